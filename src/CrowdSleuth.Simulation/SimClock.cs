namespace CrowdSleuth.Simulation;

/// <summary>
/// The round's clock: a fixed number of steps a second, whatever the display does. Every stage length is a whole
/// number of steps, so a round's timeline is the same on every machine.
/// </summary>
public static class SimClock
{
    public const int StepsPerSecond = 60;

    /// <summary>Length of one step, seconds.</summary>
    public const float StepSeconds = 1f / StepsPerSecond;

    /// <summary>The map intro of a level that asks for it: 0.5 s hidden, 3 s shown.</summary>
    public const int IntroSteps = 210;

    /// <summary>From the intro (or the set-up) to the crowd's birth.</summary>
    public const int BornDelaySteps = 18;

    /// <summary>From the birth to play; the figures show at its end.</summary>
    public const int ReadySteps = 30;

    /// <summary>Most steps a round may spend paused before its replay counts as too long (30 minutes).</summary>
    public const int MaxPausedSteps = 30 * 60 * StepsPerSecond;

    /// <summary>Whole steps in <paramref name="seconds"/>, at least one.</summary>
    public static int StepsOf(int seconds) => Math.Max(1, seconds * StepsPerSecond);

    /// <summary>Seconds of <paramref name="steps"/>, in single precision as the outcome reads them.</summary>
    public static float SecondsOf(int steps) => steps / (float)StepsPerSecond;
}
