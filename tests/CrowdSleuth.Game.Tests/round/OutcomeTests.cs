using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Support;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Tests.Round;

public enum PickKind
{
    Wanted,
    OtherFace,
    Decoy,
    Timeout,
}

/// <summary>One decision: the level's time and score, the pick and when, the player's run and best before it, and what it decides.</summary>
public sealed record DecisionCase(string Name, int LevelTime, int LevelScore, PickKind Pick, float At, int Run, int Best, int Score, int? Rating, int? PrevTitle, int? NowTitle, UIEnum? FollowUp, PlayerProgress After, bool NewBest)
{
    public override string ToString() => Name;
}

/// <summary>One round played through the controllers: its level time and score, the pick and when, the player's best and run score before it, and what must follow.</summary>
public sealed record OutcomeCase(string Name, int LevelTime, int LevelScore, PickKind Pick, float PickAt, int BestBefore, int RunBefore, int Score, UIEnum? FollowUp)
{
    public override string ToString() => Name;
}

public sealed class OutcomeTests
{
    const float F = FlowWorld.F;
    const int WinId = 10000;
    const int Level = 7;

    /// <summary>Ratings at 0.3, 0.6 and 1.0 of the time (ids 1, 2, 3), sorted as loading leaves them.</summary>
    static LevelPowerConfigTable Ratings()
    {
        var t = new LevelPowerConfigTable();
        t.dataList.AddRange(new[] { 0.3f, 0.6f, 1.0f }.Select((p, i) => new LevelPowerConfigData { id = i + 1, resName = "power" + (i + 1), lessEqPercent = p }));
        return t;
    }

    /// <summary>Titles needing 0, 100 and 920 (ids 1, 2, 3), highest first as loading leaves them.</summary>
    static PlayerTitleConfigTable Titles()
    {
        var t = new PlayerTitleConfigTable();
        t.dataList.AddRange(new[] { 920, 100, 0 }.Select((s, i) => new PlayerTitleConfigData { id = 3 - i, score = s }));
        return t;
    }

    public static TheoryData<DecisionCase> Decisions => new()
    {
        new("20 s for 100, won at 5 s", 20, 100, PickKind.Wanted, 5f, 0, 0, 75, 1, 1, 1, UIEnum.UIArrestPanel, new(Level + 1, 75, 75), true),
        new("30 s for 50, won at 10 s, truncated", 30, 50, PickKind.Wanted, 10f, 0, 0, 33, 2, 1, 1, UIEnum.UIArrestPanel, new(Level + 1, 33, 33), true),
        // Single precision decides these two: in double the first gives 105 and the second 244.
        new("10 s for 200, won at 4.75 s, a first best that reaches a title", 10, 200, PickKind.Wanted, 4.75f, 0, 0, 104, 2, 1, 2, UIEnum.UITitlePanel, new(Level + 1, 104, 104), true),
        new("10 s for 350, won at 3 s, exactly on the 0.3 rating", 10, 350, PickKind.Wanted, 3f, 0, 0, 245, 1, 1, 2, UIEnum.UITitlePanel, new(Level + 1, 245, 245), true),
        new("best crosses the 920 title", 20, 100, PickKind.Wanted, 0f, 850, 900, 100, 1, 2, 3, UIEnum.UITitlePanel, new(Level + 1, 950, 950), true),
        new("run passes its best inside one title", 20, 100, PickKind.Wanted, 5f, 900, 950, 75, 1, 3, 3, UIEnum.UIArrestPanel, new(Level + 1, 975, 975), true),
        new("win below the best", 20, 100, PickKind.Wanted, 5f, 100, 5000, 75, 1, 3, 3, UIEnum.UIArrestPanel, new(Level + 1, 175, 5000), false),
        new("a win at the score ceiling stays there", 20, 100, PickKind.Wanted, 5f, PlayerData.MaxScore - 10, PlayerData.MaxScore - 10, 75, 1, 3, 3, UIEnum.UIArrestPanel, new(Level + 1, PlayerData.MaxScore, PlayerData.MaxScore), true),
        new("a pick past the clock counts as one at its end", 20, 100, PickKind.Wanted, 25f, 0, 0, 0, 3, 1, 1, UIEnum.UIArrestPanel, new(Level + 1, 0, 0), false),
        new("wrong face", 20, 100, PickKind.OtherFace, 5f, 0, 0, 0, null, null, null, null, new(Level, 0, 0), false),
        new("decoy, with a run above the best", 20, 100, PickKind.Decoy, 5f, 500, 100, 0, null, null, null, null, new(Level, 500, 500), true),
        new("timeout, with the run equal to the best", 20, 100, PickKind.Timeout, 20f, 400, 400, 0, null, null, null, null, new(Level, 400, 400), false),
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_outcome_is_decided_from_the_pick_the_clock_the_level_and_the_progress(DecisionCase c)
    {
        int clicked = c.Pick switch
        {
            PickKind.Wanted => WinId,
            PickKind.OtherFace => WinId + 1,
            PickKind.Decoy => WinId + 20,
            _ => -1,
        };
        var before = new PlayerProgress(Level, c.Run, c.Best);
        var row = new LevelConfigData { id = Level, levelTime = c.LevelTime, levelScore = c.LevelScore };

        RoundOutcome o = RoundOutcome.Decide(WinId, clicked, c.At, row, before, Ratings(), Titles());

        bool won = c.Pick == PickKind.Wanted;
        Assert.Equal(won, o.won);
        Assert.Equal(c.Score, o.surplusScore);
        Assert.Equal(c.Rating, o.pConfigData?.id);
        Assert.Equal((c.PrevTitle, c.NowTitle), (o.prevTitle?.id, o.nowTitle?.id));
        Assert.Equal(c.FollowUp, o.followUp);
        Assert.Equal(before, o.before);
        Assert.Equal(c.After, o.after);
        Assert.Equal(won ? SavedGameState.Succesed : SavedGameState.Faild, o.gameState);
        Assert.Equal(won, o.saveLevel);
        Assert.Equal(c.NewBest, o.newBest);
    }

    public static TheoryData<OutcomeCase> Cases => new()
    {
        new("20 s for 100, won at 5 s", 20, 100, PickKind.Wanted, 5f, 0, 0, 75, UIEnum.UIArrestPanel),
        new("best crosses the 1800 title", 20, 400, PickKind.Wanted, 5f, 1700, 1600, 300, UIEnum.UITitlePanel),
        new("win below the best", 20, 100, PickKind.Wanted, 5f, 5000, 100, 75, UIEnum.UIArrestPanel),
        new("wrong face", 20, 100, PickKind.OtherFace, 5f, 0, 0, 0, null),
        new("decoy, with a run above the best", 20, 100, PickKind.Decoy, 5f, 100, 500, 0, null),
        new("timeout", 20, 100, PickKind.Timeout, 20f, 0, 0, 0, null),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_round_ends_with_its_outcome_and_follow_up(OutcomeCase c)
    {
        using var world = new FlowWorld(seed: 4);
        int level = FlowWorld.PlainLevel(withDecoys: c.Pick == PickKind.Decoy);
        LevelConfigData row = LevelConfigTable.Inst.Get(level)!;
        row.levelTime = c.LevelTime;
        row.levelScore = c.LevelScore;
        PlayerData player = world.Player;
        player.maxScore = c.BestBefore;
        player.totalScore = c.RunBefore;
        player.level = level;
        IKeyValueStore prefs = world.Host.Prefs;

        GameController round = GameController.InitNewGame(level);
        PlayController play = round.playController!;
        int[] wantedFace = play.GetFaceData(0);
        world.RunToGaming(round);
        world.RunClockTo(round, Math.Min(c.PickAt, c.LevelTime - SimClock.StepSeconds));
        GamePlayObj wanted = FlowWorld.Wanted(play);
        GamePlayObj? picked = c.Pick switch
        {
            PickKind.Wanted => wanted,
            PickKind.OtherFace => play.gamePlayObjList.First(o => o.objType == EnGamePlayObjType.Face && o.objId != play.winObjId),
            PickKind.Decoy => play.gamePlayObjList.First(o => o.objType == EnGamePlayObjType.Interference),
            _ => null,
        };
        int logFrom = world.Host.LogCapture.Lines.Count;
        if (picked != null)
        {
            play.OnHitObj(picked);
        }
        else
        {
            // The clock's last step: a frame may fall short of a whole step.
            world.Host.RunUntil(() => round.gameStage == EnGameStage.End, 2, F);
        }

        Assert.Equal(EnGameStage.End, round.gameStage);
        Assert.Equal(c.PickAt, round.gameTicker);
        // The round hands the decision its own pick, clock, level row and the progress before it.
        var progress = new PlayerProgress(level, c.RunBefore, c.BestBefore);
        Assert.Equal(RoundOutcome.Decide(play.winObjId, picked?.objId ?? -1, c.PickAt, row, progress, LevelPowerConfigTable.Inst, PlayerTitleConfigTable.Inst), play.outcome);
        Vector3 wantedAt = wanted.gameObject.Position;
        Vector3? pickedAt = picked?.gameObject.Position;
        LogLine[] lines = world.Host.LogCapture.Lines.Skip(logFrom).ToArray();
        string[] said = lines.Select(l => l.Message).ToArray();
        Assert.Contains($"WinObjId: {play.winObjId}  ClickedObjId: {picked?.objId ?? -1}", said);
        (string Report, string? Mission) lastReport = world.Reports()[^1];
        bool won = c.Pick == PickKind.Wanted;

        if (won)
        {
            int run = c.RunBefore + c.Score;
            int best = Math.Max(c.BestBefore, run);
            Assert.Equal(c.Score, play.surplusScore);
            Assert.Equal(run, player.totalScore);
            Assert.Equal(level + 1, player.level);
            Assert.Equal(best, player.maxScore);
            Assert.Equal(level + 1, prefs.GetInt(PlayerData.PLAYER_LEVEL));
            Assert.Equal(run, prefs.GetInt(PlayerData.TOTLE_SCORE_KEY));
            Assert.Equal((int)SavedGameState.Succesed, prefs.GetInt(PlayerData.GAME_STATE));
            Assert.Equal(run > c.BestBefore, prefs.HasKey(PlayerData.MAX_SCORE_KEY));

            Assert.Same(LevelPowerConfigTable.Inst.Get(c.LevelTime, c.PickAt), play.pConfigData);
            PlayerTitleConfigData prev = PlayerTitleConfigTable.Inst.GetByScore(c.BestBefore)!;
            PlayerTitleConfigData now = PlayerTitleConfigTable.Inst.GetByScore(best)!;
            Assert.Same(prev, play.prevTitle);
            Assert.Same(now, play.nowTitle);
            Assert.Equal(c.FollowUp == UIEnum.UITitlePanel, prev.id != now.id);
            Assert.Equal(new LogLine(LogLevel.Error, $"PrevMaxScore: {c.BestBefore}  NowMaxScore: {best}  PrevTitleId: {prev.id}  NowTitleId: {now.id}"), lines.Single(l => l.Message.StartsWith("PrevMaxScore", StringComparison.Ordinal)));
            Assert.True(Array.IndexOf(said, "You Won") < Array.FindIndex(said, m => m.StartsWith("PrevMaxScore", StringComparison.Ordinal)));
            Assert.Equal((LocalAnalyticsService.MISSION_COMPLETED, level.ToString()), lastReport);
            Assert.Empty(ProbeScreens.Open());
        }
        else
        {
            Assert.Contains("You Lose", said);
            Assert.Equal(0, play.surplusScore);
            Assert.Null(play.prevTitle);
            Assert.Null(play.nowTitle);
            Assert.Equal(c.RunBefore, player.totalScore);
            Assert.Equal(level, player.level);
            Assert.False(prefs.HasKey(PlayerData.PLAYER_LEVEL));
            Assert.Equal((int)SavedGameState.Faild, prefs.GetInt(PlayerData.GAME_STATE));
            Assert.Equal(Math.Max(c.BestBefore, c.RunBefore), player.maxScore);

            // The wrong-pick screen opens at once with the picked figure and the wanted face.
            Assert.Equal(new[] { UIEnum.UIWrongEmojiPanel }, ProbeScreens.Open());
            var wrong = Assert.IsType<UIWrongEmojiPanelData>(ProbeScreens.DataOf(UIEnum.UIWrongEmojiPanel));
            Assert.Equal(pickedAt ?? UIWrongEmojiPanelData.NoPosition, wrong.targetPos);
            // The crowd stops as play ends, so the wanted face stands where the screen was told it is.
            Assert.Equal(wantedAt, wrong.correctPos);
            Assert.Equal(("missionFailed", level.ToString()), lastReport);
            Assert.Contains("\"reason\":\"None\"", File.ReadAllLines(world.AnalyticsFile)[^1]);
        }

        // The follow-up comes 1.5 s after the end of play, not before.
        UIEnum[] before = ProbeScreens.Open();
        world.Host.RunFor(GameController.endNextDelay - 2 * F, F);
        Assert.Equal(before, ProbeScreens.Open());
        world.Host.RunFor(4 * F, F);

        // A new best is stored and sent (after the level, on a win) with the run score; nothing else is sent.
        int sent = won ? c.RunBefore + c.Score : c.RunBefore;
        Assert.Equal(sent > c.BestBefore ? new[] { (sent, won ? level + 1 : 0) } : Array.Empty<(int, int)>(), world.Signer.Uploads);
        if (c.FollowUp == null)
        {
            Assert.Equal(before, ProbeScreens.Open());
            return;
        }

        Assert.NotNull(wanted.gameObject.Find(GamePlayObj.ARREST_MARKER_TEMPLATE));
        var expectedArrest = new UIArrestPanelData(wantedFace, c.Score, play.pConfigData!.resName);
        Assert.Equal(new[] { c.FollowUp.Value }, ProbeScreens.Open());
        if (c.FollowUp == UIEnum.UITitlePanel)
        {
            var title = Assert.IsType<UITitlePanelData>(ProbeScreens.DataOf(UIEnum.UITitlePanel));
            Assert.Same(play.nowTitle, title.titleData);
            title.onNextCallback();
            Assert.Equal(new[] { UIEnum.UITitlePanel, UIEnum.UIArrestPanel }, ProbeScreens.Open());
        }

        var arrest = Assert.IsType<UIArrestPanelData>(ProbeScreens.DataOf(UIEnum.UIArrestPanel));
        Assert.Equal(expectedArrest.faceDataArray, arrest.faceDataArray);
        Assert.Equal(expectedArrest.score, arrest.score);
        Assert.Equal(expectedArrest.powerResName, arrest.powerResName);
    }

    [Theory]
    [InlineData(0f, 100)]
    [InlineData(F, 99)]
    [InlineData(20f - F, 0)]
    [InlineData(20f, 0)]
    public void A_pick_at_the_start_scores_nearly_all_and_one_just_before_the_timeout_nothing(float used, int expected) =>
        Assert.Equal(expected, RoundOutcome.SurplusScore(20f, used, 100));
}
