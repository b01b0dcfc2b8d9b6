using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The settings: music, sound effects and vibration switches. A change plays the click under the settings as they
/// were, updates the record, stores the switches and sends <see cref="GameEvent.OnAudioSettingChanged"/>.
/// </summary>
public sealed class UISettingPanel : UIBasePanel
{
    [UIWidget("R_Title_Text")] Text? titleText { get; set; }
    [UIWidget("R_Music_Text")] Text? musicText { get; set; }
    [UIWidget("R_Audio_Text")] Text? audioText { get; set; }
    [UIWidget("R_Shake_Text")] Text? shakeText { get; set; }
    [UIWidget("R_Music_NuvSlideToggle")] NuvSlideToggle? musicToggle { get; set; }
    [UIWidget("R_Audio_NuvSlideToggle")] NuvSlideToggle? audioToggle { get; set; }
    [UIWidget("R_Shake_NuvSlideToggle")] NuvSlideToggle? shakeToggle { get; set; }
    [UIWidget("R_Cloth_Button")] Button? closeButton { get; set; }

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickCloseButton);

    static GameSetting Setting => GameGlobal.Inst.gameSetting;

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
