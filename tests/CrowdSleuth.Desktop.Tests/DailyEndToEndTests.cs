using System.Text.RegularExpressions;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>
/// A real headless daily attempt, played by the scripted player in real time against the embedded leaderboard
/// (SQLite), which replays it through the simulation: the server's score is the one the game counted.
/// </summary>
[Collection(nameof(DailyEndToEndTests))]
public sealed partial class DailyEndToEndTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [GeneratedRegex(@"Daily case (\d{4}-\d{2}-\d{2}) finished: total (\d+)")]
    private static partial Regex Finished();

    [GeneratedRegex(@"Daily case (\d{4}-\d{2}-\d{2}): scored (\d+), rank (\d+)")]
    private static partial Regex Scored();

    [Fact]
    public void A_headless_attempt_gets_from_the_server_the_score_the_game_showed_and_cannot_be_sent_twice()
    {
        string data = temp.Combine("data");
        using (GameProcess game = GameProcess.Start(new[] { "--dev", "--headless", "--daily", "--autoplay", "win:5", "--data-dir", data }))
        {
            Assert.Equal(0, game.WaitForExit(300_000));
        }

        string log = File.ReadAllText(Path.Combine(data, "logs", "crowdsleuth.log"));
        Match finished = Finished().Match(log);
        Match scored = Scored().Match(log);
        Assert.True(finished.Success && scored.Success, "the attempt was not finished and scored:\n" + log[Math.Max(0, log.Length - 3000)..]);
        Assert.Equal(finished.Groups[1].Value, scored.Groups[1].Value);
        Assert.Equal(finished.Groups[2].Value, scored.Groups[2].Value);
        Assert.Equal("1", scored.Groups[3].Value);
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "daily-outbox")));

        // The ranked replay stays in replays/; sent again, the server says the day is already ranked.
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), $"daily-{finished.Groups[1].Value}_*.csreplay"));
        using GameProcess again = GameProcess.Start(new[] { "--dev", "--submit-replay", replay, "--data-dir", data });
        Assert.Equal(1, again.WaitForExit(60_000));
        Assert.Contains("409", again.Output);
    }
}

[CollectionDefinition(nameof(DailyEndToEndTests), DisableParallelization = true)]
public sealed class DailyEndToEndCollection
{
}
