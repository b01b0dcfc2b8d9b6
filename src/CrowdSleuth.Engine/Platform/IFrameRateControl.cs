namespace CrowdSleuth.Engine;

/// <summary>
/// The host's frame-rate ceiling, for a player's setting: a host that paces its frames (the desktop window) offers it
/// on <see cref="GameHost.FrameRate"/>; a host without one (headless) leaves that null.
/// </summary>
public interface IFrameRateControl
{
    /// <summary>As many frames a second as the display shows.</summary>
    public const int FollowDisplay = -1;

    /// <summary>No ceiling.</summary>
    public const int Unlimited = 0;

    /// <summary>
    /// The ceiling while focused, from now on: <see cref="FollowDisplay"/>, <see cref="Unlimited"/> or a number of
    /// frames a second. Returns false when it is kept as it is (a ceiling given on the command line wins).
    /// </summary>
    bool RequestFrameRate(int framesPerSecond);
}
