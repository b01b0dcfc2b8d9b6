using System.Net;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Protocol;

/// <summary>
/// The protocol, the upload safety rules and the storage semantics, run once per storage engine
/// against a real server. Each test gets an empty board.
/// </summary>
public abstract class LeaderboardSuite : IAsyncLifetime
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "cs-board-" + Guid.NewGuid().ToString("N"));

    /// <summary>Settings naming this suite's engine; callers may change the limits.</summary>
    protected abstract LeaderboardSettings EngineSettings();

    /// <summary>The engine opened directly, on the same board that <see cref="EngineSettings"/> names.</summary>
    protected abstract Task<ILeaderboardStore> OpenStoreAsync();

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        return Task.CompletedTask;
    }

    private LeaderboardSettings Settings(Action<LeaderboardSettings>? adjust = null)
    {
        var s = EngineSettings();
        s.MaxScore = 1_000_000;
        s.MaxScoreRise = 0;
        s.RateLimit.Enabled = false;
        adjust?.Invoke(s);
        return s;
    }

    private Task<TestBoard> StartAsync(Action<LeaderboardSettings>? adjust = null, TimeProvider? time = null) =>
        TestBoard.StartAsync(Settings(adjust), DataDir, time);

    private static string Key() => UploadSigner.CreateInstallKey();

    [SkippableFact]
    public async Task Nickname_endpoints_hand_out_names_of_the_asked_language()
    {
        await using var board = await StartAsync();
        foreach (var (path, isChinese) in new[] { ("/get_nickname", true), ("/get_nickname_en", false) })
        {
            for (int i = 0; i < 20; i++)
            {
                var reply = await board.GetAsync(path);
                Assert.Equal(HttpStatusCode.OK, reply.Status);
                Assert.Equal(0, reply.Body.GetProperty("code").GetInt32());
                string name = reply.Body.GetProperty("nickname").GetString()!;
                Assert.NotEmpty(name);
                Assert.DoesNotContain('_', name);
                Assert.All(name, c => Assert.Equal(isChinese, c >= '\u4e00' && c <= '\u9fff'));
            }
        }
    }

    [SkippableFact]
    public async Task Upload_keeps_the_best_score_and_answers_rank_and_best()
    {
        await using var board = await StartAsync();
        string key = Key();
        Assert.Equal((0, 0), await board.RankAsync("Ann_FACE_LINEUP_dev1"));

        Assert.Equal((1, 500), (await board.UploadAsync("Ann_FACE_LINEUP_dev1", 500, key)).RankAndScore);
        Assert.Equal((1, 500), (await board.UploadAsync("Ann_FACE_LINEUP_dev1", 300, key, includeKey: false)).RankAndScore);
        Assert.Equal((1, 500), await board.RankAsync("Ann_FACE_LINEUP_dev1"));

        Assert.Equal((1, 900), (await board.UploadAsync("Bob_FACE_LINEUP_dev2", 900, Key())).RankAndScore);
        Assert.Equal((2, 500), await board.RankAsync("Ann_FACE_LINEUP_dev1"));
        Assert.Equal((1, 1200), (await board.UploadAsync("Ann_FACE_LINEUP_dev1", 1200, key, includeKey: false)).RankAndScore);
        Assert.Equal(["Ann_FACE_LINEUP_dev1", "1200", "Bob_FACE_LINEUP_dev2", "900"], await board.ListAsync(99));
    }

    [SkippableFact]
    public async Task Equal_scores_rank_by_who_reached_them_first()
    {
        await using var board = await StartAsync();
        string a = Key(), b = Key(), c = Key(), d = Key();
        await board.UploadAsync("A", 100, a);
        await board.UploadAsync("B", 100, b);
        await board.UploadAsync("C", 200, c);
        await board.UploadAsync("D", 50, d);
        await board.UploadAsync("A", 100, a); // not a rise: A keeps its place ahead of B
        Assert.Equal(["C", "200", "A", "100", "B", "100", "D", "50"], await board.ListAsync(10));

        // D reaches 200 after C, and B reaches 200 after D.
        Assert.Equal((2, 200), (await board.UploadAsync("D", 200, d)).RankAndScore);
        Assert.Equal((3, 200), (await board.UploadAsync("B", 200, b)).RankAndScore);
        string[] list = await board.ListAsync(10);
        Assert.Equal(["C", "200", "D", "200", "B", "200", "A", "100"], list);
        for (int i = 0; i < list.Length; i += 2)
            Assert.Equal((i / 2 + 1, int.Parse(list[i + 1])), await board.RankAsync(list[i]));
    }

    [SkippableTheory]
    [InlineData("0", 0)]
    [InlineData("2", 2)]
    [InlineData("3", 3)]
    [InlineData("99", 3)]
    [InlineData("99999999999999", 3)]
    public async Task Rank_list_holds_at_most_the_asked_rows(string count, int expectedRows)
    {
        await using var board = await StartAsync();
        for (int i = 1; i <= 3; i++) await board.UploadAsync($"P{i}", i * 10, Key());
        var reply = await board.GetAsync($"/get_ranklist/{count}");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var data = reply.Body.GetProperty("data").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(new[] { "P3", "30", "P2", "20", "P1", "10" }.Take(expectedRows * 2), data);
    }

    [SkippableFact]
    public async Task Rank_list_is_cut_to_the_configured_maximum()
    {
        await using var board = await StartAsync(s => s.MaxRankList = 2);
        for (int i = 1; i <= 3; i++) await board.UploadAsync($"P{i}", i, Key());
        Assert.Equal(["P3", "3", "P2", "2"], await board.ListAsync(99));
    }

    [SkippableFact]
    public async Task Ranks_asked_for_all_at_once_each_answer_their_own_uid()
    {
        await using var board = await StartAsync();
        for (int i = 1; i <= 12; i++) Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync($"P{i}", 100 * i, Key())).Status);

        // Many at once (fewer than the per-client connection cap), so that look-ups share calls where the engine
        // groups them; absent uids among them.
        var asked = Enumerable.Range(0, 100).Select(i => i % 15 + 1).ToArray();
        var answers = await Task.WhenAll(asked.Select(i => board.RankAsync($"P{i}")));
        for (int n = 0; n < asked.Length; n++)
            Assert.Equal(asked[n] <= 12 ? (13 - asked[n], 100 * asked[n]) : (0, 0), answers[n]);
    }

    [SkippableFact]
    public async Task A_uid_with_a_chinese_nickname_travels_percent_encoded()
    {
        await using var board = await StartAsync();
        const string uid = "快乐熊猫_FACE_LINEUP_0a1b-2c3d";
        Assert.Equal((1, 42), (await board.UploadAsync(uid, 42, Key())).RankAndScore);
        Assert.Equal((1, 42), await board.RankAsync(uid));
        Assert.Equal([uid, "42"], await board.ListAsync(99));
    }

    [SkippableFact]
    public async Task A_uid_is_one_in_either_normal_form_and_letters_beyond_the_basic_plane_are_accepted()
    {
        await using var board = await StartAsync();
        const string composed = "Andr\u00e9_FACE_LINEUP_d1", decomposed = "Andre\u0301_FACE_LINEUP_d1";
        string key = Key();
        Assert.Equal((1, 10), (await board.UploadAsync(decomposed, 10, key)).RankAndScore);
        // The same uid: the claim holds for the other form, and another install may not take it.
        Assert.Equal((1, 20), (await board.UploadAsync(composed, 20, key, includeKey: false)).RankAndScore);
        Assert.Equal(HttpStatusCode.Forbidden, (await board.UploadAsync(composed, 30, Key())).Status);
        Assert.Equal((1, 20), await board.RankAsync(decomposed));
        Assert.Equal([composed, "20"], await board.ListAsync(99));

        const string deseret = "\U00010400\U00010428_FACE_LINEUP_d2";
        Assert.Equal((1, 50), (await board.UploadAsync(deseret, 50, Key())).RankAndScore);
        Assert.Equal([deseret, "50", composed, "20"], await board.ListAsync(99));
    }

    [SkippableFact]
    public async Task Credentials_may_travel_in_the_query_instead_of_headers()
    {
        await using var board = await StartAsync();
        string key = Key();
        Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("Q", 10, key, asQuery: true)).Status);
        Assert.Equal((1, 20), (await board.UploadAsync("Q", 20, key, includeKey: false, asQuery: true)).RankAndScore);
    }

    public static TheoryData<string, string, HttpStatusCode> MalformedRequests() => new()
    {
        { "/get_rank/a%7Cb", "uid with '|'", HttpStatusCode.BadRequest },
        { "/get_rank/a%20b", "uid with a space", HttpStatusCode.BadRequest },
        { "/get_rank/a%3Ab", "uid with ':'", HttpStatusCode.BadRequest },
        { "/get_rank/" + new string('x', 129), "uid too long", HttpStatusCode.BadRequest },
        { "/get_rank/%CC%81Ann", "uid beginning with a combining mark", HttpStatusCode.BadRequest },
        { "/get_rank/a%ED%A0%80b", "uid with a lone surrogate's bytes", HttpStatusCode.BadRequest },
        { "/get_rank/a%F0%9F%98%80", "uid with an emoji", HttpStatusCode.BadRequest },
        { "/get_ranklist/-1", "negative count", HttpStatusCode.BadRequest },
        { "/get_ranklist/ten", "non-numeric count", HttpStatusCode.BadRequest },
        { "/get_ranklist/1.5", "fractional count", HttpStatusCode.BadRequest },
        { "/update_score/Ann/-5", "negative score", HttpStatusCode.BadRequest },
        { "/update_score/Ann/12abc", "non-numeric score", HttpStatusCode.BadRequest },
        { "/update_score/Ann/1000001", "score above the maximum", HttpStatusCode.BadRequest },
        { "/update_score/Ann/99999999999", "score beyond int", HttpStatusCode.BadRequest },
        { "/update_score/Ann/10", "unsigned upload", HttpStatusCode.Unauthorized },
        { "/update_score/Ann/10?ts=1&nonce=short&sig=x", "malformed credentials", HttpStatusCode.Unauthorized },
        { "/no_such_thing", "unknown route", HttpStatusCode.NotFound },
    };

    [SkippableTheory]
    [MemberData(nameof(MalformedRequests))]
    public async Task Malformed_requests_get_a_json_error_and_change_nothing(string path, string why, HttpStatusCode expected)
    {
        await using var board = await StartAsync();
        await board.UploadAsync("Ann", 7, Key());
        var reply = await board.GetAsync(path);
        Assert.True(expected == reply.Status, why);
        Assert.NotEqual(0, reply.Body.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(reply.Body.GetProperty("error").GetString()));
        Assert.Equal(["Ann", "7"], await board.ListAsync(99));
    }

    public enum Forgery
    {
        OtherInstallsKey,
        SignedWithoutTheClaimingKey,
        ScoreChangedAfterSigning,
        Replayed,
        StaleTimestamp,
        FutureTimestamp,
        UnclaimedWithoutKey,
    }

    [SkippableTheory]
    [InlineData(Forgery.OtherInstallsKey, HttpStatusCode.Forbidden)]
    [InlineData(Forgery.SignedWithoutTheClaimingKey, HttpStatusCode.Unauthorized)]
    [InlineData(Forgery.ScoreChangedAfterSigning, HttpStatusCode.Unauthorized)]
    [InlineData(Forgery.Replayed, HttpStatusCode.Conflict)]
    [InlineData(Forgery.StaleTimestamp, HttpStatusCode.Unauthorized)]
    [InlineData(Forgery.FutureTimestamp, HttpStatusCode.Unauthorized)]
    [InlineData(Forgery.UnclaimedWithoutKey, HttpStatusCode.Forbidden)]
    public async Task Forged_and_replayed_uploads_are_refused_and_change_nothing(Forgery forgery, HttpStatusCode expected)
    {
        await using var board = await StartAsync();
        string owner = Key(), intruder = Key();
        await board.UploadAsync("Ann", 100, owner);
        var before = await board.ListAsync(99);

        Reply reply;
        switch (forgery)
        {
            case Forgery.OtherInstallsKey:
                reply = await board.UploadAsync("Ann", 5000, intruder);
                break;
            case Forgery.SignedWithoutTheClaimingKey:
                reply = await board.UploadAsync("Ann", 5000, intruder, includeKey: false);
                break;
            case Forgery.ScoreChangedAfterSigning:
            {
                var signed = UploadSigner.Sign(owner, "Ann", 200, DateTimeOffset.UtcNow, includeKey: false);
                reply = await board.GetAsync(TestBoard.UploadPath("Ann", "5000"), signed.Headers);
                break;
            }
            case Forgery.Replayed:
            {
                var signed = UploadSigner.Sign(owner, "Ann", 100, DateTimeOffset.UtcNow, includeKey: false);
                Assert.Equal(HttpStatusCode.OK, (await board.GetAsync(TestBoard.UploadPath("Ann", "100"), signed.Headers)).Status);
                reply = await board.GetAsync(TestBoard.UploadPath("Ann", "100"), signed.Headers);
                break;
            }
            case Forgery.StaleTimestamp:
                reply = await board.UploadAsync("Ann", 5000, owner, at: DateTimeOffset.UtcNow.AddMinutes(-6));
                break;
            case Forgery.FutureTimestamp:
                reply = await board.UploadAsync("Ann", 5000, owner, at: DateTimeOffset.UtcNow.AddMinutes(6));
                break;
            default:
                reply = await board.UploadAsync("Bob", 5000, intruder, includeKey: false);
                break;
        }

        Assert.Equal(expected, reply.Status);
        Assert.NotEqual(0, reply.Body.GetProperty("code").GetInt32());
        Assert.Equal(before, await board.ListAsync(99));
        Assert.Equal((1, 100), (await board.UploadAsync("Ann", 100, owner)).RankAndScore);
    }

    [SkippableFact]
    public async Task A_replayed_nonce_is_refused_even_when_the_first_use_was_a_rise()
    {
        await using var board = await StartAsync();
        string key = Key();
        await board.UploadAsync("Ann", 10, key);
        var signed = UploadSigner.Sign(key, "Ann", 20, DateTimeOffset.UtcNow, includeKey: false);
        Assert.Equal((1, 20), (await board.GetAsync(TestBoard.UploadPath("Ann", "20"), signed.Headers)).RankAndScore);
        await board.UploadAsync("Ann", 30, key);
        Assert.Equal(HttpStatusCode.Conflict, (await board.GetAsync(TestBoard.UploadPath("Ann", "20"), signed.Headers)).Status);
    }

    [SkippableFact]
    public async Task A_rise_above_the_plausibility_cap_is_refused()
    {
        await using var board = await StartAsync(s => s.MaxScoreRise = 1000);
        string key = Key();
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await board.UploadAsync("Ann", 1001, key)).Status);
        Assert.Equal((0, 0), await board.RankAsync("Ann"));
        Assert.Equal((1, 1000), (await board.UploadAsync("Ann", 1000, key)).RankAndScore);
        Assert.Equal((1, 2000), (await board.UploadAsync("Ann", 2000, key)).RankAndScore);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await board.UploadAsync("Ann", 3001, key)).Status);
        Assert.Equal((1, 2000), await board.RankAsync("Ann"));
    }

    [SkippableFact]
    public async Task The_climb_budget_fills_at_the_rate_up_to_one_minutes_worth_and_each_rise_spends_it()
    {
        var clock = new ManualClock();
        var board = await StartAsync(s => s.MaxScoreRisePerMinute = 6000, clock);
        string key = Key();
        Task<Reply> Upload(int score) => board.UploadAsync("Ann", score, key, includeKey: score == 6000, at: clock.GetUtcNow());
        try
        {
            // A first upload may bring one minute's climb, and the next one at once nothing more: no free rise.
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await board.UploadAsync("Ann", 6001, key, at: clock.GetUtcNow())).Status);
            Assert.Equal((1, 6000), (await Upload(6000)).RankAndScore);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Upload(6001)).Status);

            // 31 s later: 30 s of climb (3000), counted from the second after the first upload.
            clock.Advance(TimeSpan.FromSeconds(31));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Upload(9001)).Status);
            Assert.Equal((1, 6000), await board.RankAsync("Ann"));
            Assert.Equal((1, 9000), (await Upload(9000)).RankAndScore);
            // A score below the best is no rise and is always accepted.
            Assert.Equal((1, 9000), (await Upload(50)).RankAndScore);

            // An hour later the budget holds one minute's worth, no more, in as many steps as the player likes.
            clock.Advance(TimeSpan.FromHours(1));
            Assert.Equal((1, 10_000), (await Upload(10_000)).RankAndScore);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Upload(15_001)).Status);
            Assert.Equal((1, 15_000), (await Upload(15_000)).RankAndScore);

            // The budget is stored with the score: a restart does not fill it.
            await board.DisposeAsync();
            board = await StartAsync(s => s.MaxScoreRisePerMinute = 6000, clock);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Upload(15_001)).Status);
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal((1, 15_100), (await Upload(15_100)).RankAndScore);
        }
        finally
        {
            await board.DisposeAsync();
        }
    }

    /// <summary>
    /// A uid that uploads as fast as it can, in steps of any size, at moments a fraction of a second
    /// apart: its score never passes the first upload's bound plus the elapsed minutes times the rate.
    /// </summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Uploads_as_fast_as_possible_never_climb_above_the_first_bound_plus_the_rate_over_the_elapsed_time(int seed)
    {
        const int Rate = 6000;
        var clock = new ManualClock();
        clock.Advance(TimeSpan.FromMilliseconds(seed * 337)); // off the whole second
        await using var board = await StartAsync(s => s.MaxScoreRisePerMinute = Rate, clock);
        var random = new Random(seed);
        string key = Key();
        var first = clock.GetUtcNow();
        Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("Ann", Rate, key, at: first)).Status);
        int best = Rate, accepted = 0;
        for (int i = 0; i < 400; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(random.Next(3) == 0 ? 0 : random.Next(0, 1200)));
            int step = random.Next(3) switch { 0 => random.Next(1, 50), 1 => random.Next(50, 400), _ => random.Next(400, 2 * Rate) };
            var reply = await board.UploadAsync("Ann", best + step, key, includeKey: false, at: clock.GetUtcNow());
            Assert.Contains(reply.Status, new[] { HttpStatusCode.OK, HttpStatusCode.UnprocessableEntity });
            if (reply.Status == HttpStatusCode.OK)
            {
                best += step;
                accepted++;
            }
            double bound = Rate + (clock.GetUtcNow() - first).TotalMinutes * Rate;
            Assert.True(best <= bound, $"score {best} above the bound {bound:0} after {i + 1} uploads");
        }
        // The budget did let the climb go on. Each rise rounds the rest of the budget down to whole
        // seconds of refill, which costs these frequent small rises up to a second each.
        Assert.True(best - Rate > 0.3 * (clock.GetUtcNow() - first).TotalMinutes * Rate, $"only {best - Rate} climbed in {accepted} rises");
    }

    [SkippableFact]
    public async Task New_uids_past_the_global_claim_limit_get_429_and_claim_nothing()
    {
        await using var board = await StartAsync(s =>
        {
            s.RateLimit.Enabled = true;
            s.RateLimit.Burst = 1000;
            s.RateLimit.NewUidsPerMinute = 2;
        });
        string[] keys = [Key(), Key(), Key()];
        Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("A", 10, keys[0])).Status);
        Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("B", 20, keys[1])).Status);
        var refused = await board.UploadAsync("C", 30, keys[2]);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.True(refused.RetryAfter >= TimeSpan.FromSeconds(1));
        Assert.Equal(["B", "20", "A", "10"], await board.ListAsync(10));
        // The limit counts claims only: claimed uids go on uploading.
        Assert.Equal((1, 40), (await board.UploadAsync("A", 40, keys[0], includeKey: false)).RankAndScore);
    }

    [SkippableFact]
    public async Task A_server_key_other_than_the_boards_stops_the_start_and_the_original_key_lets_owners_in_again()
    {
        string owner = Key();
        string keyFile = Path.Combine(DataDir, InstallKeySealer.KeyFileName);
        await using (var board = await StartAsync())
            Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("Ann", 100, owner)).Status);
        byte[] original = File.ReadAllBytes(keyFile);

        File.WriteAllBytes(keyFile, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var replaced = await Assert.ThrowsAsync<StartupException>(() => StartAsync());
        Assert.Contains(keyFile, replaced.Message);
        Assert.Contains("not the server key", replaced.Message);

        File.Delete(keyFile);
        var missing = await Assert.ThrowsAsync<StartupException>(() => StartAsync());
        Assert.Contains("missing", missing.Message);
        Assert.False(File.Exists(keyFile)); // no new key was made in place of the lost one

        File.WriteAllBytes(keyFile, original);
        await using var again = await StartAsync();
        Assert.Equal((1, 200), (await again.UploadAsync("Ann", 200, owner, includeKey: false)).RankAndScore);
    }

    [SkippableTheory]
    [InlineData(10)]
    [InlineData(0)]
    [InlineData(33)]
    public async Task A_server_key_file_of_the_wrong_length_stops_the_start_and_is_left_alone(int length)
    {
        Directory.CreateDirectory(DataDir);
        string keyFile = Path.Combine(DataDir, InstallKeySealer.KeyFileName);
        byte[] bytes = System.Security.Cryptography.RandomNumberGenerator.GetBytes(length);
        File.WriteAllBytes(keyFile, bytes);
        var ex = await Assert.ThrowsAsync<StartupException>(() => StartAsync());
        Assert.Equal($"{keyFile}: holds {length} bytes; a server key is 32 bytes", ex.Message);
        Assert.Equal(bytes, File.ReadAllBytes(keyFile));
    }

    [SkippableFact]
    public async Task Of_two_installs_racing_to_claim_a_uid_exactly_one_wins()
    {
        await using var board = await StartAsync();
        for (int round = 0; round < 10; round++)
        {
            string uid = $"Race{round}";
            string[] keys = [Key(), Key(), Key(), Key()];
            var replies = await Task.WhenAll(keys.Select((k, i) => board.UploadAsync(uid, 10 + i, k)));
            Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
            Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Forbidden, r.Status));
            int winner = Array.FindIndex(replies, r => r.Status == HttpStatusCode.OK);
            Assert.Equal(10 + winner, (await board.RankAsync(uid)).Score);
        }
    }

    [SkippableFact]
    public async Task Acknowledged_uploads_and_claims_survive_a_restart()
    {
        string owner = Key();
        var board = await StartAsync();
        var acknowledged = await Task.WhenAll(Enumerable.Range(1, 50).Select(i => board.UploadAsync($"P{i}", i, Key())));
        Assert.All(acknowledged, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        await board.UploadAsync("Ann", 1000, owner);
        await board.DisposeAsync();

        await using var again = await StartAsync();
        Assert.Equal((1, 1000), await again.RankAsync("Ann"));
        Assert.Equal((51, 1), await again.RankAsync("P1"));
        Assert.Equal(HttpStatusCode.Forbidden, (await again.UploadAsync("Ann", 2000, Key())).Status);
        Assert.Equal((1, 1001), (await again.UploadAsync("Ann", 1001, owner, includeKey: false)).RankAndScore);
    }

    [SkippableFact]
    public async Task Uploads_acknowledged_while_the_server_stops_are_kept()
    {
        var board = await StartAsync();
        // The stop comes once one upload is acknowledged: the first to finish may be a connection past the cap.
        var firstAcknowledged = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var uploads = Enumerable.Range(1, 300).Select(async i =>
        {
            try
            {
                var reply = await board.UploadAsync($"S{i}", i, Key());
                if (reply.Status == HttpStatusCode.OK) firstAcknowledged.TrySetResult();
                return (Uid: $"S{i}", Reply: reply);
            }
            catch (Exception ex) when (ex is HttpRequestException or System.Net.Sockets.SocketException or IOException)
            {
                // Not acknowledged: the stop closed its connection. A connection reset just after it opened can
                // surface as a bare SocketException from the client's connect.
                return (Uid: $"S{i}", Reply: (Reply?)null);
            }
        }).ToList();
        await Task.WhenAny(firstAcknowledged.Task, Task.WhenAll(uploads));
        await board.Server.StopAsync();
        var outcomes = await Task.WhenAll(uploads);
        board.Http.Dispose();

        var acknowledged = outcomes.Where(o => o.Reply?.Status == HttpStatusCode.OK).ToList();
        Assert.NotEmpty(acknowledged);
        await using var again = await StartAsync();
        foreach (var (uid, _) in acknowledged)
            Assert.Equal(int.Parse(uid[1..]), (await again.RankAsync(uid)).Score);
    }

    [SkippableFact]
    public async Task Health_reports_the_engine()
    {
        await using var board = await StartAsync();
        var reply = await board.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("ok", reply.Body.GetProperty("status").GetString());
        Assert.Equal(EngineSettings().Storage.ToString(), reply.Body.GetProperty("storage").GetString());
    }

    /// <summary>Random uploads straight into the engine, checked against a plain sorted model.</summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Engine_ranks_match_a_sorted_model_under_random_uploads(int seed)
    {
        var random = new Random(seed);
        var model = new Dictionary<string, (int Score, long Order)>();
        long order = 0;
        await using var store = await OpenStoreAsync();
        var claimKey = new byte[60];
        for (int i = 0; i < 400; i++)
        {
            string uid = "U" + random.Next(60);
            int score = random.Next(30); // few values, so ties are common
            bool known = model.ContainsKey(uid);
            var result = await store.SubmitAsync(new ScoreSubmission(uid, score, "nonce" + i, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300, known ? null : claimKey, 0, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            Assert.Equal(SubmitStatus.Accepted, result.Status);
            if (!known || score > model[uid].Score) model[uid] = (score, order++);

            var ranked = model.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Order).Select(p => p.Key).ToList();
            Assert.Equal(new RankEntry(ranked.IndexOf(uid) + 1, model[uid].Score), result.Entry);
        }

        var expected = model.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Order)
            .Select(p => new ScoreRow(p.Key, p.Value.Score)).ToList();
        Assert.Equal(expected, await store.GetTopAsync(1000));
        Assert.Equal(expected.Take(7), await store.GetTopAsync(7));
        for (int i = 0; i < expected.Count; i++)
            Assert.Equal(new RankEntry(i + 1, expected[i].Score), await store.GetRankAsync(expected[i].Uid));
        Assert.Equal(default, await store.GetRankAsync("nobody"));
    }
}
