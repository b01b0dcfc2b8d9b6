using System.Diagnostics;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Engine.Tests.Core;

public sealed class HeadlessPaceTests
{
    [Fact]
    public void At_real_time_game_time_never_runs_ahead_of_the_wall_clock()
    {
        using var host = new HeadlessHost(new HostOptions { Pace = HeadlessPace.RealTime, LogToConsole = false, LogToFile = false });
        var wall = Stopwatch.StartNew();
        host.StepPaced();
        double start = wall.Elapsed.TotalSeconds;

        for (int i = 0; i < 30; i++)
        {
            host.StepPaced();
            Assert.True(wall.Elapsed.TotalSeconds - start >= host.Time.TimeExact - 2 * HeadlessHost.DefaultFrame, $"frame {i}: game time {host.Time.TimeExact:0.000} s ahead of the wall");
        }
    }
}
