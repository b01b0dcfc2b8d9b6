namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// How long to wait before the next frame so that frames start no closer together than the ceiling allows: the
/// focused ceiling, or <see cref="UnfocusedFramesPerSecond"/> while the window is in the background. The wait
/// counts in the next frame's length, so game time keeps up with the wall clock at either rate.
/// </summary>
public sealed class FramePacer
{
    public const int UnfocusedFramesPerSecond = 15;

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
}
