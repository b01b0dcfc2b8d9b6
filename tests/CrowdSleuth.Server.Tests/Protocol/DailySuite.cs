using System.Net;
using CrowdSleuth.Server.Tests.Support;
using CrowdSleuth.Shared;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Server.Tests.Protocol;

/// <summary>
/// The daily case against a real server, once per storage engine: starts, replays judged by the game's simulation
/// with the shipped content, the refusals, the per-day boards and their retention. The clock stands still unless a
/// test moves it, so each test moves it past the game its replay records.
/// </summary>
public abstract class DailySuite : IAsyncLifetime
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "cs-daily-" + Guid.NewGuid().ToString("N"));

    /// <summary>Noon of a fixed day, so that a test's day does not change under it.</summary>
    private protected readonly SetClock Clock = new(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));

    protected DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);

    protected abstract LeaderboardSettings EngineSettings();

    /// <summary>Asserts that the engine drops everything of <paramref name="day"/>, whose players were <paramref name="uids"/> (after the server stopped).</summary>
    protected abstract Task AssertDroppedAsync(DateOnly day, string[] uids);

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        return Task.CompletedTask;
    }

    private protected Task<TestBoard> StartAsync(Action<LeaderboardSettings>? adjust = null)
    {
        var s = EngineSettings();
        s.RateLimit.Enabled = false;
        // A fixed server key gives every run the same cases.
        s.ServerKey = DailyPlayer.TestServerKey;
        s.Daily.ContentDir = Path.Combine(AppContext.BaseDirectory, "assets");
        adjust?.Invoke(s);
        return TestBoard.StartAsync(s, DataDir, Clock);
    }

    private DailyPlayer Player(TestBoard board, string name) => new(board, name + "_FACE_LINEUP_" + Guid.NewGuid().ToString("N")[..8], Clock);

    /// <summary>Moves the clock past the game a replay records.</summary>
    private void WaitOut(Replay replay) =>
        Clock.Advance(TimeSpan.FromSeconds(ReplayVerifier.Verify(replay, DailyPlayer.Content).TotalSteps / 60.0 + 1));

    private async Task<DailyCase> StartedAsync(DailyPlayer player)
    {
        var (status, dailyCase, body) = await player.StartAsync(Today);
        Assert.True(status == HttpStatusCode.OK, body.ToString());
        return dailyCase!;
    }

    [SkippableFact]
    public async Task Start_hands_every_player_the_days_five_rounds_and_one_attempt_per_uid()
    {
        await using var board = await StartAsync();
        var ann = Player(board, "Ann");
        var bob = Player(board, "Bob");
        var first = await StartedAsync(ann);
        var again = await StartedAsync(ann);
        var other = await StartedAsync(bob);

        Assert.Equal(Today, first.Day);
        Assert.Equal(first.AttemptId, again.AttemptId);
        Assert.NotEqual(first.AttemptId, other.AttemptId);
        Assert.Equal(first.Rounds, other.Rounds);
        Assert.Equal(DailyCase.RoundCount, first.Rounds.Count);
        for (int i = 0; i < DailyCase.RoundCount; i++)
        {
            Assert.Contains(DailyPlayer.Content.Fifth(i), l => l.Id == first.Rounds[i].Level);
            Assert.True(DailyPlayer.Content.HasMap(first.Rounds[i].Map));
        }

        var today = await board.GetAsync("/daily/today");
        Assert.Equal(DailySignature.DayText(Today), today.Body.GetProperty("date").GetString());

        // Another day has other rounds.
        Clock.Advance(TimeSpan.FromDays(1));
        Assert.False(first.HasRounds((await StartedAsync(ann)).Rounds));
    }

    [SkippableFact]
    public async Task Start_refuses_bad_days_and_bad_credentials()
    {
        await using var board = await StartAsync();
        var ann = Player(board, "Ann");
        await StartedAsync(ann);
        Assert.Equal(HttpStatusCode.NotFound, (await ann.StartAsync(Today.AddDays(1))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await ann.StartAsync(Today.AddDays(-2))).Status);
        Assert.Equal(HttpStatusCode.OK, (await ann.StartAsync(Today.AddDays(-1))).Status);
        // Claimed by Ann's key: another key is refused whether it comes along or only signs.
        Assert.Equal(HttpStatusCode.Forbidden, (await ann.StartAsync(Today, key: Security.UploadSigner.CreateInstallKey())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ann.StartAsync(Today, includeKey: false, key: Security.UploadSigner.CreateInstallKey())).Status);
        // A new uid must bring its key.
        Assert.Equal(HttpStatusCode.Forbidden, (await Player(board, "Cy").StartAsync(Today, includeKey: false)).Status);

        foreach (var (path, status) in new[]
        {
            ("/daily/2026-13-01/ranklist/3", HttpStatusCode.BadRequest),
            ("/daily/26-12-2026/ranklist/3", HttpStatusCode.BadRequest),
            ($"/daily/{DailySignature.DayText(Today.AddDays(1))}/ranklist/3", HttpStatusCode.NotFound),
            ($"/daily/{DailySignature.DayText(Today.AddDays(-30))}/ranklist/3", HttpStatusCode.NotFound),
            ($"/daily/{DailySignature.DayText(Today.AddDays(-29))}/ranklist/3", HttpStatusCode.OK),
            ($"/daily/{DailySignature.DayText(Today)}/replay/0", HttpStatusCode.BadRequest),
            ($"/daily/{DailySignature.DayText(Today)}/replay/1", HttpStatusCode.NotFound),
        })
            Assert.True(status == (await board.GetAsync(path)).Status, path);

        using var unsigned = new HttpRequestMessage(HttpMethod.Post, DailySignature.StartPath(Today));
        unsigned.Headers.Add(DailySignature.UidHeader, ann.Uid);
        Assert.Equal(HttpStatusCode.Unauthorized, (await board.Http.SendAsync(unsigned)).StatusCode);
    }

    [SkippableFact]
    public async Task A_played_case_is_scored_by_the_server_as_the_simulation_scores_it()
    {
        await using var board = await StartAsync();
        var ann = Player(board, "快乐熊猫");
        var dailyCase = await StartedAsync(ann);
        var (bytes, replay) = DailyPlayer.Record(dailyCase, Play.Win, Play.WrongPick, Play.Win, Play.TimeOut, Play.Win);
        var played = ReplayVerifier.Verify(replay, DailyPlayer.Content);
        Assert.True(played.Ok, played.Reason);
        Assert.Equal([true, false, true, false, true], played.Rounds.Select(r => r.Won));
        Assert.True(played.TotalScore > 0);
        WaitOut(replay);

        var scored = await ann.SubmitAsync(Today, dailyCase.AttemptId, bytes);
        Assert.True(scored.Status == HttpStatusCode.OK, scored.Body.ToString());
        Assert.Equal((1, played.TotalScore), scored.RankAndScore);
        Assert.Equal(1, scored.Body.GetProperty("players").GetInt32());

        string day = DailySignature.DayText(Today);
        var list = await board.GetAsync($"/daily/{day}/ranklist/99");
        Assert.Equal([ann.Uid, played.TotalScore.ToString()], list.Body.GetProperty("data").EnumerateArray().Select(e => e.GetString()));
        var around = await board.GetAsync($"/daily/{day}/around/{Uri.EscapeDataString(ann.Uid)}/5");
        Assert.Equal(1, around.Body.GetProperty("rank").GetInt32());
        Assert.Equal(bytes, await board.Http.GetByteArrayAsync($"/daily/{day}/replay/1"));
        // The day's board is its own: the main board knows nothing of the daily score.
        Assert.Equal((0, 0), await board.RankAsync(ann.Uid));

        var second = await ann.SubmitAsync(Today, dailyCase.AttemptId, bytes);
        Assert.Equal(HttpStatusCode.Conflict, second.Status);
    }

    [SkippableFact]
    public async Task Replays_that_are_not_the_days_game_are_refused_with_their_reason_and_leave_the_attempt_open()
    {
        await using var board = await StartAsync(s => s.Daily.MaxReplayBytes = 4096);
        var ann = Player(board, "Ann");
        var dailyCase = await StartedAsync(ann);
        var setups = dailyCase.Rounds.Select(r => new RoundSetup(r.Level, r.Map, r.Seed)).ToArray();
        var (good, replay) = DailyPlayer.Record(dailyCase);
        Replay With(Func<Replay, Replay> change) => change(replay);

        // Too soon first: the clock has not moved since the start.
        var tooSoon = await ann.SubmitAsync(Today, dailyCase.AttemptId, good);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, tooSoon.Status);
        Assert.Contains("sooner after its start", tooSoon.Body.GetProperty("error").GetString());
        WaitOut(replay);

        var otherSeeds = setups.ToArray();
        otherSeeds[2] = otherSeeds[2] with { Seed = otherSeeds[2].Seed + 1 };
        var slower = setups.Select(s => s with { CrowdSpeedPercent = 50 }).ToArray();
        var cases = new (string Name, byte[] Body, string Attempt, HttpStatusCode Status, string Reason)[]
        {
            ("another day", DailyPlayer.Record(Today.AddDays(-1), setups).Bytes, dailyCase.AttemptId, HttpStatusCode.UnprocessableEntity, "another day"),
            ("other content", ReplayFile.Write(With(r => r with { ContentHash = new string('0', 64) })), dailyCase.AttemptId, HttpStatusCode.UnprocessableEntity, "another content version"),
            ("other seeds", DailyPlayer.Record(Today, otherSeeds).Bytes, dailyCase.AttemptId, HttpStatusCode.UnprocessableEntity, "not the day's case"),
            ("slow crowd", DailyPlayer.Record(Today, slower).Bytes, dailyCase.AttemptId, HttpStatusCode.UnprocessableEntity, "not the day's case"),
            ("four rounds", ReplayFile.Write(With(r => r with { Rounds = r.Rounds.Take(4).ToArray() })), dailyCase.AttemptId, HttpStatusCode.UnprocessableEntity, "not the day's case"),
            ("ordinary", ReplayFile.Write(With(r => r with { Kind = ReplayKind.Ordinary, Day = null })), dailyCase.AttemptId, HttpStatusCode.UnprocessableEntity, "not a daily"),
            ("unknown attempt", good, "AAAAAAAAAAAAAAAA", HttpStatusCode.UnprocessableEntity, "unknown attempt"),
            ("input after the end", ReplayFile.Write(With(r => r with { Rounds = [r.Rounds[0] with { Inputs = [.. r.Rounds[0].Inputs, new ReplayInput(90_000, ReplayInputKind.Press)] }, .. r.Rounds.Skip(1)] })),
                dailyCase.AttemptId, HttpStatusCode.UnprocessableEntity, "longer than the rounds allow"),
            ("not a replay", "hello"u8.ToArray(), dailyCase.AttemptId, HttpStatusCode.BadRequest, "not a readable replay"),
            ("cut short", good[..^3], dailyCase.AttemptId, HttpStatusCode.BadRequest, "not a readable replay"),
            ("over the cap", new byte[4097], dailyCase.AttemptId, HttpStatusCode.RequestEntityTooLarge, "at most 4096 bytes"),
        };
        foreach (var (name, body, attempt, status, reason) in cases)
        {
            var reply = await ann.SubmitAsync(Today, attempt, body);
            Assert.True(status == reply.Status, $"{name}: {reply.Status} {reply.Body}");
            Assert.Contains(reason, reply.Body.GetProperty("error").GetString());
        }

        // A signature over other bytes than those sent, and one from another uid's key.
        var forged = await ann.SubmitAsync(Today, dailyCase.AttemptId, good, r => r.Content = new ByteArrayContent([.. good[..^1], (byte)~good[^1]]));
        Assert.Equal(HttpStatusCode.Unauthorized, forged.Status);
        var stranger = new DailyPlayer(board, ann.Uid, Clock);
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.SubmitAsync(Today, dailyCase.AttemptId, good)).Status);

        Assert.Equal(HttpStatusCode.OK, (await ann.SubmitAsync(Today, dailyCase.AttemptId, good)).Status);
    }

    [SkippableFact]
    public async Task A_pick_sooner_than_the_reaction_time_is_refused()
    {
        // The scripted player picks 40 steps (0.67 s) after the crowd appears.
        await using var board = await StartAsync(s => s.Daily.ReactionSeconds = 0.7);
        var ann = Player(board, "Ann");
        var dailyCase = await StartedAsync(ann);
        var (bytes, replay) = DailyPlayer.Record(dailyCase, Play.TimeOut, Play.TimeOut, Play.Win, Play.TimeOut, Play.TimeOut);
        WaitOut(replay);
        var reply = await ann.SubmitAsync(Today, dailyCase.AttemptId, bytes);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.Contains("sooner after the crowd appeared", reply.Body.GetProperty("error").GetString());

        // Time-outs alone have no pick to bound.
        var bob = Player(board, "Bob");
        var bobs = await StartedAsync(bob);
        var (idle, idleReplay) = DailyPlayer.Record(bobs, Play.TimeOut, Play.TimeOut, Play.TimeOut, Play.TimeOut, Play.TimeOut);
        WaitOut(idleReplay);
        Assert.Equal((1, 0), (await bob.SubmitAsync(Today, bobs.AttemptId, idle)).RankAndScore);
    }

    [SkippableFact]
    public async Task Equal_scores_rank_by_who_was_scored_first_and_around_gives_the_neighbours()
    {
        await using var board = await StartAsync();
        var players = new[] { "A", "B", "C", "D", "E" }.Select(n => Player(board, n)).ToArray();
        var cases = new DailyCase[players.Length];
        for (int i = 0; i < players.Length; i++) cases[i] = await StartedAsync(players[i]);
        Play[] idle = [Play.TimeOut, Play.TimeOut, Play.TimeOut, Play.TimeOut, Play.TimeOut];
        // D plays nothing; the rest win every round with the same timing, so the same score.
        var (win, winReplay) = DailyPlayer.Record(cases[0]);
        var (none, noneReplay) = DailyPlayer.Record(cases[0], idle);
        WaitOut(noneReplay); // time-outs last longest
        int top = ReplayVerifier.Verify(winReplay, DailyPlayer.Content).TotalScore;
        foreach (int i in new[] { 1, 3, 0, 4, 2 })
            Assert.Equal(HttpStatusCode.OK, (await players[i].SubmitAsync(Today, cases[i].AttemptId, i == 3 ? none : win)).Status);

        string day = DailySignature.DayText(Today);
        string[] Uids(params int[] order) => order.Select(i => players[i].Uid).ToArray();
        var list = (await board.GetAsync($"/daily/{day}/ranklist/10")).Body.GetProperty("data").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(Uids(1, 0, 4, 2, 3), list.Where((_, i) => i % 2 == 0));
        Assert.Equal([top, top, top, top, 0], list.Where((_, i) => i % 2 == 1).Select(s => int.Parse(s!)));

        var around = (await board.GetAsync($"/daily/{day}/around/{players[4].Uid}/1")).Body;
        Assert.Equal((3, top, 2, 5), (around.GetProperty("rank").GetInt32(), around.GetProperty("score").GetInt32(),
            around.GetProperty("first").GetInt32(), around.GetProperty("players").GetInt32()));
        Assert.Equal(Uids(0, 4, 2), around.GetProperty("data").EnumerateArray().Where((_, i) => i % 2 == 0).Select(e => e.GetString()));
        var atTop = (await board.GetAsync($"/daily/{day}/around/{players[1].Uid}/2")).Body;
        Assert.Equal(Uids(1, 0, 4), atTop.GetProperty("data").EnumerateArray().Where((_, i) => i % 2 == 0).Select(e => e.GetString()));
        var stranger = (await board.GetAsync($"/daily/{day}/around/Nobody/2")).Body;
        Assert.Equal((0, 0), (stranger.GetProperty("rank").GetInt32(), stranger.GetProperty("data").GetArrayLength()));
        Assert.Equal(none, await board.Http.GetByteArrayAsync($"/daily/{day}/replay/5"));
    }

    [SkippableFact]
    public async Task A_days_board_takes_attempts_until_the_next_day_ends_and_is_read_for_thirty_days()
    {
        Clock.Set(new DateTimeOffset(2026, 12, 26, 23, 59, 59, TimeSpan.Zero));
        var day = Today;
        string path = $"/daily/{DailySignature.DayText(day)}/ranklist/10";
        string[] uids;
        await using (var board = await StartAsync())
        {
            var ann = Player(board, "Ann");
            var bob = Player(board, "Bob");
            uids = [ann.Uid, bob.Uid];
            var annCase = await StartedAsync(ann);
            var bobCase = await StartedAsync(bob);
            var (bytes, replay) = DailyPlayer.Record(annCase);
            WaitOut(replay); // past midnight
            Assert.NotEqual(day, Today);
            Assert.Equal(HttpStatusCode.OK, (await ann.SubmitAsync(day, annCase.AttemptId, bytes)).Status);

            Clock.Advance(TimeSpan.FromDays(1));
            var late = await bob.SubmitAsync(day, bobCase.AttemptId, bytes);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, late.Status);
            Assert.Contains("no longer takes attempts", late.Body.GetProperty("error").GetString());
            Assert.Equal(HttpStatusCode.NotFound, (await bob.StartAsync(day)).Status);

            Clock.Set(DailyStoreDropsAt(day).AddSeconds(-1));
            Assert.Equal(2, (await board.GetAsync(path)).Body.GetProperty("data").GetArrayLength());
            Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(HttpStatusCode.NotFound, (await board.GetAsync(path)).Status);
            // A start on a new day drops the boards no longer kept.
            await StartedAsync(bob);
        }
        await AssertDroppedAsync(day, uids);
    }

    private static DateTimeOffset DailyStoreDropsAt(DateOnly day) => CrowdSleuth.Server.Storage.DailyStore.DropsAt(day);
}
