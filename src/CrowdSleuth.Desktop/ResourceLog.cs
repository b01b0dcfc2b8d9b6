using System.Diagnostics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Desktop;

/// <summary>Logs the process's working set, GC heap, handles and threads at once and every minute of game time (soak runs).</summary>
public sealed class ResourceLog : Component
{
    public const float INTERVAL = 60f;

    float next;

    protected override void Update()
    {
        if (Host.Time.Time >= next)
        {
            Write(Host);
            next += INTERVAL;
        }
    }

    public static void Write(GameHost host)
    {
        using Process self = Process.GetCurrentProcess();
        host.Logger.Write(LogLevel.Info, "Resources at {0:0} s: working set {1} MB, GC heap {2} MB, handles {3}, threads {4}", new object?[]
        {
            host.Time.Time, self.WorkingSet64 / (1024 * 1024), GC.GetTotalMemory(false) / (1024 * 1024), self.HandleCount, self.Threads.Count,
        });
    }
}
