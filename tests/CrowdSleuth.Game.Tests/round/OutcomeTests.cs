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

namespace CrowdSleuth.Game.Tests.Round;

public enum PickKind
{
    Wanted,
    OtherFace,
    Decoy,
    Timeout,
}

/// <summary>One round: its level time and score, the pick and when, the player's best and run score before it, and what must follow.</summary>
public sealed record OutcomeCase(string Name, int LevelTime, int LevelScore, PickKind Pick, float PickAt, int BestBefore, int RunBefore, int Score, UIEnum? FollowUp)
{
    public override string ToString() => Name;
}

public sealed class OutcomeTests
{
    const float F = FlowWorld.F;

    public static TheoryData<OutcomeCase> Cases => new()
    {
        new("20 s for 100, won at 5 s", 20, 100, PickKind.Wanted, 5f, 0, 0, 75, UIEnum.UIArrestPanel),
        new("30 s for 50, won at 10 s, truncated", 30, 50, PickKind.Wanted, 10f, 0, 0, 33, UIEnum.UIArrestPanel),
        // Single precision decides these two: in double the first gives 105 and the second 244.
        new("10 s for 200, won at 4.75 s", 10, 200, PickKind.Wanted, 4.75f, 0, 0, 104, UIEnum.UIArrestPanel),
        new("10 s for 350, won at 3 s", 10, 350, PickKind.Wanted, 3f, 0, 0, 245, UIEnum.UIArrestPanel),
        new("best crosses the 1800 title", 20, 400, PickKind.Wanted, 5f, 1700, 1600, 300, UIEnum.UITitlePanel),
        new("run passes its best inside one title", 20, 100, PickKind.Wanted, 5f, 950, 900, 75, UIEnum.UIArrestPanel),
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
        world.RunClockTo(round, Math.Min(c.PickAt, c.LevelTime - F));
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
            world.Host.Step(F);
        }

        Assert.Equal(EnGameStage.End, round.gameStage);
        Assert.Equal(c.PickAt, round.gameTicker);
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
            // On a timeout the crowd moved on within the frame that ended play.
            Assert.True(Vector3.Distance(wantedAt, wrong.correctPos) < (picked == null ? 0.05f : 1e-6f), $"{wrong.correctPos} is not where the wanted face was, {wantedAt}");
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
        Assert.Equal(expected, PlayController.SurplusScore(20f, used, 100));
}
