using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The settings: music, sound effects and vibration switches. A change plays the click under the settings as they
/// were, updates the record, stores the switches and sends <see cref="GameEvent.OnAudioSettingChanged"/>.
/// </summary>
[UIWidget(TITLE_TEXT, typeof(Text))]
[UIWidget(MUSIC_TEXT, typeof(Text))]
[UIWidget(AUDIO_TEXT, typeof(Text))]
[UIWidget(SHAKE_TEXT, typeof(Text))]
[UIWidget(MUSIC_TOGGLE, typeof(NuvSlideToggle))]
[UIWidget(AUDIO_TOGGLE, typeof(NuvSlideToggle))]
[UIWidget(SHAKE_TOGGLE, typeof(NuvSlideToggle))]
[UIWidget(CLOSE_BUTTON, typeof(Button))]
public sealed class UISettingPanel : UIBasePanel
{
    public const string TITLE_TEXT = "R_Title_Text";
    public const string MUSIC_TEXT = "R_Music_Text";
    public const string AUDIO_TEXT = "R_Audio_Text";
    public const string SHAKE_TEXT = "R_Shake_Text";
    public const string MUSIC_TOGGLE = "R_Music_NuvSlideToggle";
    public const string AUDIO_TOGGLE = "R_Audio_NuvSlideToggle";
    public const string SHAKE_TOGGLE = "R_Shake_NuvSlideToggle";
    public const string CLOSE_BUTTON = "R_Cloth_Button";

    Text? titleText;
    Text? musicText;
    Text? audioText;
    Text? shakeText;
    NuvSlideToggle? musicToggle;
    NuvSlideToggle? audioToggle;
    NuvSlideToggle? shakeToggle;
    Button? closeButton;

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickCloseButton);

    static GameSetting Setting => GameGlobal.Inst.gameSetting;

    protected override void OnInitCompos()
    {
        titleText = GetComp<Text>(TITLE_TEXT);
        musicText = GetComp<Text>(MUSIC_TEXT);
        audioText = GetComp<Text>(AUDIO_TEXT);
        shakeText = GetComp<Text>(SHAKE_TEXT);
        musicToggle = GetComp<NuvSlideToggle>(MUSIC_TOGGLE);
        audioToggle = GetComp<NuvSlideToggle>(AUDIO_TOGGLE);
        shakeToggle = GetComp<NuvSlideToggle>(SHAKE_TOGGLE);
        closeButton = GetComp<Button>(CLOSE_BUTTON);
    }

    protected override void OnOpen()
    {
        musicToggle?.onValueChanged.AttachOnce(OnMusicValueChange);
        audioToggle?.onValueChanged.AttachOnce(OnAudioValueChanged);
        shakeToggle?.onValueChanged.AttachOnce(OnShakeValueChanged);
        closeButton?.onClick.AttachOnce(OnClickCloseButton);
        OnRefreshUI();
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(titleText, 10100);
        GameUIExtension.SetText(musicText, 10101);
        GameUIExtension.SetText(audioText, 10102);
        GameUIExtension.SetText(shakeText, 10103);
        GameSettingData data = Setting.data;
        musicToggle?.SetValue(data.musicIsOn);
        audioToggle?.SetValue(data.audioIsOn);
        shakeToggle?.SetValue(data.shakeIsOn);
    }

    void OnMusicValueChange(bool isOn) => Changed(isOn, d => d.musicIsOn = isOn);

    void OnAudioValueChanged(bool isOn) => Changed(isOn, d => d.audioIsOn = isOn);

    void OnShakeValueChanged(bool isOn) => Changed(isOn, d => d.shakeIsOn = isOn);

    static void Changed(bool isOn, Action<GameSettingData> store)
    {
        // The click first, so it sounds under the settings as they were before this change.
        AudioPlayer.PlayAudio("Audio1001");
        store(Setting.data);
        Setting.SaveSwitches();
        NuvEventManager.Inst.SendEvent((int)GameEvent.OnAudioSettingChanged);
    }

    void OnClickCloseButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.CloseUI(UIEnum.AudioSettingPanel);
    }
}
