using System.Diagnostics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Desktop;

/// <summary>
/// Logs the process's working set, GC heap, handles and threads at once and every minute of game time (soak runs).
/// The heap is given twice: as it stands (garbage included, so it saws up and down with the collector's budget) and
/// live after a full collection, the figure that shows a leak.
/// </summary>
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
        long heap = GC.GetTotalMemory(false);
        long live = GC.GetTotalMemory(true);
        using Process self = Process.GetCurrentProcess();
        host.Logger.Write(LogLevel.Info, "Resources at {0:0} s: working set {1} MB, GC heap {2} MB (live {3} MB), handles {4}, threads {5}", new object?[]
        {
            host.Time.Time, self.WorkingSet64 / (1024 * 1024), heap / (1024 * 1024), live / (1024 * 1024), self.HandleCount, self.Threads.Count,
        });
    }
}
