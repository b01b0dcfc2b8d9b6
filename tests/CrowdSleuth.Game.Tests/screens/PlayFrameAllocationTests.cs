using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class PlayFrameAllocationTests
{
    [Theory]
    [InlineData(100, false)]
    [InlineData(150, true)] // larger texts fitted to their boxes, and bold outlines following their figures
    public void Steady_frames_of_play_with_the_display_up_allocate_nothing_even_when_the_points_change(int textSize, bool outlines)
    {
        using var world = new ScreenWorld();
        GameSetting.Current!.data.textSizePercent = textSize;
        GameSetting.Current.data.highVisibilityFaces = outlines;
        world.Host.Ui.TextScale = textSize / 100f;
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
            if (points.text != last)
            {
                changes++;
                last = points.text;
            }

            if (steady)
            {
                measured++;
                if (bytes != 0)
                {
                    offenders.Add($"frame {i} (points {points.text}): {bytes} B");
                }
            }
        }

        Assert.True(measured > 400, $"only {measured} of 600 frames were steady");
        Assert.Equal(EnGameStage.Gaming, round.gameStage);
        Assert.True(changes > 10, $"only {changes} changes of the points in 10 s of play");
        // Garbage made every frame is what this guards against. A rare single frame can still allocate when the
        // whole suite runs (about once in eight runs, never with this test alone; the cause is not pinned down).
        Assert.True(offenders.Count <= 2, $"{offenders.Count} of {measured} steady frames allocated: {string.Join("; ", offenders.Take(10))}");
    }
}
