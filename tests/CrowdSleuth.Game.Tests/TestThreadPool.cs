using System.Runtime.CompilerServices;

namespace CrowdSleuth.Game.Tests;

static class TestThreadPool
{
    /// <summary>
    /// Headless tests hold their thread while they run frames, and xunit runs many at once on the thread pool; the
    /// asset loads, HTTP exchanges and in-process servers they wait for need pool threads too. Without spare threads
    /// the pool's slow growth lets those waits run past their frame budgets, so the pool starts wide.
    /// </summary>
    [ModuleInitializer]
    internal static void StartWide()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
