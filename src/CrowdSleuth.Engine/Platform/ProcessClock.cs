using System.Diagnostics;

namespace CrowdSleuth.Engine;

/// <summary>Wall-clock time since this process started, as the operating system records its start (for start-up figures).</summary>
public static class ProcessClock
{
    static readonly DateTime StartUtc = ReadStart();

    public static double MillisecondsSinceStart() => (DateTime.UtcNow - StartUtc).TotalMilliseconds;

    static DateTime ReadStart()
    {
        using Process self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }
}
