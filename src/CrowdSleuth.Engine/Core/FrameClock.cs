namespace CrowdSleuth.Engine;

/// <summary>Game time of one host, in seconds; advanced by the host at the start of every frame.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the host started, as float (game code uses this).</summary>
    public float Time => (float)TimeExact;

    /// <summary>Seconds since the host started, accumulated in double so long runs do not drift.</summary>
    public double TimeExact { get; private set; }

    /// <summary>Length of the current frame, seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of the current frame; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        TimeExact += dt;
        FrameCount++;
    }
}
