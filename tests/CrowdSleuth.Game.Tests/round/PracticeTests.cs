using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Screens;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Round;

public sealed class PracticeTests
{
    const float F = FlowWorld.F;

    static readonly string[] ProgressKeys =
    {
        PlayerData.PLAYER_LEVEL, PlayerData.TOTLE_SCORE_KEY, PlayerData.GAME_STATE, PlayerData.MAX_SCORE_KEY,
        PlayerStatistics.PLAYED_KEY, PlayerStatistics.WON_KEY, PlayerStatistics.REACHED_LEVEL_KEY,
    };

    static Dictionary<string, int?> Stored(IKeyValueStore prefs) =>
        ProgressKeys.ToDictionary(k => k, k => prefs.TryGetInt(k, out int v) ? v : (int?)null);

    [Fact]
    public void Practice_rounds_have_no_clock_store_report_and_upload_nothing_and_deal_a_new_round_after_each_pick()
    {
        using var world = new ScreenWorld(seed: 4);
        IKeyValueStore prefs = world.Host.Prefs;
        // A run at level 3 that was lost: practice must leave it lost, so the next start still begins at level 1.
        world.Player.level = 3;
        world.Player.totalScore = 250;
        prefs.SetInts((PlayerData.PLAYER_LEVEL, 3), (PlayerData.TOTLE_SCORE_KEY, 250), (PlayerData.GAME_STATE, (int)SavedGameState.Faild), (PlayerStatistics.REACHED_LEVEL_KEY, 3));
        Dictionary<string, int?> before = Stored(prefs);
        var reportsBefore = world.Flow.Reports().Where(r => r.Mission != null && r.Mission.All(char.IsDigit)).ToList();

        PracticeMap map = PracticeSession.Maps(3)[0];
        LevelController.Inst.StartPractice(map);
        GameController first = GameController.Inst!;
        Assert.True(first.Practice);
        Assert.Equal(3, first.playData!.level);
        UIGamePlayPanel hud = Assert.IsType<UIGamePlayPanel>(ScreenWorld.UI.GetOpened(UIEnum.UIGamePlayPanel));

        // Past the level's time the round is still in play, with no clock bar, no warning and the practice line.
        world.Flow.RunToGaming(first);
        int levelTime = first.playData.levelConfigData.levelTime;
        world.Flow.RunClockTo(first, levelTime + 1f);
        Assert.Equal(EnGameStage.Gaming, first.gameStage);
        Assert.False(hud.compItemDict["R_Progress_Image"].Obj!.ActiveInHierarchy);
        Assert.DoesNotContain("Audio1009", world.Played);
        Assert.Equal("Practice: no clock, no score", ScreenWorld.TextOf(hud, "R_Hint_Text"));
        Assert.Equal("0/0", ScreenWorld.TextOf(hud, "R_Score_Text"));

        // A wrong pick shows where the wanted face was, in practice, and after the reveal a new round is dealt.
        PlayController play = first.playController!;
        GamePlayObj wrong = play.gamePlayObjList.First(o => o.objId != play.winObjId);
        play.OnHitObj(wrong);
        Assert.False(hud.compItemDict["R_Hint_Text"].Obj!.ActiveSelf);
        Assert.Equal("0/1", ScreenWorld.TextOf(hud, "R_Score_Text"));
        var reveal = Assert.IsType<UIWrongEmojiPanelData>(ProbeScreens.DataOf(UIEnum.UIWrongEmojiPanel));
        Assert.True(reveal.Practice);
        Assert.Equal(FlowWorld.Wanted(play).gameObject.Position, reveal.correctPos);
        world.Host.RunFor(PracticePlayController.WRONG_REVEAL - 0.1f, F);
        Assert.Same(first, GameController.Inst);
        world.Host.RunFor(0.2f, F);
        GameController second = GameController.Inst!;
        Assert.NotSame(first, second);
        Assert.True(second.Practice);
        Assert.False(ScreenWorld.UI.IsOpen(UIEnum.UIWrongEmojiPanel));

        // A find says how long it took and moves on at the usual follow-up.
        UIGamePlayPanel hud2 = Assert.IsType<UIGamePlayPanel>(ScreenWorld.UI.GetOpened(UIEnum.UIGamePlayPanel));
        world.Flow.WinAt(second, 2.5f);
        Assert.Equal("Found in 2.5 s!", ScreenWorld.TextOf(hud2, "R_Hint_Text"));
        Assert.True(hud2.compItemDict["R_Hint_Text"].Obj!.ActiveSelf);
        Assert.Equal("1/2", ScreenWorld.TextOf(hud2, "R_Score_Text"));
        world.Host.RunFor(GameController.endNextDelay + 0.1f, F);
        Assert.NotSame(second, GameController.Inst);

        // Nothing reached the store, the leaderboard or analytics; the run is as it was.
        Assert.Equal(before, Stored(prefs));
        Assert.Empty(world.Flow.Signer.Uploads);
        Assert.Equal(reportsBefore, world.Flow.Reports().Where(r => r.Mission != null && r.Mission.All(char.IsDigit)).ToList());
        Assert.Equal((3, 250), (world.Player.level, world.Player.totalScore));
        Assert.DoesNotContain(ProbeScreens.Open(), s => s is UIEnum.UIWrongEndPanel or UIEnum.UIArrestPanel or UIEnum.UITitlePanel);

        // Playing the game again clears the practice: its rounds are timed and stored.
        LevelController.Inst.StartGame();
        Assert.False(GameController.Inst!.Practice);
        Assert.Null(LevelController.Inst.Practice);
    }

    [Fact]
    public void A_maps_intro_plays_before_the_first_practice_round_only()
    {
        using var world = new FlowWorld();
        PracticeMap map = PracticeSession.Maps(1)[0];
        Assert.True(new GamePlayData(map.Level).useCountdown, "the first level is expected to have the map intro");

        LevelController.Inst.StartPractice(map);
        GameController first = GameController.Inst!;
        world.Host.RunFor(1f, F);
        Assert.Equal(EnGameStage.None, first.gameStage);
        world.LoseAt(first, 0.5f);
        world.Host.RunFor(PracticePlayController.WRONG_REVEAL + 0.1f, F);

        GameController second = GameController.Inst!;
        Assert.NotSame(first, second);
        world.Host.RunFor(GameController.bornDelay + 2 * F, F);
        Assert.Equal(EnGameStage.Ready, second.gameStage);
    }

    [Fact]
    public void The_maps_on_offer_are_those_whose_first_level_was_reached_dealt_from_the_highest_level_reached_there()
    {
        using var world = new FlowWorld();
        List<LevelConfigData> levels = LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id).ToList();
        int firstOfSecondMap = levels.First(l => l.mapId != levels[0].mapId).id;

        List<PracticeMap> atStart = PracticeSession.Maps(1);
        Assert.Equal(MapConfigTable.Inst.dataDict.Keys.Order(), atStart.Select(m => m.MapId));
        Assert.Equal(new[] { 1 }, atStart.Where(m => m.Reached).Select(m => m.Level));

        List<PracticeMap> later = PracticeSession.Maps(firstOfSecondMap + 1);
        Assert.Equal(2, later.Count(m => m.Reached));
        Assert.Equal(firstOfSecondMap - 1, later[0].Level);
        Assert.Equal(firstOfSecondMap + 1, later[1].Level);
        Assert.Equal(firstOfSecondMap, later[1].FirstLevel);

        // Beyond the table every map is on offer, from its last level in the table.
        List<PracticeMap> beyond = PracticeSession.Maps(PlayerData.MaxLevel);
        Assert.All(beyond, m => Assert.Equal(levels.Last(l => l.mapId == m.MapId).id, m.Level));
    }
}

public sealed class PracticeRevealTests
{
    [Fact]
    public void The_wrong_pick_screen_in_practice_keeps_its_markers_and_leads_to_no_game_over()
    {
        using var world = new LossScreenWorld();
        var panel = world.Open<UIWrongEmojiPanel>(UIEnum.UIWrongEmojiPanel, new UIWrongEmojiPanelData(new Vector3(1f, 0f, 0f), Vector3.Zero, Practice: true));
        world.Host.RunFor(UIWrongEmojiPanel.END_PANEL_DELAY + 1f, LossScreenWorld.F);
        Assert.True(panel.ShowsMarkers);
        Assert.True(world.UI.IsOpen(UIEnum.UIWrongEmojiPanel));
        Assert.False(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
    }
}
