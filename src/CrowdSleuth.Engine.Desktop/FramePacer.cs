namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// How long to wait before the next frame so that frames start no closer together than the ceiling allows: the
/// focused ceiling, or <see cref="UnfocusedFramesPerSecond"/> while the window is in the background. The wait
/// counts in the next frame's length, so game time keeps up with the wall clock at either rate. It also decides
/// which frames are drawn: every one while focused, one each <see cref="UnfocusedDrawInterval"/> in the background, and
/// none while the window is minimised (its timers still run).
/// </summary>
public sealed class FramePacer
{
    public const int UnfocusedFramesPerSecond = 12;

    /// <summary>
    /// The least time between two drawn frames while the window is in the background: each draw in software GL costs
    /// tens of milliseconds of CPU over all the rasteriser's threads, the most of what an unfocused game spends.
    /// </summary>
    public static readonly TimeSpan UnfocusedDrawInterval = TimeSpan.FromSeconds(2);

    /// <summary>The display's rate when it cannot be known.</summary>
    public const int FallbackDisplayRate = 60;

    readonly int focusedCeiling;

    public FramePacer(int focusedFramesPerSecond)
    {
        focusedCeiling = focusedFramesPerSecond;
    }

    /// <summary>
    /// The wait before the next frame, given the time since the last frame started; zero when no ceiling applies
    /// or the frame took long enough.
    /// </summary>
    public TimeSpan WaitBeforeNextFrame(TimeSpan sinceLastFrameStart, bool focused)
    {
        int ceiling = focused ? focusedCeiling : UnfocusedFramesPerSecond;
        if (ceiling <= 0)
        {
            return TimeSpan.Zero;
        }

        TimeSpan left = TimeSpan.FromSeconds(1.0 / ceiling) - sinceLastFrameStart;
        return left > TimeSpan.FromMilliseconds(0.5) ? left : TimeSpan.Zero;
    }

    /// <summary>Whether this frame is drawn, given the time since the last drawn frame.</summary>
    public static bool ShouldDraw(TimeSpan sinceLastDraw, bool focused, bool minimised) =>
        !minimised && (focused || sinceLastDraw >= UnfocusedDrawInterval);

    /// <summary>
    /// The focused ceiling for a frame-rate setting: <see cref="DesktopOptions.FollowDisplay"/> takes the display's
    /// refresh rate (<see cref="FallbackDisplayRate"/> when it is unknown), 0 is no ceiling, anything else is itself.
    /// </summary>
    public static int CeilingFor(int setting, int? displayRate) =>
        setting == DesktopOptions.FollowDisplay ? (displayRate is > 0 ? displayRate.Value : FallbackDisplayRate) : Math.Max(0, setting);
}
