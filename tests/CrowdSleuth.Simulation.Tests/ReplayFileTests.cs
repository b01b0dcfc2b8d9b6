using CrowdSleuth.Simulation;

namespace CrowdSleuth.Simulation.Tests;

public class ReplayFileTests
{
    static Replay Sample() => new(
        "1.0.0",
        Shipped.Content.ContentHash,
        ReplayKind.Daily,
        new DateOnly(2026, 12, 26),
        new[]
        {
            new ReplayRound(new RoundSetup(12, 2, 0xFEDCBA9876543210UL, 75), new[]
            {
                ReplayInput.At(300, ReplayInputKind.Press, -3.25f, 1.5f),
                ReplayInput.At(302, ReplayInputKind.Release, -3.25f, 1.5f),
            }),
            new ReplayRound(new RoundSetup(50, 5, 7UL), new[]
            {
                new ReplayInput(400, ReplayInputKind.FocusLost),
                new ReplayInput(900, ReplayInputKind.FocusRegained),
                new ReplayInput(950, ReplayInputKind.Pause),
                new ReplayInput(5000, ReplayInputKind.Resume),
                ReplayInput.At(5100, ReplayInputKind.Press, 5.4f, -9.6f),
            }),
        });

    [Fact]
    public void WriteThenReadGivesTheSameReplay()
    {
        Replay replay = Sample();
        ReplayReadResult read = ReplayFile.Read(ReplayFile.Write(replay));

        Assert.True(read.Ok, read.Message);
        Replay back = read.Replay!;
        Assert.Equal((replay.GameVersion, replay.ContentHash, replay.Kind, replay.Day), (back.GameVersion, back.ContentHash, back.Kind, back.Day));
        Assert.Equal(replay.Rounds.Select(r => r.Setup), back.Rounds.Select(r => r.Setup));
        Assert.Equal(replay.Rounds.SelectMany(r => r.Inputs), back.Rounds.SelectMany(r => r.Inputs));
    }
}
