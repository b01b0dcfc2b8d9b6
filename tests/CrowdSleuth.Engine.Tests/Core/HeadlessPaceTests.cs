using System.Diagnostics;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Engine.Tests.Core;

public sealed class HeadlessPaceTests
{
    [Fact]
    public void At_real_time_game_time_never_runs_ahead_of_the_wall_clock()
    {
        using var host = new HeadlessHost(new HostOptions { Pace = HeadlessPace.RealTime, LogToConsole = false, LogToFile = false });
        // The pace counts from the first paced frame; each frame waits until the wall has reached its start in game time.
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++)
        {
            host.StepPaced();
            double ahead = host.Time.TimeExact - HeadlessHost.DefaultFrame - wall.Elapsed.TotalSeconds;
            Assert.True(ahead <= 1e-3, $"frame {i}: game time {ahead:0.000} s ahead of the wall");
        }
    }
}
