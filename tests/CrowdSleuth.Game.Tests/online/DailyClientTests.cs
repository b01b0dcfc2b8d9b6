using System.Net;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Simulation;
using static CrowdSleuth.Game.Tests.Online.FakeDailyServer;

namespace CrowdSleuth.Game.Tests.Online;

public sealed class DailyClientTests
{
    static readonly DateOnly Day = new(2026, 12, 26);

    const string GoodStart = """
        {"date":"2026-12-26","attempt":"a-1_Z","rounds":[
          {"level":3,"map":1,"seed":"18446744073709551615"},{"level":9,"map":2,"seed":"1"},{"level":15,"map":3,"seed":"2"},
          {"level":21,"map":1,"seed":"3"},{"level":28,"map":4,"seed":"4"}]}
        """;

    sealed class RecordingSigner : IDailySigner
    {
        public readonly List<string> Calls = new();

        public IReadOnlyList<KeyValuePair<string, string>> SignStart(string uid, DateOnly day, string path)
        {
            Calls.Add($"start {uid} {DailyClient.DayText(day)} {path}");
            return [new("X-CrowdSleuth-Signature", "s1")];
        }

        public IReadOnlyList<KeyValuePair<string, string>> SignReplay(string uid, DateOnly day, string attemptId, byte[] replay)
        {
            Calls.Add($"replay {uid} {DailyClient.DayText(day)} {attemptId} {Convert.ToHexString(replay)}");
            return [new("X-CrowdSleuth-Signature", "s2")];
        }
    }

    [Fact]
    public void Start_is_a_signed_post_naming_the_uid_and_reads_the_five_rounds()
    {
        var signer = new RecordingSigner();
        using var server = new FakeDailyServer(_ => Json(GoodStart), signer);

        DailyReply<DailyCase> reply = server.Await(server.Client.Start(Day, "小明_FACE_LINEUP_d1"));

        Assert.True(reply.Ok, reply.Reason);
        Assert.Equal("a-1_Z", reply.Value!.AttemptId);
        Assert.Equal(Day, reply.Value.Day);
        Assert.Equal(new DailyRound(3, 1, ulong.MaxValue), reply.Value.Rounds[0]);
        Assert.Equal([3, 9, 15, 21, 28], reply.Value.Rounds.Select(r => r.Level));
        SeenRequest seen = Assert.Single(server.Requests);
        Assert.Equal((HttpMethod.Post, "/daily/2026-12-26/start"), (seen.Method, seen.PathAndQuery));
        Assert.Equal(Uri.EscapeDataString("小明_FACE_LINEUP_d1"), seen.Headers[DailyClient.UidHeader]);
        Assert.Equal("s1", seen.Headers["X-CrowdSleuth-Signature"]);
        Assert.Equal(["start 小明_FACE_LINEUP_d1 2026-12-26 /daily/2026-12-26/start"], signer.Calls);
    }

    [Theory]
    [InlineData("four rounds", """{"date":"2026-12-26","attempt":"a","rounds":[{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"}]}""")]
    [InlineData("seed as a number", """{"date":"2026-12-26","attempt":"a","rounds":[{"level":1,"map":1,"seed":1},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"}]}""")]
    [InlineData("negative seed", """{"date":"2026-12-26","attempt":"a","rounds":[{"level":1,"map":1,"seed":"-1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"}]}""")]
    [InlineData("level 0", """{"date":"2026-12-26","attempt":"a","rounds":[{"level":0,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"}]}""")]
    [InlineData("attempt that is a path", """{"date":"2026-12-26","attempt":"../x","rounds":[{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"}]}""")]
    [InlineData("another day", """{"date":"2026-12-25","attempt":"a","rounds":[{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"},{"level":1,"map":1,"seed":"1"}]}""")]
    [InlineData("not json", "<html>")]
    [InlineData("an array", "[1,2]")]
    public void A_start_answer_that_is_not_a_whole_case_is_malformed(string what, string body)
    {
        using var server = new FakeDailyServer(_ => Json(body));

        DailyReply<DailyCase> reply = server.Await(server.Client.Start(Day, "u_FACE_LINEUP_d"));

        Assert.True(reply.Failure == DailyFailure.Malformed, what);
        Assert.Null(reply.Value);
    }

    [Theory]
    [InlineData(404, "", DailyFailure.NotFound, "HTTP 404 Not Found")]
    [InlineData(409, """{"error":"already scored"}""", DailyFailure.AlreadyScored, "already scored")]
    [InlineData(422, """{"error":"content version"}""", DailyFailure.Refused, "content version")]
    [InlineData(400, "not json", DailyFailure.Refused, "HTTP 400 Bad Request")]
    [InlineData(413, "{}", DailyFailure.Refused, "HTTP 413 Request Entity Too Large")]
    [InlineData(500, "{}", DailyFailure.Busy, "HTTP 500 Internal Server Error")]
    public void Error_statuses_say_whether_a_kept_replay_is_done_or_waits(int status, string body, DailyFailure expected, string reason)
    {
        using var server = new FakeDailyServer(_ => Json(body, (HttpStatusCode)status));

        DailyReply<DailyScore> reply = server.Await(server.Client.SubmitReplay(Day, "u_FACE_LINEUP_d", "a1", [1, 2]));

        Assert.Equal((expected, status, reason), (reply.Failure, reply.Status, reply.Reason));
    }

    [Fact]
    public void A_busy_server_passes_its_retry_delay_and_a_dead_one_reads_as_unreachable()
    {
        using var busy = new FakeDailyServer(_ =>
        {
            HttpResponseMessage m = Json("""{"error":"busy"}""", HttpStatusCode.TooManyRequests);
            m.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(7));
            return m;
        });
        DailyReply<DailyScore> r1 = busy.Await(busy.Client.SubmitReplay(Day, "u", "a1", [1]));
        Assert.Equal((DailyFailure.Busy, TimeSpan.FromSeconds(7)), (r1.Failure, r1.RetryAfter));

        using var dead = new FakeDailyServer(_ => throw new HttpRequestException("connection refused"));
        DailyReply<DateOnly> r2 = dead.Await(dead.Client.Today());
        Assert.Equal(DailyFailure.Unreachable, r2.Failure);
    }

    [Fact]
    public void A_replay_goes_as_the_raw_body_with_its_attempt_and_the_server_score_comes_back()
    {
        var signer = new RecordingSigner();
        using var server = new FakeDailyServer(_ => Json("""{"rank":4,"score":1234}"""), signer);
        byte[] replay = [0xC5, 0x00, 0xFF, 0x10];

        DailyReply<DailyScore> reply = server.Await(server.Client.SubmitReplay(Day, "u_FACE_LINEUP_d", "att9", replay));

        Assert.Equal(new DailyScore(4, 1234), reply.Value);
        SeenRequest seen = Assert.Single(server.Requests);
        Assert.Equal((HttpMethod.Post, "/daily/2026-12-26/replay", "application/octet-stream"), (seen.Method, seen.PathAndQuery, seen.ContentType));
        Assert.Equal(replay, seen.Body);
        Assert.Equal("att9", seen.Headers[DailyClient.AttemptHeader]);
        Assert.Equal("s2", seen.Headers["X-CrowdSleuth-Signature"]);
        Assert.Equal(["replay u_FACE_LINEUP_d 2026-12-26 att9 C500FF10"], signer.Calls);
    }

    [Theory]
    [InlineData("""{"rank":0,"score":5}""")]
    [InlineData("""{"rank":1,"score":-5}""")]
    [InlineData("""{"rank":"1","score":5}""")]
    [InlineData("""{"score":5}""")]
    public void A_score_answer_without_a_rank_and_a_score_is_malformed(string body)
    {
        using var server = new FakeDailyServer(_ => Json(body));
        Assert.Equal(DailyFailure.Malformed, server.Await(server.Client.SubmitReplay(Day, "u", "a", [1])).Failure);
    }

    [Fact]
    public void The_day_the_board_and_the_stored_replay_are_read_from_the_server()
    {
        using var server = new FakeDailyServer(r => r.PathAndQuery switch
        {
            "/daily/today" => Json("""{"date":"2031-01-02"}"""),
            "/daily/2026-12-26/ranklist/3" => Json("""{"code":0,"data":["Ann_FACE_LINEUP_1","900","Bob_FACE_LINEUP_2","850"]}"""),
            "/daily/2026-12-26/replay/1" => Bytes([9, 8, 7]),
            _ => Json("{}", HttpStatusCode.NotFound),
        });

        Assert.Equal(new DateOnly(2031, 1, 2), server.Await(server.Client.Today()).Value);
        IReadOnlyList<RankData> board = server.Await(server.Client.RankList(Day, 3)).Value!;
        Assert.Equal([("Ann", 1, 900), ("Bob", 2, 850)], board.Select(r => (r.name, r.rank, r.score)));
        Assert.Equal([9, 8, 7], server.Await(server.Client.Replay(Day, 1)).Value);
        Assert.Equal(DailyFailure.NotFound, server.Await(server.Client.Replay(Day, 2)).Failure);
    }

    [Theory]
    [InlineData("http://127.0.0.1:3001/get_ranklist/{0}", "/daily/today")]
    [InlineData("https://board.example.org/api/get_ranklist/{0}", "/api/daily/today")]
    [InlineData("", null)]
    [InlineData("ftp://x/get_ranklist/{0}", null)]
    [InlineData("http://x/ranks/{0}", null)]
    public void The_daily_address_is_the_leaderboard_root(string rankListUrl, string? expectedPath)
    {
        using var server = new FakeDailyServer(_ => Json("""{"date":"2026-12-26"}"""));
        DailyClient? client = DailyClient.ForConfig(new AppConfig { URL_RANK_LIST = rankListUrl }, server.Http, null);

        Assert.Equal(expectedPath == null, client == null);
        if (client != null)
        {
            Assert.True(server.Await(client.Today()).Ok);
            Assert.Equal(expectedPath, Assert.Single(server.Requests).PathAndQuery);
        }
    }
}
