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

    [Fact]
    public void AFileIsCompact()
    {
        // Header, five rounds and two inputs each: well under a kilobyte.
        Replay replay = Plays.HeaviestCase(Shipped.Content, 3);
        Assert.InRange(ReplayFile.Write(replay).Length, 100, 400);
    }

    public static TheoryData<string, ReplayRefusal> BadFiles => new()
    {
        { "empty", ReplayRefusal.Foreign },
        { "text", ReplayRefusal.Foreign },
        { "format 2", ReplayRefusal.TooNew },
        { "format 0", ReplayRefusal.Damaged },
        { "cut", ReplayRefusal.Damaged },
        { "padded", ReplayRefusal.Damaged },
        { "flipped", ReplayRefusal.Damaged },
        { "huge", ReplayRefusal.TooLong },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesAreRefusedWithTheirReason(string fault, ReplayRefusal expected)
    {
        byte[] good = ReplayFile.Write(Sample());
        byte[] bytes = fault switch
        {
            "empty" => [],
            "text" => "{\"rounds\":[]}"u8.ToArray(),
            "format 2" => [.. good[..4], 2, 0, .. good[6..]],
            "format 0" => [.. good[..4], 0, 0, .. good[6..]],
            "cut" => good[..^1],
            "padded" => [.. good, 0],
            "flipped" => [.. good[..20], (byte)(good[20] ^ 0x10), .. good[21..]],
            "huge" => [.. good[..6], .. new byte[ReplayFile.MaxBytes]],
            _ => good,
        };

        ReplayReadResult read = ReplayFile.Read(bytes);

        Assert.Equal(expected, read.Refusal);
        Assert.Null(read.Replay);
    }

    [Fact]
    public void APointIsKeptToAThousandthOfAUnit()
    {
        ReplayInput at = ReplayInput.At(5, ReplayInputKind.Press, 1.23449f, -9.6004f);
        Assert.Equal((1234, -9600), (at.X, at.Y));
        Assert.Equal((short.MaxValue, short.MinValue), (ReplayInput.At(0, ReplayInputKind.Press, 1e9f, float.NegativeInfinity).X, ReplayInput.At(0, ReplayInputKind.Press, 1e9f, float.NegativeInfinity).Y));
    }

    [Fact]
    public void WritingRefusesWhatTheFormatCannotHold()
    {
        Replay good = Sample();
        Assert.Throws<ArgumentException>(() => ReplayFile.Write(good with { Rounds = [] }));
        Assert.Throws<ArgumentException>(() => ReplayFile.Write(good with { ContentHash = "abc" }));
        var backwards = new ReplayRound(new RoundSetup(1, 1, 1), [new ReplayInput(10, ReplayInputKind.Pause), new ReplayInput(9, ReplayInputKind.Resume)]);
        Assert.Throws<ArgumentException>(() => ReplayFile.Write(good with { Rounds = [backwards] }));
    }
}
