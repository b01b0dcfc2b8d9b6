using System.Net;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Tests.Online;
using static CrowdSleuth.Game.Tests.Online.FakeDailyServer;

namespace CrowdSleuth.Game.Tests.App;

public sealed class DailyStateTests
{
    static DateOnly D(int day) => new(2026, 12, day);

    static HeadlessHost NewHost() => new(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 1 });

    [Theory]
    // Ranked days played, the day asked about, the streak then, the best streak.
    [InlineData(new[] { 10 }, 10, 1, 1)]
    [InlineData(new[] { 10, 11, 12 }, 12, 3, 3)]
    [InlineData(new[] { 10, 11, 12 }, 13, 3, 3)] // it lasts through the next day, still to play
    [InlineData(new[] { 10, 11, 12 }, 14, 0, 3)] // a day missed breaks it
    [InlineData(new[] { 10, 11, 13 }, 13, 1, 2)] // and the next ranked day starts it anew; the best stays
    [InlineData(new[] { 10, 10, 11 }, 11, 2, 2)] // a second ranked record of one day counts once
    [InlineData(new[] { 11, 10 }, 11, 1, 1)] // a kept attempt of an older day, sent late, changes nothing
    public void The_streak_counts_days_in_a_row_with_a_ranked_attempt(int[] played, int today, int streak, int best)
    {
        using HeadlessHost host = NewHost();
        var state = new DailyState(host.Prefs);
        foreach (int day in played)
        {
            Assert.True(state.RecordRanked(D(day), 100));
        }

        Assert.Equal(streak, state.StreakOn(D(today)));
        Assert.Equal(streak, new DailyState(host.Prefs).StreakOn(D(today)));
        Assert.Equal(best, new DailyState(host.Prefs).BestStreak);
        Assert.Equal(best, host.Prefs.GetInt(DailyState.DAILY_BEST_STREAK_KEY));
    }

    [Fact]
    public void The_ranked_day_and_its_server_rank_survive_a_restart_and_only_that_day_is_done()
    {
        using HeadlessHost host = NewHost();
        var state = new DailyState(host.Prefs);
        Assert.False(state.IsDone(D(20)));

        state.RecordRanked(D(20), 410);
        Assert.Equal((410, 0), (state.Score, state.Rank));
        state.RecordScored(D(19), new DailyScore(1, 999)); // another day's answer is not this day's result
        state.RecordScored(D(20), new DailyScore(7, 400));

        var again = new DailyState(host.Prefs);
        Assert.True(again.IsDone(D(20)));
        Assert.False(again.IsDone(D(21)));
        Assert.Equal((400, 7, "2026-12-20"), (again.Score, again.Rank, host.Prefs.GetString(DailyState.DAILY_DAY_KEY)));
    }

    [Fact]
    public void A_damaged_stored_day_reads_as_no_attempt()
    {
        using HeadlessHost host = NewHost();
        host.Prefs.SetString(DailyState.DAILY_DAY_KEY, "26/12/2026");
        host.Prefs.SetInt(DailyState.DAILY_STREAK_KEY, 40);

        var state = new DailyState(host.Prefs);

        Assert.Null(state.LastRankedDay);
        Assert.Equal(0, state.StreakOn(D(26)));
    }
}

public sealed class DailyOutboxTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("daily-outbox-").FullName;

    static DateOnly D(int day) => new(2026, 12, day);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Kept_attempts_are_listed_by_their_file_names_and_other_files_are_left_alone()
    {
        var outbox = new DailyOutbox(dir);
        outbox.Keep(D(25), "b", [2]);
        outbox.Keep(D(24), "a_1-x", [1]);
        File.WriteAllText(Path.Combine(outbox.Folder, "daily-notaday_x.csreplay"), "");
        File.WriteAllText(Path.Combine(outbox.Folder, "notes.txt"), "");

        Assert.Equal([(D(24), "a_1-x"), (D(25), "b")], outbox.List().Select(a => (a.Day, a.AttemptId)));
        Assert.Equal([1], File.ReadAllBytes(outbox.List()[0].Path));
        Assert.Throws<ArgumentException>(() => outbox.Keep(D(25), "../evil", [3]));
        Assert.Equal(4, Directory.GetFiles(outbox.Folder).Length);
    }

    [Fact]
    public void Flush_removes_what_the_server_settled_keeps_what_waits_and_drops_closed_days_unsent()
    {
        var outbox = new DailyOutbox(dir);
        outbox.Keep(D(23), "old", [0]); // its board closed at the end of the 24th
        outbox.Keep(D(24), "scored", [1]);
        outbox.Keep(D(25), "busy", [2]);
        outbox.Keep(D(25), "refused", [3]);
        outbox.Keep(D(25), "twice", [4]);
        using var server = new FakeDailyServer(r => r.Headers[DailyClient.AttemptHeader] switch
        {
            "scored" => Json("""{"rank":2,"score":300}"""),
            "busy" => Json("{}", HttpStatusCode.ServiceUnavailable),
            "refused" => Json("""{"error":"seeds"}""", HttpStatusCode.UnprocessableEntity),
            _ => Json("{}", HttpStatusCode.Conflict),
        });
        var state = new DailyState(server.Host.Prefs);
        state.RecordRanked(D(24), 320);

        IReadOnlyList<OutboxResult> results = server.Await(outbox.Flush(server.Client, "u", D(25), state));

        Assert.Equal(["old", "scored", "busy", "refused", "twice"], results.Select(r => r.Attempt.AttemptId));
        Assert.True(results[0].Expired);
        Assert.Equal(["scored", "busy", "refused", "twice"], server.Requests.Select(r => r.Headers[DailyClient.AttemptHeader]));
        Assert.Equal(["busy"], outbox.List().Select(a => a.AttemptId));
        Assert.Equal((300, 2), (state.Score, state.Rank));
    }

    [Fact]
    public void An_unreachable_server_keeps_every_attempt_and_stops_trying_at_the_first()
    {
        var outbox = new DailyOutbox(dir);
        outbox.Keep(D(25), "a", [1]);
        outbox.Keep(D(25), "b", [2]);
        using var server = new FakeDailyServer(_ => throw new HttpRequestException("refused"));

        IReadOnlyList<OutboxResult> results = server.Await(outbox.Flush(server.Client, "u", D(26), null));

        Assert.Equal([("a", true)], results.Select(r => (r.Attempt.AttemptId, r.Kept)));
        Assert.Single(server.Requests);
        Assert.Equal(2, outbox.List().Count);
    }
}
