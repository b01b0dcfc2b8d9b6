using CrowdSleuth.Engine;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class PlayFrameAllocationTests
{
    [Fact]
    public void During_play_with_the_display_up_only_the_frames_whose_points_change_allocate()
    {
        using var world = new ScreenWorld();
        (GameController round, UIGamePlayPanel hud) = world.Start(1);
        world.Flow.RunToGaming(round);
        // Two seconds of frames that wait for the round's loads, so the measured frames start with every sprite in.
        world.Host.RunUntil(() => false, 120, FlowWorld.F);
        Text points = hud.compItemDict["R_LevelScore_Text"].Obj!.GetComponent<Text>()!;

        var offenders = new List<string>();
        int changes = 0, measured = 0;
        string last = points.text;
        for (int i = 0; i < 600; i++)
        {
            // A frame that lands a load or other posted work is not a steady one (on a busy machine a load may
            // still come in late).
            bool steady = world.Host.Assets.InFlight == 0 && world.Host.MainThread.Pending == 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Step(FlowWorld.F);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A new number is a new string and its layout; every other frame must allocate nothing.
            if (points.text != last)
            {
                changes++;
                last = points.text;
            }
            else if (steady)
            {
                measured++;
                if (bytes != 0)
                {
                    offenders.Add($"frame {i}: {bytes} B");
                }
            }
        }

        Assert.True(measured > 400, $"only {measured} of 600 frames were steady");
        Assert.Equal(EnGameStage.Gaming, round.gameStage);
        Assert.True(changes > 10, $"only {changes} changes of the points in 10 s of play");
        Assert.Empty(offenders);
    }
}
