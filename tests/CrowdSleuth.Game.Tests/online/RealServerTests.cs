using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Server;
using CrowdSleuth.Server.Security;
using static CrowdSleuth.Game.Tests.Online.OnlineWorld;

namespace CrowdSleuth.Game.Tests.Online;

/// <summary>The client against our own leaderboard server, started in-process on a free loopback port per test.</summary>
[Collection(OnlineCollection.Name)]
public sealed class RealServerTests : IAsyncLifetime
{
    LeaderboardServer? server;

    string Address => server!.BaseAddress.GetLeftPart(UriPartial.Authority);

    public async Task InitializeAsync()
    {
        string data = Path.Combine(Path.GetTempPath(), "cs-lb-" + Guid.NewGuid().ToString("N"));
        server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Url = "http://127.0.0.1:0", DataDir = data });
    }

    public async Task DisposeAsync() => await server!.DisposeAsync();

    /// <summary>Signs with the server's helper under a fresh install key, sending the key every time.</summary>
    sealed class InstallSigner : IUploadSigner
    {
        readonly string key = UploadSigner.CreateInstallKey();

        public IReadOnlyList<KeyValuePair<string, string>> Sign(string uid, int score) =>
            UploadSigner.Sign(key, uid, score, DateTimeOffset.UtcNow, includeKey: true).Headers;

        public void Accepted(string uid)
        {
        }

        public void Refused(string uid, int status)
        {
        }
    }

    OnlineWorld Player(string nickname)
    {
        var world = new OnlineWorld(Address, timeout: TimeSpan.FromSeconds(DataRequester.TIME_OUT));
        world.Requester.UploadSigner = new InstallSigner();
        world.Player.SetNickname(nickname);
        world.Host.LogCapture.Clear();
        return world;
    }

    [Theory]
    [InlineData(EnLanguage.CH)]
    [InlineData(EnLanguage.EN)]
    public void The_server_hands_out_a_nickname_in_the_players_language(EnLanguage language)
    {
        using var world = new OnlineWorld(Address, language, TimeSpan.FromSeconds(DataRequester.TIME_OUT));

        world.Await(world.Requester.RequestNickname());

        string nick = world.Player.nickName;
        Assert.NotEqual(LocalNickname, nick);
        Assert.Equal(language == EnLanguage.CH, nick.Any(c => c >= '\u4e00' && c <= '\u9fff'));
        Assert.Equal(new[] { Info("NickName: " + nick) }, world.ClientLines);
    }

    [Fact]
    public void Signed_uploads_rank_the_players_and_the_list_carries_their_uids_exactly()
    {
        using var ming = Player("小明");
        using var bob = Player("Bob");

        ming.Await(ming.Requester._RequestUploadScore(500));
        bob.Await(bob.Requester._RequestUploadScore(300));
        bob.Await(bob.Requester._RequestUploadScore(200));

        Assert.Equal((1, 500), (ming.Player.maxRank, ming.Player.maxScore));
        // The server keeps the best score; its answer replaces the local one.
        Assert.Equal((2, 300), (bob.Player.maxRank, bob.Player.maxScore));
        Assert.Equal(new[] { Info("上传得分结果, MaxRank: 2  MaxScore: 300"), Info("上传得分结果, MaxRank: 2  MaxScore: 300") }, bob.ClientLines);

        var receiver = new SceneObject(ming.Host, "RankList").AddComponent<RankListRequestTests.ListReceiver>();
        ming.Await(ming.Requester._RequestRankList(99, receiver));
        List<RankData> rows = Assert.Single(receiver.Answers)!;
        Assert.Equal(
            new[] { (1, "小明", 500, ming.Player.uid), (2, "Bob", 300, bob.Player.uid) },
            rows.Select(r => (r.rank, r.name, r.score, r.uid)));
    }

    [Fact]
    public void An_unsigned_upload_is_refused_and_changes_nothing()
    {
        using var world = Player("Eve");
        world.Requester.UploadSigner = null;

        world.Await(world.Requester._RequestUploadScore(700));

        Assert.Equal(new[] { Error("请求更新分数失败") }, world.ClientLines);
        Assert.Equal((0, 0), (world.Player.maxRank, world.Player.maxScore));
    }

    [Theory]
    [InlineData("Ann")]
    [InlineData("小明")]
    [InlineData("e\u0301a-b.c_d")]
    [InlineData("a/b")]
    [InlineData("a b")]
    [InlineData("a\u200Fb")]
    [InlineData("a\U0001F600")]
    [InlineData("\U00010400\U00010428")]
    [InlineData("\u0301ab")]
    [InlineData("a\uD800b")]
    [InlineData("Ann:1")]
    public void The_client_s_nickname_check_agrees_with_the_server_s_uid_check(string nickname)
    {
        using var world = new OnlineWorld(Address);
        string uid = CrowdSleuth.Shared.UidRules.BuildUid(nickname, world.DeviceId);
        bool clientAccepts = CrowdSleuth.Shared.UidRules.NicknameFault(nickname, world.DeviceId) == null;

        using var http = new HttpClient();
        HttpResponseMessage answer = http.GetAsync(Address + "/get_rank/" + Uri.EscapeDataString(uid)).GetAwaiter().GetResult();
        Assert.Equal(clientAccepts, answer.StatusCode != System.Net.HttpStatusCode.BadRequest);
    }

    [Fact]
    public void The_longest_nickname_the_client_accepts_makes_a_uid_the_server_accepts_and_one_more_character_does_not()
    {
        using var world = new OnlineWorld(Address);
        int room = CrowdSleuth.Shared.UidRules.DefaultMaxLength - CrowdSleuth.Shared.UidRules.Tag.Length - world.DeviceId.Length;
        using var http = new HttpClient();
        foreach (int length in new[] { room, room + 1 })
        {
            string nickname = new('n', length);
            bool clientAccepts = CrowdSleuth.Shared.UidRules.NicknameFault(nickname, world.DeviceId) == null;
            string uid = CrowdSleuth.Shared.UidRules.BuildUid(nickname, world.DeviceId);
            HttpResponseMessage answer = http.GetAsync(Address + "/get_rank/" + Uri.EscapeDataString(uid)).GetAwaiter().GetResult();
            Assert.Equal(length == room, clientAccepts);
            Assert.Equal(clientAccepts, answer.StatusCode != System.Net.HttpStatusCode.BadRequest);
        }
    }

    [Fact]
    public void An_empty_board_gives_an_empty_result()
    {
        using var world = Player("Ann");
        var receiver = new SceneObject(world.Host, "RankList").AddComponent<RankListRequestTests.ListReceiver>();

        world.Await(world.Requester._RequestRankList(99, receiver));

        Assert.Null(Assert.Single(receiver.Answers));
        Assert.Empty(world.ClientLines);
    }
}

/// <summary>The daily client against our own server: a player whose nickname is not ASCII opens the day's case and sends a replay.</summary>
[Collection(OnlineCollection.Name)]
public sealed class RealServerDailyTests : IAsyncLifetime
{
    LeaderboardServer? server;

    public async Task InitializeAsync()
    {
        string data = Path.Combine(Path.GetTempPath(), "cs-lb-" + Guid.NewGuid().ToString("N"));
        server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Url = "http://127.0.0.1:0", DataDir = data });
    }

    public async Task DisposeAsync() => await server!.DisposeAsync();

    /// <summary>Signs the daily texts under a fresh install key, sending the key every time (the first start claims the uid).</summary>
    sealed class DailyInstallSigner : IDailySigner
    {
        readonly string key = UploadSigner.CreateInstallKey();

        public IReadOnlyList<KeyValuePair<string, string>> SignStart(string uid, DateOnly day, string path) =>
            Headers(n => CrowdSleuth.Shared.DailySignature.StartText(uid, day, n.Nonce, n.Ts));

        public IReadOnlyList<KeyValuePair<string, string>> SignReplay(string uid, DateOnly day, string attemptId, byte[] replay) =>
            Headers(n => CrowdSleuth.Shared.DailySignature.ReplayText(uid, day, attemptId, replay, n.Nonce, n.Ts));

        IReadOnlyList<KeyValuePair<string, string>> Headers(Func<(string Nonce, long Ts), byte[]> text)
        {
            string nonce = UploadSigner.CreateNonce();
            long ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            return
            [
                new(UploadSigner.TimestampHeader, ts.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new(UploadSigner.NonceHeader, nonce),
                new(UploadSigner.SignatureHeader, CrowdSleuth.Shared.DailySignature.Sign(key, text((nonce, ts)))),
                new(UploadSigner.KeyHeader, key),
            ];
        }
    }

    [Fact]
    public void A_chinese_uid_opens_the_day_once_and_its_replay_is_judged_by_the_server()
    {
        using var world = new OnlineWorld(server!.BaseAddress.GetLeftPart(UriPartial.Authority), timeout: TimeSpan.FromSeconds(DataRequester.TIME_OUT));
        world.Player.SetNickname("小明");
        var client = new DailyClient(server.BaseAddress.GetLeftPart(UriPartial.Authority), world.Host.Http, new DailyInstallSigner());

        DailyReply<DateOnly> today = Run(world, client.Today());
        Assert.True(today.Ok, today.Reason);
        DailyReply<CrowdSleuth.Simulation.DailyCase> opened = Run(world, client.Start(today.Value, world.Player.uid));
        Assert.True(opened.Ok, $"{opened.Status} {opened.Reason}");
        Assert.Equal(DailyClient.ROUND_COUNT, opened.Value!.Rounds.Count);
        Assert.Equal(opened.Value.AttemptId, Run(world, client.Start(today.Value, world.Player.uid)).Value!.AttemptId);

        // Five untouched rounds run to their time-out: a valid game, but longer than the time since the start.
        var rounds = opened.Value.Rounds.Select(r => new CrowdSleuth.Simulation.ReplayRound(new CrowdSleuth.Simulation.RoundSetup(r.Level, r.Map, r.Seed), [])).ToList();
        string hash = CrowdSleuth.Simulation.SimContent.Load(RoundWorld.AssetsDir).ContentHash;
        byte[] replay = CrowdSleuth.Simulation.ReplayFile.Write(new CrowdSleuth.Simulation.Replay("test", hash, CrowdSleuth.Simulation.ReplayKind.Daily, today.Value, rounds));
        DailyReply<DailyScore> judged = Run(world, client.SubmitReplay(today.Value, world.Player.uid, opened.Value.AttemptId, replay));

        Assert.Equal((DailyFailure.Refused, 422), (judged.Failure, judged.Status));
        Assert.Contains("sooner", judged.Reason, StringComparison.Ordinal);
    }

    static T Run<T>(OnlineWorld world, Task<T> task)
    {
        world.Await(task);
        return task.Result;
    }
}
