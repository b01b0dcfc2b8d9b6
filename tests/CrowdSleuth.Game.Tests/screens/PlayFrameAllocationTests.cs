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
        world.Host.RunFor(2f, FlowWorld.F);
        Text points = hud.compItemDict["R_LevelScore_Text"].Obj!.GetComponent<Text>()!;

        var offenders = new List<string>();
        int changes = 0;
        string last = points.text;
        for (int i = 0; i < 600; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Step(FlowWorld.F);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A new number is a new string and its layout; every other frame must allocate nothing.
            if (points.text != last)
            {
                changes++;
                last = points.text;
            }
            else if (bytes != 0)
            {
                offenders.Add($"frame {i}: {bytes} B");
            }
        }

        Assert.Equal(EnGameStage.Gaming, round.gameStage);
        Assert.True(changes > 10, $"only {changes} changes of the points in 10 s of play");
        Assert.Empty(offenders);
    }
}
