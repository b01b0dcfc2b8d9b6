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

    /// <summary>The crowd's speed, percent: one of <see cref="GameSetting.CrowdSpeedChoices"/>. Below 100 a round is unranked.</summary>
    public int crowdSpeedPercent = 100;

    /// <summary>No confetti, no shaking, no pulsing; the last-seconds warning holds a steady colour.</summary>
    public bool reducedMotion;

    /// <summary>Size of the display's and the screens' texts, percent: one of <see cref="GameSetting.TextSizeChoices"/>.</summary>
    public int textSizePercent = 100;

    /// <summary>A strong outline round every figure on the board.</summary>
    public bool highVisibilityFaces;

    /// <summary>Rounds played at less than the full crowd speed go to no leaderboard.</summary>
    public bool RoundsUnranked => crowdSpeedPercent < 100;
}
