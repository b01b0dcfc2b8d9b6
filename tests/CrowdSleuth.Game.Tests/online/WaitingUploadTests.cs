using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Tests.Shared;
using static CrowdSleuth.Game.Tests.Online.OnlineWorld;

namespace CrowdSleuth.Game.Tests.Online;

/// <summary>A best score that could not be uploaded waits in the store and goes again; the player may keep off the board.</summary>
[Collection(OnlineCollection.Name)]
public sealed class WaitingUploadTests
{
    sealed class CountingSigner : IUploadSigner
    {
        public readonly List<int> Signed = new();

        public IReadOnlyList<KeyValuePair<string, string>> Sign(string uid, int score)
        {
            Signed.Add(score);
            return new[] { new KeyValuePair<string, string>("X-Test-Signature", $"sig-{Signed.Count}") };
        }

        public void Accepted(string uid)
        {
        }

        public void Refused(string uid, int status)
        {
        }
    }

    /// <summary>A server whose answer to every upload the test sets, and an upload helper.</summary>
    sealed class Rig : IDisposable
    {
        public Func<ScriptedRequest, ScriptedReply> Answer = _ => ScriptedReply.Json("{\"rank\":4,\"score\":0}");
        public readonly ScriptedHttpServer Server;
        public readonly OnlineWorld World;
        public readonly CountingSigner Signer = new();

        public Rig()
        {
            Server = new ScriptedHttpServer(r => Answer(r));
            World = new OnlineWorld(Server.BaseAddress);
            World.Player.SetNickname("Ann");
            World.Requester.UploadSigner = Signer;
        }

        public void Upload(int score) => World.Await(World.Requester._RequestUploadScore(score));

        public void SendWaiting() => World.Await(World.Requester.SendWaitingScore());

        public void Dispose()
        {
            World.Dispose();
            Server.Dispose();
        }
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(429, true)]
    [InlineData(400, false)]
    [InlineData(401, false)]
    [InlineData(403, false)]
    [InlineData(409, false)]
    [InlineData(422, false)]
    public void A_server_fault_or_429_keeps_the_score_waiting_and_any_other_refusal_settles_it(int status, bool waits)
    {
        using var rig = new Rig();
        rig.Answer = _ => ScriptedReply.WithStatus(status, "{\"code\":1,\"error\":\"x\"}");
        rig.Upload(900);
        Assert.Equal(waits ? 900 : 0, rig.World.Requester.WaitingScore);
        Assert.Equal(waits, rig.World.Host.Prefs.HasKey(DataRequester.WAITING_SCORE_KEY));
    }

    [Fact]
    public void One_score_waits_the_highest_and_goes_signed_anew_until_the_server_takes_it()
    {
        using var rig = new Rig();
        rig.Answer = _ => ScriptedReply.WithStatus(503);
        rig.Upload(900);
        rig.Upload(1200);
        Assert.Equal(1200, rig.World.Requester.WaitingScore);

        // Still failing: the send changes nothing and it waits on.
        rig.SendWaiting();
        Assert.Equal(1200, rig.World.Requester.WaitingScore);
        Assert.EndsWith("/1200", rig.Server.Requests[^1].RawTarget, StringComparison.Ordinal);

        rig.Answer = _ => ScriptedReply.Json("{\"rank\":4,\"score\":1200}");
        rig.SendWaiting();
        Assert.Equal(0, rig.World.Requester.WaitingScore);
        Assert.False(rig.World.Host.Prefs.HasKey(DataRequester.WAITING_SCORE_KEY));
        Assert.Equal((4, 1200), (rig.World.Player.maxRank, rig.World.Player.maxScore));

        // Every send was signed afresh: 900, 1200, and the two sends of the waiting 1200.
        Assert.Equal(new[] { 900, 1200, 1200, 1200 }, rig.Signer.Signed);
        Assert.Equal(4, rig.Server.Requests.Select(r => r.Headers["X-Test-Signature"]).Distinct().Count());

        // Nothing waits any more: nothing more is sent.
        rig.SendWaiting();
        Assert.Equal(4, rig.Signer.Signed.Count);
    }

    [Fact]
    public void A_lower_upload_that_fails_after_a_higher_one_was_taken_does_not_wait()
    {
        using var rig = new Rig();
        var release = new TaskCompletionSource();
        rig.Answer = r => r.RawTarget.EndsWith("/900", StringComparison.Ordinal)
            ? new ScriptedReply(503, "{}", release.Task)
            : ScriptedReply.Json("{\"rank\":2,\"score\":1500}");
        Task slow = rig.World.Requester._RequestUploadScore(900);
        rig.World.RunUntil(() => rig.Server.Requests.Count == 1);
        rig.Upload(1500);
        release.SetResult();
        rig.World.Await(slow);
        Assert.Equal(0, rig.World.Requester.WaitingScore);
    }

    [Fact]
    public void The_send_at_start_waits_for_the_leaderboard_to_be_ready()
    {
        using var rig = new Rig();
        rig.World.Host.Prefs.SetInt(DataRequester.WAITING_SCORE_KEY, 700);
        var ready = new TaskCompletionSource();
        Task send = rig.World.Requester.SendWaitingScore(ready.Task);
        rig.World.Host.RunFor(0.5f);
        Assert.False(send.IsCompleted);
        Assert.Empty(rig.Signer.Signed);

        ready.SetResult();
        rig.World.Await(send);
        Assert.False(rig.World.Host.Prefs.HasKey(DataRequester.WAITING_SCORE_KEY));
        Assert.EndsWith("/700", Assert.Single(rig.Server.Requests).RawTarget, StringComparison.Ordinal);
    }

    [Fact]
    public void Off_the_board_nothing_is_uploaded_and_turning_it_on_sends_the_best()
    {
        using var rig = new Rig();
        rig.World.Host.Prefs.SetInt(DataRequester.WAITING_SCORE_KEY, 700);
        rig.World.Requester.SetShowOnBoard(false);
        Assert.Equal(0, rig.World.Host.Prefs.GetInt(DataRequester.SHOW_ON_BOARD_KEY, -1));
        Assert.False(rig.World.Requester.UploadsAllowed);

        rig.World.Player.totalScore = 800;
        rig.World.Player.UploadTotalScore();
        rig.SendWaiting();
        Assert.Empty(rig.Signer.Signed);
        Assert.Contains(rig.World.ClientLines, l => l.Message == "Leaderboard: the player is off the online leaderboard; score 800 is not uploaded");

        rig.World.Requester.SetShowOnBoard(true);
        rig.World.RunUntil(() => rig.Server.Requests.Count == 1);
        Assert.EndsWith("/800", rig.Server.Requests[0].RawTarget, StringComparison.Ordinal);
        rig.World.RunUntil(() => !rig.World.Host.Prefs.HasKey(DataRequester.WAITING_SCORE_KEY));
    }

    [Fact]
    public void Without_consent_to_the_online_service_nothing_is_uploaded()
    {
        using var rig = new Rig();
        rig.World.Config.Privacy = true;
        Assert.True(rig.World.Requester.ShowOnBoard);
        Assert.False(rig.World.Requester.UploadsAllowed);
        rig.Upload(900);
        Assert.Empty(rig.Signer.Signed);

        rig.World.Config.AgreePrivacy();
        Assert.True(rig.World.Requester.UploadsAllowed);
        rig.Upload(900);
        Assert.Equal(new[] { 900 }, rig.Signer.Signed);
    }

    [Theory]
    [InlineData(DataRequester.SHOW_ON_BOARD_KEY, 7)]
    [InlineData(DataRequester.SHOW_ON_BOARD_KEY, -1)]
    [InlineData(DataRequester.WAITING_SCORE_KEY, -5)]
    [InlineData(DataRequester.WAITING_SCORE_KEY, PlayerData.MaxScore + 1)]
    public void A_stored_value_out_of_range_reads_as_its_default_and_is_logged(string key, int stored)
    {
        using var rig = new Rig();
        rig.World.Host.Prefs.SetInt(key, stored);
        rig.World.Host.LogCapture.Clear();
        Assert.True(rig.World.Requester.ShowOnBoard);
        Assert.Equal(0, rig.World.Requester.WaitingScore);
        Assert.Contains(rig.World.Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(key, StringComparison.Ordinal));
    }
}
