using CrowdSleuth.Simulation;

namespace CrowdSleuth.Simulation.Tests;

public class ReplayVerifierTests
{
    static SimContent Content => Shipped.Content;

    [Fact]
    public void FiveRoundsAddUpTheirScoresAndSteps()
    {
        Replay replay = Plays.HeaviestCase(Content, 1000);
        VerifyResult result = ReplayVerifier.Verify(replay, Content);

        Assert.True(result.Ok, result.Reason);
        Assert.Equal(5, result.Rounds.Count);
        Assert.All(result.Rounds, r => Assert.True(r.Won));
        Assert.Equal(result.Rounds.Sum(r => r.Score), result.TotalScore);
        Assert.Equal(result.Rounds.Sum(r => r.Steps), result.TotalSteps);
        Assert.True(result.TotalScore > 0);
    }

    public static TheoryData<string, VerifyRefusal> Refused => new()
    {
        { "another content", VerifyRefusal.ContentMismatch },
        { "unknown level", VerifyRefusal.InvalidGame },
        { "unknown map", VerifyRefusal.InvalidGame },
        { "crowd too slow", VerifyRefusal.InvalidGame },
        { "inputs out of order", VerifyRefusal.InvalidGame },
        { "ends paused", VerifyRefusal.InvalidGame },
        { "input after the pick", VerifyRefusal.TooLong },
        { "input after the time-out", VerifyRefusal.TooLong },
        { "paused too long", VerifyRefusal.TooLong },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ReplaysThatDoNotPlayByTheRulesAreRefusedWithAReason(string fault, VerifyRefusal expected)
    {
        var setup = new RoundSetup(10, 2, 5);
        ReplayRound win = Plays.Win(Content, setup, 60);
        int pick = win.Inputs[^1].Step;
        ReplayRound round = fault switch
        {
            "unknown level" => win with { Setup = setup with { Level = 0 } },
            "unknown map" => win with { Setup = setup with { Map = 99 } },
            "crowd too slow" => win with { Setup = setup with { CrowdSpeedPercent = 10 } },
            "inputs out of order" => win with { Inputs = [new ReplayInput(pick, ReplayInputKind.FocusLost), new ReplayInput(pick - 1, ReplayInputKind.FocusRegained)] },
            "ends paused" => win with { Inputs = [new ReplayInput(pick, ReplayInputKind.Pause)] },
            "input after the pick" => win with { Inputs = [.. win.Inputs, new ReplayInput(pick + 1, ReplayInputKind.Release)] },
            "input after the time-out" => win with { Inputs = [new ReplayInput(100_000, ReplayInputKind.FocusLost)] },
            "paused too long" => win with { Inputs = [new ReplayInput(pick, ReplayInputKind.Pause), new ReplayInput(pick + SimClock.MaxPausedSteps + 1, ReplayInputKind.Resume)] },
            _ => win,
        };
        Replay replay = Plays.Daily(Content, round);
        if (fault == "another content")
        {
            replay = replay with { ContentHash = new string('0', 64) };
        }

        VerifyResult result = ReplayVerifier.Verify(replay, Content);

        Assert.Equal(expected, result.Refusal);
        Assert.StartsWith("round 1", result.Reason.Replace("the replay was made with another content version", "round 1", StringComparison.Ordinal));
        Assert.Empty(result.Rounds);
    }

    [Fact]
    public void APauseLongerThanTheLevelTimeIsFineAndDoesNotRunTheClock()
    {
        var setup = new RoundSetup(10, 2, 5);
        int appear = ReplayVerifier.Play(Plays.Idle(setup), Content).Verdict!.AppearStep;
        ReplayRound win = Plays.Win(Content, setup, 36_090, new ReplayInput(appear + 30, ReplayInputKind.Pause), new ReplayInput(appear + 30 + 36_000, ReplayInputKind.Resume));

        RoundVerdict v = ReplayVerifier.Play(win, Content).Verdict!;

        Assert.True(v.Won);
        Assert.Equal(36_000, v.PausedSteps);
        Assert.Equal(SimScoring.SurplusScore(Content.Level(10)!.LevelTime, 1.5f, Content.Level(10)!.Score), v.Score);
    }

    /// <summary>
    /// Every byte flipped, every cut and some padding, as the server would receive them: read and verified, never a
    /// throw. Flips under a recomputed checksum reach the parser and the simulation: what they then play is scored as
    /// exactly that, the same on a second reading.
    /// </summary>
    [Fact]
    public void MutatedReplaysAreRefusedOrScoredAsWhatTheyPlay()
    {
        Replay replay = Plays.HeaviestCase(Content, 77);
        byte[] file = ReplayFile.Write(replay);
        var outcomes = new Dictionary<string, int>();
        void Count(string what) => outcomes[what] = outcomes.GetValueOrDefault(what) + 1;

        void Submit(byte[] bytes)
        {
            ReplayReadResult read = ReplayFile.Read(bytes);
            if (!read.Ok)
            {
                Assert.NotEqual(ReplayRefusal.None, read.Refusal);
                Assert.False(string.IsNullOrWhiteSpace(read.Message));
                Count("file " + read.Refusal);
                return;
            }

            VerifyResult first = ReplayVerifier.Verify(read.Replay!, Content);
            VerifyResult again = ReplayVerifier.Verify(ReplayFile.Read(ReplayFile.Write(read.Replay!)).Replay!, Content);
            Assert.Equal((first.Refusal, first.TotalScore, first.TotalSteps), (again.Refusal, again.TotalScore, again.TotalSteps));
            Assert.InRange(first.TotalScore, 0, replay.Rounds.Sum(r => Content.Level(r.Setup.Level)!.Score));
            Count(first.Ok ? "scored" : "verify " + first.Refusal);
        }

        var random = new Random(1234);
        for (int i = 0; i < file.Length; i++)
        {
            byte[] flipped = (byte[])file.Clone();
            flipped[i] ^= (byte)(1 << random.Next(8));
            Submit(flipped);
            Submit(Rechecked(flipped));
        }

        for (int cut = 0; cut < file.Length; cut++)
        {
            Submit(file[..cut]);
            Submit(Rechecked(file[..Math.Max(0, cut - 8)]));
        }

        foreach (int pad in new[] { 1, 7, 8, 100, ReplayFile.MaxBytes })
        {
            Submit([.. file, .. new byte[pad]]);
            Submit(Rechecked([.. file[..^8], .. new byte[pad]]));
        }

        Assert.True(outcomes.GetValueOrDefault("file Damaged") > file.Length, string.Join(", ", outcomes));
        Assert.True(outcomes.GetValueOrDefault("scored") > 0, string.Join(", ", outcomes));
        Assert.True(outcomes.Keys.Count(k => k.StartsWith("verify", StringComparison.Ordinal)) > 0, string.Join(", ", outcomes));
    }

    /// <summary>The bytes with a valid checksum appended over all but their last eight.</summary>
    static byte[] Rechecked(byte[] withChecksum)
    {
        if (withChecksum.Length < 8)
        {
            return withChecksum;
        }

        byte[] body = withChecksum[..^8];
        return [.. body, .. System.Security.Cryptography.SHA256.HashData(body)[..8]];
    }
}
