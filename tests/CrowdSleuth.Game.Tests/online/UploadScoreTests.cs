using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Tests.Shared;
using static CrowdSleuth.Game.Tests.Online.OnlineWorld;

namespace CrowdSleuth.Game.Tests.Online;

[Collection(OnlineCollection.Name)]
public sealed class UploadScoreTests
{
    sealed class RecordingSigner : IUploadSigner
    {
        public readonly List<(string Uid, int Score)> Signed = new();
        public readonly List<string> Accepted = new();
        public readonly List<int> Refused = new();

        public IReadOnlyList<KeyValuePair<string, string>> Sign(string uid, int score)
        {
            Signed.Add((uid, score));
            return new[] { new KeyValuePair<string, string>("X-Test-Signature", $"sig-{score}") };
        }

        void IUploadSigner.Accepted(string uid) => Accepted.Add(uid);

        void IUploadSigner.Refused(string uid, int status) => Refused.Add(status);
    }

    [Fact]
    public void The_uid_travels_percent_encoded_and_the_answer_sets_rank_and_best_score()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Json("{\"rank\":3,\"score\":1500}"));
        using var world = new OnlineWorld(server.BaseAddress);
        world.Player.SetNickname("小明 a/b");
        var signer = new RecordingSigner();
        world.Requester.UploadSigner = signer;
        world.Host.LogCapture.Clear();

        world.Await(world.Requester._RequestUploadScore(1200));

        ScriptedRequest seen = Assert.Single(server.Requests);
        string uid = world.Player.uid;
        Assert.Equal($"/update_score/{Uri.EscapeDataString(uid)}/1200", seen.RawTarget);
        Assert.DoesNotContain(' ', seen.RawTarget);
        Assert.Equal($"/update_score/{uid}/1200", seen.DecodedPath);
        Assert.Equal("sig-1200", seen.Headers["X-Test-Signature"]);
        Assert.Equal(new[] { (uid, 1200) }, signer.Signed);
        Assert.Equal(new[] { uid }, signer.Accepted);
        Assert.Empty(signer.Refused);
        Assert.Equal((3, 1500), (world.Player.maxRank, world.Player.maxScore));
        Assert.Equal((3, 1500), (world.Host.Prefs.GetInt(PlayerData.MAX_RANK_KEY), world.Host.Prefs.GetInt(PlayerData.MAX_SCORE_KEY)));
        Assert.Equal(new[] { Info("上传得分结果, MaxRank: 3  MaxScore: 1500") }, world.ClientLines);
    }

    [Theory]
    [InlineData("500", "请求更新分数失败")]
    [InlineData("silent", "请求更新分数失败")]
    [InlineData("refused", "请求更新分数失败")]
    [InlineData("garbage", "请求更新分数和排名反序列化失败")]
    [InlineData("array", "请求更新分数和排名反序列化失败")]
    [InlineData("string-score", "请求更新分数和排名反序列化失败")]
    public void A_failed_upload_is_logged_and_changes_neither_rank_nor_best(string mode, string error)
    {
        using var server = new ScriptedHttpServer(_ => mode switch
        {
            "500" => ScriptedReply.WithStatus(500, "{\"rank\":1,\"score\":9}"),
            "silent" => ScriptedReply.Silent(),
            "garbage" => ScriptedReply.Json("<html>"),
            "array" => ScriptedReply.Json("[1,9]"),
            _ => ScriptedReply.Json("{\"rank\":1,\"score\":\"9\"}"),
        });
        using var world = new OnlineWorld(mode == "refused" ? $"http://127.0.0.1:{ScriptedHttpServer.UnusedPort()}" : server.BaseAddress);
        world.Player.SetNickname("Ann");
        world.Player.SetMaxRankAndScore(40, 100);
        var signer = new RecordingSigner();
        world.Requester.UploadSigner = signer;
        world.Host.LogCapture.Clear();

        world.Await(world.Requester._RequestUploadScore(900));

        // A server fault or no answer may pass later: the score waits to be sent again (see WaitingUploadTests).
        bool waits = mode is "500" or "silent" or "refused";
        LogLine[] expected = waits ? new[] { Info("Leaderboard: score 900 waits to be uploaded"), Error(error) } : new[] { Error(error) };
        Assert.Equal(expected, world.ClientLines);
        Assert.Equal(waits ? 900 : 0, world.Requester.WaitingScore);
        Assert.Equal((40, 100), (world.Player.maxRank, world.Player.maxScore));
        Assert.Equal((40, 100), (world.Host.Prefs.GetInt(PlayerData.MAX_RANK_KEY), world.Host.Prefs.GetInt(PlayerData.MAX_SCORE_KEY)));
        Assert.Empty(signer.Accepted);
        Assert.Equal(mode == "500" ? new[] { 500 } : Array.Empty<int>(), signer.Refused);
    }

    [Fact]
    public void Overlapping_uploads_are_both_sent_and_applied_in_the_order_their_answers_arrive()
    {
        var releaseFirst = new TaskCompletionSource();
        using var server = new ScriptedHttpServer(r => r.RawTarget.EndsWith("/500", StringComparison.Ordinal)
            ? ScriptedReply.Json("{\"rank\":5,\"score\":500}", releaseFirst.Task)
            : ScriptedReply.Json("{\"rank\":2,\"score\":700}"));
        using var world = new OnlineWorld(server.BaseAddress);
        world.Player.SetNickname("Ann");
        world.Host.LogCapture.Clear();

        // Through the record, as the game does: each new best goes out at once and nobody waits.
        world.Player.totalScore = 500;
        world.Player.UploadTotalScore();
        world.RunUntil(() => server.Requests.Count == 1);
        world.Player.totalScore = 700;
        world.Player.UploadTotalScore();

        world.RunUntil(() => world.Player.maxRank == 2);
        Assert.Equal(700, world.Player.maxScore);
        releaseFirst.SetResult();
        world.RunUntil(() => world.Player.maxRank == 5);

        Assert.Equal(2, server.Requests.Count);
        Assert.Equal((5, 500), (world.Host.Prefs.GetInt(PlayerData.MAX_RANK_KEY), world.Host.Prefs.GetInt(PlayerData.MAX_SCORE_KEY)));
        Assert.Equal(
            new[] { Info("上传得分结果, MaxRank: 2  MaxScore: 700"), Info("上传得分结果, MaxRank: 5  MaxScore: 500") },
            world.ClientLines);
    }

    [Fact]
    public void An_unbound_client_without_global_state_sends_nothing_and_creates_no_global_state()
    {
        using var host = new CrowdSleuth.Engine.Headless.HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false });

        DataRequester.Inst.RequestUploadScore(500);
        Assert.True(host.RunUntil(() => host.LogCapture.Lines.Count > 0, 100));

        Assert.Equal(new[] { Error("DataRequester: no player record is bound; the request is not sent") }, host.LogCapture.Lines);
        Assert.False(GameGlobal.HasInstance);
    }
}
