namespace CrowdSleuth.Game.App;

/// <summary>The user's settings; screens and services read and assign the fields directly.</summary>
public sealed class GameSettingData
{
    public EnLanguage language = EnLanguage.CH;

    public bool musicIsOn = true;

    public bool audioIsOn = true;

    public bool shakeIsOn = true;

    /// <summary>Frames a second while focused: one of <see cref="GameSetting.FrameRateChoices"/>.</summary>
    public int frameRate = CrowdSleuth.Engine.IFrameRateControl.FollowDisplay;
}
