using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The settings: music, sound effects and vibration switches. A change plays the click under the settings as they
/// were, updates the record, stores the switches and sends <see cref="GameEvent.OnAudioSettingChanged"/>. Below them
/// the frames a second (display, 30, 60, 120, unlimited): a press steps to the next, stored and applied at once.
/// Then the access settings: crowd speed and text size step through their choices on a press, reduced motion and
/// bold outlines are switches; each change is stored at once, and the text size lays this screen out anew.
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
    [UIWidget("R_FrameRate_Text")] Text? frameRateText { get; set; }
    [UIWidget("R_FrameRate_Button")] Button? frameRateButton { get; set; }
    [UIWidget("R_FrameRateValue_Text")] Text? frameRateValueText { get; set; }
    [UIWidget("R_CrowdSpeed_Text")] Text? crowdSpeedText { get; set; }
    [UIWidget("R_CrowdSpeed_Button")] Button? crowdSpeedButton { get; set; }
    [UIWidget("R_CrowdSpeedValue_Text")] Text? crowdSpeedValueText { get; set; }
    [UIWidget("R_ReducedMotion_Text")] Text? reducedMotionText { get; set; }
    [UIWidget("R_ReducedMotion_NuvSlideToggle")] NuvSlideToggle? reducedMotionToggle { get; set; }
    [UIWidget("R_TextSize_Text")] Text? textSizeText { get; set; }
    [UIWidget("R_TextSize_Button")] Button? textSizeButton { get; set; }
    [UIWidget("R_TextSizeValue_Text")] Text? textSizeValueText { get; set; }
    [UIWidget("R_Outline_Text")] Text? outlineText { get; set; }
    [UIWidget("R_Outline_NuvSlideToggle")] NuvSlideToggle? outlineToggle { get; set; }
    [UIWidget("R_Cloth_Button")] Button? closeButton { get; set; }

    // "Show me on the online leaderboard": shown off while consent to the online service is outstanding.
    [UIWidget("R_Board_Text")] Text? boardText { get; set; }
    [UIWidget("R_Board_NuvSlideToggle")] NuvSlideToggle? boardToggle { get; set; }

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickCloseButton);

    static GameSetting Setting => GameGlobal.Inst.gameSetting;

    protected override void OnOpen()
    {
        musicToggle?.onValueChanged.AttachOnce(OnMusicValueChange);
        audioToggle?.onValueChanged.AttachOnce(OnAudioValueChanged);
        shakeToggle?.onValueChanged.AttachOnce(OnShakeValueChanged);
        frameRateButton?.onClick.AttachOnce(OnClickFrameRate);
        crowdSpeedButton?.onClick.AttachOnce(OnClickCrowdSpeed);
        textSizeButton?.onClick.AttachOnce(OnClickTextSize);
        reducedMotionToggle?.onValueChanged.AttachOnce(OnReducedMotionChanged);
        outlineToggle?.onValueChanged.AttachOnce(OnOutlineChanged);
        closeButton?.onClick.AttachOnce(OnClickCloseButton);
        boardToggle?.onValueChanged.AttachOnce(OnBoardValueChanged);
        OnRefreshUI();
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(titleText, 10100);
        GameUIExtension.SetText(musicText, 10101);
        GameUIExtension.SetText(audioText, 10102);
        GameUIExtension.SetText(shakeText, 10103);
        GameUIExtension.SetText(frameRateText, 10107);
        GameSettingData data = Setting.data;
        ShowFrameRate(data.frameRate);
        musicToggle?.SetValue(data.musicIsOn);
        audioToggle?.SetValue(data.audioIsOn);
        shakeToggle?.SetValue(data.shakeIsOn);
        GameUIExtension.SetText(crowdSpeedText, 14450);
        GameUIExtension.SetText(reducedMotionText, 14451);
        GameUIExtension.SetText(textSizeText, 14452);
        GameUIExtension.SetText(outlineText, 14453);
        ShowPercent(crowdSpeedValueText, data.crowdSpeedPercent);
        ShowPercent(textSizeValueText, data.textSizePercent);
        reducedMotionToggle?.SetValue(data.reducedMotion);
        outlineToggle?.SetValue(data.highVisibilityFaces);
        GameUIExtension.SetText(boardText, 14500);
        boardToggle?.SetValue(DataRequester.Inst.UploadsAllowed);
    }

    static void ShowPercent(Text? value, int percent)
    {
        if (value != null)
        {
            GameUIExtension.SetFont(value, 10108);
            value.text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }

    void OnClickCrowdSpeed()
    {
        GameSettingData data = Setting.data;
        AccessChanged(() => data.crowdSpeedPercent = GameSetting.NextChoice(GameSetting.CrowdSpeedChoices, data.crowdSpeedPercent));
        ShowPercent(crowdSpeedValueText, data.crowdSpeedPercent);
    }

    void OnClickTextSize()
    {
        GameSettingData data = Setting.data;
        AccessChanged(() => data.textSizePercent = GameSetting.NextChoice(GameSetting.TextSizeChoices, data.textSizePercent));
        ShowPercent(textSizeValueText, data.textSizePercent);
    }

    void OnReducedMotionChanged(bool isOn) => AccessChanged(() => Setting.data.reducedMotion = isOn);

    void OnOutlineChanged(bool isOn) => AccessChanged(() => Setting.data.highVisibilityFaces = isOn);

    static void AccessChanged(Action change)
    {
        AudioPlayer.PlayAudio("Audio1001");
        change();
        Setting.SaveAccess();
    }

    void OnBoardValueChanged(bool isOn)
    {
        AudioPlayer.PlayAudio("Audio1001");
        DataRequester.Inst.SetShowOnBoard(isOn);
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

    void ShowFrameRate(int fps)
    {
        if (fps == IFrameRateControl.FollowDisplay || fps == IFrameRateControl.Unlimited)
        {
            GameUIExtension.SetText(frameRateValueText, fps == IFrameRateControl.Unlimited ? 10109 : 10108);
        }
        else if (frameRateValueText != null)
        {
            GameUIExtension.SetFont(frameRateValueText, 10108);
            frameRateValueText.text = fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Steps to the next choice, stores it and applies it at once.</summary>
    void OnClickFrameRate()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameSettingData data = Setting.data;
        int at = Array.IndexOf(GameSetting.FrameRateChoices, data.frameRate);
        data.frameRate = GameSetting.FrameRateChoices[(at + 1) % GameSetting.FrameRateChoices.Length];
        Setting.SaveFrameRate();
        ShowFrameRate(data.frameRate);
    }

    void OnClickCloseButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.CloseUI(UIEnum.AudioSettingPanel);
    }
}
