using CrowdSleuth.Engine;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Tests.Shared;
using static CrowdSleuth.Game.Tests.Online.OnlineWorld;

namespace CrowdSleuth.Game.Tests.Online;

public sealed class RankListRequestTests
{
    /// <summary>A leaderboard widget stand-in: a scene component, so destroying its object ends its life.</summary>
    public sealed class ListReceiver : Component, IRankListReceiver
    {
        public readonly List<List<RankData>?> Answers = new();
        public bool AnsweredOnMainThread = true;

        public void OnGotRankList(List<RankData>? list)
        {
            AnsweredOnMainThread &= Host.MainThread.IsMainThread;
            Answers.Add(list);
        }
    }

    static ListReceiver NewReceiver(OnlineWorld world) => new SceneObject(world.Host, "RankList").AddComponent<ListReceiver>();

    public static TheoryData<string, string?, LogLine[]> AnswerCases => new()
    {
        // body → rows as "rank name score uid;…" (null: an empty result), client log lines
        { "{\"code\":0,\"data\":[\"Ann_FACE_LINEUP_d1\",\"500\",\"Bob_FACE_LINEUP_d2\",\"300\"]}", "1 Ann 500 Ann_FACE_LINEUP_d1;2 Bob 300 Bob_FACE_LINEUP_d2", Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":[\"小明_x\",\"-7\",\"Solo\",\"0\"]}", "1 小明 -7 小明_x;2 Solo 0 Solo", Array.Empty<LogLine>() },
        { "{\"code\":0}", null, Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":[]}", null, Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":null}", null, Array.Empty<LogLine>() },
        // Odd length: the last uid has no score and is dropped.
        { "{\"code\":0,\"data\":[\"Ann_a\",\"500\",\"Bob_b\"]}", "1 Ann 500 Ann_a", Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":[\"Ann_a\"]}", null, Array.Empty<LogLine>() },
        // A score that is not a decimal integer ends the list there.
        { "{\"code\":0,\"data\":[\"Ann_a\",\"500\",\"Bob_b\",\"lots\",\"Cy_c\",\"100\"]}", "1 Ann 500 Ann_a", Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":[\"Ann_a\",\"5e2\"]}", null, Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":[\"Ann_a\",\"99999999999\"]}", null, Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":[\"Ann_a\",\" 5\"]}", null, Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":[\"Ann_a\",\"1\",null,\"2\"]}", "1 Ann 1 Ann_a", Array.Empty<LogLine>() },
        { "{\"code\":0,\"data\":[\"Ann_a\",500]}", null, new[] { Error("请求排行榜列表反序列化失败") } },
        { "{\"code\":0,\"data\":[", null, new[] { Error("请求排行榜列表反序列化失败") } },
        { "[\"Ann_a\",\"500\"]", null, new[] { Error("请求排行榜列表反序列化失败") } },
    };

    [Theory]
    [MemberData(nameof(AnswerCases))]
    public void The_answer_becomes_rows_ranked_by_position(string body, string? rows, LogLine[] lines)
    {
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Json(body));
        using var world = new OnlineWorld(server.BaseAddress);
        ListReceiver receiver = NewReceiver(world);

        world.Await(world.Requester._RequestRankList(99, receiver));

        Assert.Equal("/get_ranklist/99", Assert.Single(server.Requests).RawTarget);
        List<RankData>? got = Assert.Single(receiver.Answers);
        Assert.Equal(rows, got == null ? null : string.Join(";", got.Select(r => $"{r.rank} {r.name} {r.score} {r.uid}")));
        Assert.True(receiver.AnsweredOnMainThread);
        Assert.Equal(lines, world.ClientLines);
    }

    [Theory]
    [InlineData("500")]
    [InlineData("refused")]
    [InlineData("silent")]
    public void A_failed_request_is_logged_and_leaves_the_receiver_waiting(string mode)
    {
        using var server = new ScriptedHttpServer(_ => mode == "500" ? ScriptedReply.WithStatus(500) : ScriptedReply.Silent());
        using var world = new OnlineWorld(mode == "refused" ? $"http://127.0.0.1:{ScriptedHttpServer.UnusedPort()}" : server.BaseAddress);
        ListReceiver receiver = NewReceiver(world);

        world.Await(world.Requester._RequestRankList(99, receiver));

        Assert.Empty(receiver.Answers);
        Assert.Equal(new[] { Error("请求排行榜列表") }, world.ClientLines);
    }

    [Theory]
    [InlineData("{\"code\":0,\"data\":[\"Ann_a\",\"1\"]}")]
    [InlineData("not json")]
    public void A_receiver_destroyed_before_the_answer_gets_nothing_and_nothing_is_logged(string body)
    {
        var release = new TaskCompletionSource();
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Json(body, release.Task));
        using var world = new OnlineWorld(server.BaseAddress);
        ListReceiver receiver = NewReceiver(world);

        Task task = world.Requester._RequestRankList(99, receiver);
        world.RunUntil(() => server.Requests.Count == 1);
        receiver.gameObject.Destroy();
        world.Host.Step();
        Assert.False(receiver.IsAlive);
        release.SetResult();
        world.Await(task);

        Assert.Empty(receiver.Answers);
        Assert.Empty(world.ClientLines);
    }
}
