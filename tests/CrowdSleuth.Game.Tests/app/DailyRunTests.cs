using System.Globalization;
using System.Net;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Online;
using CrowdSleuth.Game.Tests.Support;
using CrowdSleuth.Simulation;
using static CrowdSleuth.Game.Tests.Online.FakeDailyServer;

namespace CrowdSleuth.Game.Tests.App;

[Collection(AssetWorldCollection.Name)]
public sealed class DailyRunTests
{
    const float F = RoundWorld.Frame;
    // Far from this machine's clock: the game plays the server's day, whatever the local date.
    const string Day = "2031-03-14";

    static readonly DateOnly ServerDay = new(2031, 3, 14);

    /// <summary>A day's server: its case of five plain levels, and the replay's answer the test chooses.</summary>
    sealed class World : IDisposable
    {
        public World(Func<SeenRequest, HttpResponseMessage>? replay = null)
        {
            Host = RoundWorld.Create(seed: 7);
            Levels = LevelConfigTable.Inst.dataDict.Values.Where(l => !l.useCountdown).OrderBy(l => l.id).Take(5).ToList();
            string rounds = string.Join(",", Levels.Select((l, i) => $"{{\"level\":{l.id},\"map\":{l.mapId},\"seed\":\"{1000 + i}\"}}"));
            Replay = replay ?? (_ => Json("""{"rank":2,"score":777,"players":40}"""));
            Server = new FakeDailyServer(
                r => r.PathAndQuery switch
                {
                    "/daily/today" => Json($"{{\"date\":\"{Day}\"}}"),
                    "/daily/" + Day + "/start" => Json($"{{\"date\":\"{Day}\",\"attempt\":\"att1\",\"rounds\":[{rounds}]}}"),
                    "/daily/" + Day + "/replay" => Replay(r),
                    "/daily/" + Day + "/replay/1" when Best != null => Bytes(Best),
                    _ when r.PathAndQuery.StartsWith("/daily/" + Day + "/ranklist/", StringComparison.Ordinal) =>
                        Json("""{"code":0,"data":["Ann_FACE_LINEUP_1","950","Tester_FACE_LINEUP_2","777","Cy_FACE_LINEUP_3","500","Di_FACE_LINEUP_4","1"]}"""),
                    _ => Json("{}", HttpStatusCode.NotFound),
                },
                host: Host);
            Host.Services.Set(Server.Client);
        }

        public HeadlessHost Host { get; }

        public List<LevelConfigData> Levels { get; }

        public Func<SeenRequest, HttpResponseMessage> Replay { get; set; }

        /// <summary>The day's best replay the server serves; none until set.</summary>
        public byte[]? Best { get; set; }

        public FakeDailyServer Server { get; }

        public DailyRun Begin()
        {
            Task<DailyRun?> begun = DailyRun.Begin();
            Assert.True(Host.RunUntil(() => begun.IsCompleted, 600, F), "the attempt did not open");
            return begun.Result ?? throw new InvalidOperationException("the attempt was not opened");
        }

        /// <summary>Presses, as a player does, at <paramref name="seconds"/>: on the wanted face, or on a face away from it.</summary>
        public void PickAt(float seconds, bool wanted)
        {
            GameController round = GameController.Inst!;
            Assert.True(Host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 2000, F), "play did not start");
            while (round.gameTicker < seconds)
            {
                Host.Step(F);
            }

            PlayController play = round.playController!;
            SimFigure At(GamePlayObj o) => round.sim!.Figures[o.objId - PlayController.FIRST_OBJ_ID];
            SimFigure target = At(play.gamePlayObjList.Single(o => o.objId == play.winObjId));
            if (!wanted)
            {
                SimFigure w = target;
                target = play.gamePlayObjList.Select(At)
                    .Where(f => f.Type == SimFigureType.Face)
                    .OrderByDescending(f => (f.X - w.X) * (f.X - w.X) + (f.Y - w.Y) * (f.Y - w.Y))
                    .First();
            }

            Host.Press(Host.MainCamera!.WorldToScreenPoint(new System.Numerics.Vector3(target.X, target.Y + 0.08f, 0f)));
            Host.Step(F);
            Assert.Equal(EnGameStage.End, round.gameStage);
        }

        /// <summary>Plays the five rounds, losing the second, and waits for the attempt to settle.</summary>
        public DailyRun PlayAll(DailyRun run, float pickAt = 1f)
        {
            for (int i = 0; i < 5; i++)
            {
                GameController before = GameController.Inst!;
                Assert.True(Host.RunUntil(() => before.gameStage == EnGameStage.Gaming, 2000, F), "play did not start");
                // The display's points are the case's total so far, not the run's score.
                UIGamePlayPanel? hud = Host.Scene.FindLive<UIGamePlayPanel>();
                Text? points = hud?.GetComp<Text>("R_Score_Text");
                Assert.Equal(run.Total.ToString(CultureInfo.InvariantCulture), points?.text);
                // Whatever the player's crowd speed, a daily round walks at full speed and is ranked.
                Assert.False(hud?.GetComp<Text>("R_Unranked_Text")?.gameObject.ActiveSelf ?? false);
                PickAt(pickAt, wanted: i != 1);
                Assert.True(Host.RunUntil(() => GameController.Inst != before, 400, F), $"round {i + 2} did not follow");
            }

            Assert.True(Host.RunUntil(() => run.IsSettled, 600, F), "the attempt did not settle");
            return run;
        }

        public int ScoreAt(int round, float seconds)
        {
            LevelConfigData l = Levels[round];
            return RoundOutcome.SurplusScore(l.levelTime, seconds, l.levelScore);
        }

        public void Dispose()
        {
            ((IDisposable)Server).Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void Five_rounds_go_on_past_a_loss_and_the_ranked_attempt_is_sent_shown_and_shared()
    {
        using var world = new World();
        int levelBefore = GameGlobal.Inst.playerData.level;
        GameSetting.Current!.data.crowdSpeedPercent = 50;

        DailyRun run = world.PlayAll(world.Begin());

        Assert.True(run.Ranked);
        Assert.Equal(ServerDay, run.Day);
        Assert.Equal([DailyMark.FoundFast, DailyMark.Missed, DailyMark.FoundFast, DailyMark.FoundFast, DailyMark.FoundFast], run.Results.Select(r => r!.Value.Mark));
        Assert.All(run.Results, r => Assert.InRange(r!.Value.UsedTime, 1f, 1.1f));
        int total = Enumerable.Range(0, 5).Where(i => i != 1).Sum(i => world.ScoreAt(i, run.Results[i]!.Value.UsedTime));
        Assert.Equal(total, run.Total);
        Assert.Equal(0, run.Results[1]!.Value.Score);
        Assert.Equal((DailyStanding.Scored, 2, 40), (run.Standing, run.Rank, run.Players));
        Assert.Equal(["Ann", "Tester", "Cy"], run.TopThree!.Select(r => r.name));
        Assert.NotNull(DailyResultScreen.Current);
        Assert.Equal(levelBefore, GameGlobal.Inst.playerData.level); // the run's progress is untouched

        // The replay went out as written to replays/, with the day's seeds, and nothing waits in the outbox.
        SeenRequest sent = world.Server.Requests.Single(r => r.PathAndQuery.EndsWith("/replay", StringComparison.Ordinal));
        Assert.Equal("att1", sent.Headers[DailyClient.AttemptHeader]);
        Assert.Equal(File.ReadAllBytes(run.ReplayPath!), sent.Body);
        Replay replay = ReplayFile.Read(sent.Body).Replay!;
        Assert.Equal((ReplayKind.Daily, ServerDay), (replay.Kind, replay.Day));
        Assert.Equal([1000UL, 1001, 1002, 1003, 1004], replay.Rounds.Select(r => r.Setup.Seed));
        Assert.All(replay.Rounds, r => Assert.Equal(RoundSetup.NormalSpeed, r.Setup.CrowdSpeedPercent));
        VerifyResult verified = ReplayVerifier.Verify(replay, RoundContent.Current);
        Assert.True(verified.Ok, verified.Reason);
        Assert.Equal(run.Total, verified.TotalScore); // what the server will count is what the player saw
        Assert.Empty(new DailyOutbox(world.Host.DataDir).List());

        // The state the menu shows: done with the server's rank, a streak of one.
        var state = new DailyState(world.Host.Prefs);
        Assert.Equal((true, 777, 2, 1), (state.IsDone(run.Day), state.Score, state.Rank, run.Streak));

        Assert.True(run.Share());
        string shared = ((RecordingClipboard)world.Host.Clipboard).Text!;
        string[] lines = shared.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Contains(Day, lines[0]);
        Assert.Equal("\U0001F7E8\U0001F7E5\U0001F7E8\U0001F7E8\U0001F7E8", lines[1]);
        Assert.EndsWith(total.ToString(CultureInfo.InvariantCulture), lines[2]);
        foreach (LevelConfigData l in world.Levels)
        {
            // Spoiler-free: the levels are not named.
            Assert.DoesNotContain("level " + l.id, shared, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void An_attempt_that_loses_the_server_is_kept_and_sent_when_the_menu_next_reaches_it()
    {
        using var world = new World(_ => throw new HttpRequestException("the server went away"));

        DailyRun run = world.PlayAll(world.Begin());

        Assert.Equal(DailyStanding.Kept, run.Standing);
        KeptAttempt kept = Assert.Single(new DailyOutbox(world.Host.DataDir).List());
        Assert.Equal((ServerDay, "att1"), (kept.Day, kept.AttemptId));
        Assert.Equal(DailyUi.Format(DailyRun.DONE_PENDING_TEXT), WithMenuDay(world));

        world.Replay = _ => Json("""{"rank":5,"score":600,"players":9}""");
        Assert.Equal(DailyUi.Format(DailyRun.DONE_TEXT, 5), WithMenuDay(world));
        Assert.Empty(new DailyOutbox(world.Host.DataDir).List());
    }

    [Fact]
    public void A_refused_attempt_shows_the_reason_leaves_the_outbox_and_the_menu_says_done_without_a_rank_to_come()
    {
        using var world = new World(_ => Json("""{"error":"another content version"}""", HttpStatusCode.UnprocessableEntity));

        DailyRun run = world.PlayAll(world.Begin());

        Assert.Equal((DailyStanding.Refused, "another content version", 422), (run.Standing, run.RefusedReason, run.RefusedStatus));
        // The server's reason is English: the English text shows it, the Chinese one the status instead.
        string Shown(EnLanguage language)
        {
            GameSetting.Current!.data.language = language;
            return DailyUi.Format(DailyResultScreen.REFUSED_TEXT, run.RefusedReason, run.RefusedStatus);
        }

        Assert.Equal("The leaderboard refused this result: another content version", Shown(EnLanguage.EN));
        Assert.Equal("排行榜拒绝了这次成绩（代码 422）", Shown(EnLanguage.CH));
        Assert.Empty(new DailyOutbox(world.Host.DataDir).List());
        Assert.Equal(DailyUi.Format(DailyRun.DONE_ONLY_TEXT), WithMenuDay(world));
    }

    [Fact]
    public void A_second_attempt_of_the_day_is_practice_and_sends_nothing()
    {
        using var world = new World();
        DailyRun first = world.PlayAll(world.Begin());
        DailyResultScreen.Current!.Close();

        DailyRun practice = world.PlayAll(first.PlayAgain());

        Assert.False(practice.Ranked);
        Assert.Equal(DailyStanding.Practice, practice.Standing);
        Assert.Single(world.Server.Requests, r => r.PathAndQuery.EndsWith("/replay", StringComparison.Ordinal));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(world.Host.DataDir, DailyRun.ReplaysFolder)).Length);
        Assert.Equal(2, new DailyState(world.Host.Prefs).Rank); // the ranked result stays
    }

    [Fact]
    public void Watch_the_best_plays_the_days_top_replay_and_comes_back_to_the_result_while_a_foreign_one_is_refused()
    {
        using var world = new World();
        DailyRun run = world.PlayAll(world.Begin());
        int levelBefore = GameGlobal.Inst.playerData.level;
        Replay mine = ReplayFile.Read(File.ReadAllBytes(run.ReplayPath!)).Replay!;

        world.Best = ReplayFile.Write(mine with { ContentHash = new string('0', 64) });
        Assert.False(Watch(world, run));
        Assert.NotNull(DailyResultScreen.Current);

        world.Best = File.ReadAllBytes(run.ReplayPath!);
        Assert.True(Watch(world, run));
        Assert.Null(DailyResultScreen.Current);
        ReplayPlayer player = world.Host.Scene.FindLive<ReplayPlayer>()!;
        Assert.True(world.Host.RunUntil(() => DailyResultScreen.Current != null, 3000, F), "the result did not come back: " + string.Join("\n", world.Host.LogCapture.Messages.TakeLast(15)));

        // Played as recorded: the same five outcomes, and the player's own progress untouched.
        Assert.Equal(run.Results.Select(r => r!.Value.Won), player.played.Select(p => p.Won));
        Assert.Equal(levelBefore, GameGlobal.Inst.playerData.level);
    }

    [Fact]
    public void The_scripted_player_gives_every_daily_round_a_persons_reaction_time()
    {
        using var world = new World();
        // Seed 4 would press within half a second in one round without the reaction floor.
        AutoPlayer.Attach(world.Host, AutoPlayStrategy.Win, 4);

        DailyRun run = world.Begin();
        Assert.True(world.Host.RunUntil(() => run.IsSettled, 20_000, F), "the scripted attempt did not settle");

        Assert.All(run.Results, r => Assert.True(r!.Value.Won && r.Value.UsedTime >= AutoPlayer.THINK_TIME, $"picked at {r.Value.UsedTime} s"));
        Assert.Equal(DailyStanding.Scored, run.Standing);
    }

    static bool Watch(World world, DailyRun run)
    {
        Task<bool> watched = run.WatchBest();
        Assert.True(world.Host.RunUntil(() => watched.IsCompleted, 600, F), "the best replay was not fetched");
        return watched.Result;
    }

    /// <summary>Asks the server's day as the menu does and returns the button's state line.</summary>
    static string? WithMenuDay(World world)
    {
        Task asked = DailyRun.AskMenuDay(() => { });
        Assert.True(world.Host.RunUntil(() => asked.IsCompleted, 600, F), "the menu's day was not asked");
        return DailyRun.MenuLine(world.Host);
    }
}
