using System.Diagnostics;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Tests.Shared;
using Xunit.Abstractions;
using static CrowdSleuth.Game.Tests.Online.OnlineWorld;

namespace CrowdSleuth.Game.Tests.Online;

/// <summary>
/// The game with the real content against a leaderboard that is down, slower than the client's time-out, answering
/// an HTTP error or answering garbage: each of the three requests fails with the client's own log line, changes
/// nothing, is not retried, and a round then still plays to its end.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class ServerFaultTests(ITestOutputHelper output)
{
    public enum Fault
    {
        /// <summary>Nothing listens on the port.</summary>
        Down,

        /// <summary>A good answer, but only after four time-outs.</summary>
        Slow,

        /// <summary>503 with a good answer in the body.</summary>
        HttpError,

        /// <summary>200 with a body that is not JSON.</summary>
        Garbage,
    }

    public enum Request
    {
        NicknameAtStartUp,
        UploadAfterAWin,
        RankList,
    }

    const float F = RoundWorld.Frame;

    static readonly TimeSpan TimeOut = TimeSpan.FromMilliseconds(300);

    static readonly TimeSpan SlowAnswer = TimeOut * 4;

    const string GarbageBody = "\u0000\u00ff<html>{\"code\":0,\"nick";

    /// <summary>How the leaderboard client's messages begin; the lines of the rest of the game are left out.</summary>
    static readonly string[] ClientMessages =
    {
        "请求昵称失败", "NickName: ", "请求更新分数", "上传得分结果", "请求排行榜列表", "Score upload stopped", "Upload not signed", "DataRequester:",
    };

    public static TheoryData<Fault, Request, LogLine[]> Cases => new()
    {
        // fault, request → the client's log lines
        { Fault.Down, Request.NicknameAtStartUp, new[] { Error("请求昵称失败") } },
        { Fault.Slow, Request.NicknameAtStartUp, new[] { Error("请求昵称失败") } },
        { Fault.HttpError, Request.NicknameAtStartUp, new[] { Error("请求昵称失败") } },
        // A body that gives no record goes straight to the local list, without a line.
        { Fault.Garbage, Request.NicknameAtStartUp, Array.Empty<LogLine>() },
        { Fault.Down, Request.UploadAfterAWin, new[] { Error("请求更新分数失败") } },
        { Fault.Slow, Request.UploadAfterAWin, new[] { Error("请求更新分数失败") } },
        { Fault.HttpError, Request.UploadAfterAWin, new[] { Error("请求更新分数失败") } },
        { Fault.Garbage, Request.UploadAfterAWin, new[] { Error("请求更新分数和排名反序列化失败") } },
        { Fault.Down, Request.RankList, new[] { Error("请求排行榜列表") } },
        { Fault.Slow, Request.RankList, new[] { Error("请求排行榜列表") } },
        { Fault.HttpError, Request.RankList, new[] { Error("请求排行榜列表") } },
        { Fault.Garbage, Request.RankList, new[] { Error("请求排行榜列表反序列化失败") } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_request_fails_with_the_clients_log_line_and_a_round_still_plays_to_its_end(Fault fault, Request request, LogLine[] lines)
    {
        var lateAnswers = new List<Task>();
        using var server = new ScriptedHttpServer(r => Reply(fault, r, lateAnswers));
        string address = fault == Fault.Down ? $"http://127.0.0.1:{ScriptedHttpServer.UnusedPort()}" : server.BaseAddress;
        var clock = Stopwatch.StartNew();
        using HeadlessHost host = StartGame(address, storedNickname: request != Request.NicknameAtStartUp);
        PlayerData player = GameGlobal.Inst.playerData;
        TimeSpan failedAfter = clock.Elapsed;
        RankListRequestTests.ListReceiver? receiver = null;
        int uploaded = 0;

        switch (request)
        {
            case Request.NicknameAtStartUp:
                // Start-up has finished: the nickname comes from the local list and is stored.
                Assert.Contains(player.nickName, NuvResManager.Inst!.localNicknames);
                Assert.Equal(player.nickName, host.Prefs.GetString(PlayerData.NICKNAME_KEY));
                break;
            case Request.UploadAfterAWin:
                // The run's score so far. Where the round's outcome uploads the new best itself, the call after it
                // finds nothing new and sends nothing.
                player.totalScore = 500;
                clock.Restart();
                PlayToAWin(host);
                player.UploadTotalScore();
                uploaded = player.maxScore;
                Assert.True(host.RunUntil(() => ClientLines(host).Count() >= lines.Length, 10_000, F), "the upload did not end");
                failedAfter = clock.Elapsed;
                // The new best stays local: no rank came back.
                Assert.True(uploaded >= 500, $"best score {uploaded}");
                Assert.Equal(0, player.maxRank);
                Assert.False(host.Prefs.HasKey(PlayerData.MAX_RANK_KEY));
                break;
            default:
                receiver = new SceneObject(host, "RankList").AddComponent<RankListRequestTests.ListReceiver>();
                clock.Restart();
                Task list = DataRequester.Inst._RequestRankList(99, receiver);
                Assert.True(host.RunUntil(() => list.IsCompleted, 10_000, F), "the rank-list request did not end");
                failedAfter = clock.Elapsed;
                list.GetAwaiter().GetResult();
                // A failed request hands the widget nothing; an unreadable answer hands it an empty result.
                Assert.Equal(fault == Fault.Garbage ? new List<RankData>?[] { null } : Array.Empty<List<RankData>?>(), receiver.Answers);
                break;
        }

        host.RunFor(0.2f, F);
        Assert.Equal(lines, ClientLines(host));
        if (fault != Fault.Down)
        {
            // Sent once and not retried.
            string path = request switch
            {
                Request.NicknameAtStartUp => "/get_nickname",
                Request.UploadAfterAWin => $"/update_score/{player.uid}/{uploaded}",
                _ => "/get_ranklist/99",
            };
            Assert.Equal(new[] { path }, server.Requests.Select(r => r.DecodedPath.Replace("/get_nickname_en", "/get_nickname")));
        }

        string nickname = player.nickName;
        int requestsSeen = server.Requests.Count;
        float playedFor = PlayToAWin(host);

        if (fault == Fault.Slow)
        {
            // The good answer that came too late changes nothing.
            Assert.True(Task.WaitAll(lateAnswers.ToArray(), TimeSpan.FromSeconds(10)), "the late answer was not sent");
            host.RunFor(0.5f, F);
            Assert.Equal(lines, ClientLines(host).Take(lines.Length));
            Assert.DoesNotContain(ClientLines(host), l => l.Message.StartsWith("NickName: ", StringComparison.Ordinal) || l.Message.StartsWith("上传得分结果", StringComparison.Ordinal));
            Assert.Equal(nickname, player.nickName);
            Assert.Equal(0, player.maxRank);
            Assert.Empty(receiver?.Answers ?? new List<List<RankData>?>());
        }

        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Message.StartsWith("Timed task on", StringComparison.Ordinal)
            || l.Message.StartsWith("Main-thread completion failed", StringComparison.Ordinal));
        string logged = lines.Length == 0 ? "no line" : string.Join(", ", lines.Select(l => $"{l.Level} \"{l.Message}\""));
        output.WriteLine($"{fault} × {request}: the client logged {logged} and gave up " +
            $"{failedAfter.TotalSeconds:0.00} s after the request (time-out {TimeOut.TotalSeconds:0.0} s; start-up included for the nickname, the round for the upload); " +
            $"{requestsSeen} request(s) reached the server; the next round was won after {playedFor:0.00} s of play");
    }

    static ScriptedReply Reply(Fault fault, ScriptedRequest request, List<Task> lateAnswers)
    {
        string good = request.DecodedPath switch
        {
            var p when p.StartsWith("/get_nickname", StringComparison.Ordinal) => "{\"code\":0,\"nickname\":\"Late\"}",
            var p when p.StartsWith("/update_score/", StringComparison.Ordinal) => "{\"rank\":1,\"score\":99999}",
            _ => "{\"code\":0,\"data\":[\"Late_x\",\"1\"]}",
        };
        switch (fault)
        {
            case Fault.Slow:
                Task late = Task.Delay(SlowAnswer);
                lock (lateAnswers)
                {
                    lateAnswers.Add(late);
                }

                return ScriptedReply.Json(good, late);
            case Fault.HttpError:
                return ScriptedReply.WithStatus(503, good);
            default:
                return ScriptedReply.Json(GarbageBody);
        }
    }

    /// <summary>The game with the real content after start-up, its leaderboard at <paramref name="address"/>.</summary>
    static HeadlessHost StartGame(string address, bool storedNickname)
    {
        var host = new HeadlessHost(new HostOptions
        {
            AssetsDir = RoundWorld.AssetsDir,
            Seed = 1,
            LogToConsole = false,
            LogToFile = false,
            Language = SystemLanguage.Other,
        });
        NuvUtils.Seed(1);
        NuvMatrix<int>.Seed(2);
        new SceneObject("Main Camera").AddComponent<Camera>();
        if (storedNickname)
        {
            host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Tester");
        }

        GameGlobal global = GameGlobal.Inst;
        DataRequester.Inst.Bind(ConfigFor(address), global.playerData, global.gameSetting);
        DataRequester.Inst.RequestTimeout = TimeOut;
        global.InitGame();
        Assert.True(host.RunUntil(() => global.loadingEnd || global.startupError != null, 10_000, F), "start-up did not finish");
        Assert.Null(global.startupError);
        return host;
    }

    /// <summary>
    /// Plays a round of the first level without the map intro to its end: a press where the wanted face is drawn
    /// on top, then the follow-up after the end of play.
    /// </summary>
    /// <returns>The round's clock at the winning press.</returns>
    static float PlayToAWin(HeadlessHost host)
    {
        int level = LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id).First(l => !l.useCountdown).id;
        GameController round = GameController.InitNewGame(level);
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 2000, F), "play did not start");
        PlayController play = round.playController!;

        // The crowd moves; wait for a frame in which no other figure covers the wanted face's centre.
        while (round.gameStage == EnGameStage.Gaming)
        {
            GamePlayObj wanted = play.gamePlayObjList.Single(o => o.objId == play.winObjId);
            Vector3 at = wanted.gameObject.Position;
            if (host.Physics.OverlapPoint(new Vector2(at.X, at.Y))?.gameObject == wanted.gameObject)
            {
                Vector2 screen = host.MainCamera!.WorldToScreenPoint(at);
                host.Press(screen);
                host.Step(F);
                host.Release(screen);
                break;
            }

            host.Step(F);
        }

        Assert.Equal(EnGameStage.End, round.gameStage);
        Assert.Equal(play.winObjId, play.clickedObjId);
        float pickedAt = round.gameTicker;
        host.RunFor(GameController.endNextDelay + 0.1f, F);
        return pickedAt;
    }

    static IEnumerable<LogLine> ClientLines(HeadlessHost host) =>
        host.LogCapture.Lines.Where(l => ClientMessages.Any(m => l.Message.StartsWith(m, StringComparison.Ordinal)));
}
