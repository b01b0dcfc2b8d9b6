using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Tests.Round;

public sealed class RoundStageTests
{
    const float F = RoundWorld.Frame;

    static int LevelWith(bool countdown) =>
        LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id).First(l => l.useCountdown == countdown).id;

    /// <summary>Runs whole frames until the clock has reached <paramref name="t"/> (seconds since the round began at <paramref name="start"/>).</summary>
    static void RunTo(HeadlessHost host, double start, double t)
    {
        while (host.Time.TimeExact - start < t - 1e-9)
        {
            host.Step(F);
        }
    }

    [Theory]
    [InlineData(false, 0.3)]
    [InlineData(true, 3.8)]
    public void The_crowd_is_born_after_the_delays_and_play_starts_half_a_second_later(bool countdown, double bornAt)
    {
        using HeadlessHost host = RoundWorld.Create();
        int level = LevelWith(countdown);
        double t0 = host.Time.TimeExact;
        GameController round = GameController.InitNewGame(level);
        PlayController play = round.playController!;

        // One frame of slack on either side covers whether the intro counts from its creation or its first frame.
        RunTo(host, t0, bornAt - 2 * F);
        Assert.Equal(EnGameStage.None, round.gameStage);
        Assert.Empty(play.gamePlayObjList);

        RunTo(host, t0, bornAt + 2 * F);
        Assert.Equal(EnGameStage.Ready, round.gameStage);
        Assert.Equal(play.playData!.levelConfigData.faceCount + Math.Min(play.playData.levelConfigData.interferenceCount, InterferenceConfigTable.Inst.GetIDList().Count), play.gamePlayObjList.Count);
        double readyAt = host.Time.TimeExact;

        // Ready lasts until the ticker drops below zero: more than 0.5 s of frames.
        while (round.gameStage == EnGameStage.Ready)
        {
            host.Step(F);
        }

        Assert.Equal(EnGameStage.Gaming, round.gameStage);
        double readyLength = host.Time.TimeExact - readyAt;
        Assert.InRange(readyLength, 0.5 - 3 * F, 0.5 + 3 * F);
        Assert.True(round.gameTicker > 0, "the frame that starts play already counts");
    }

    [Fact]
    public void An_untouched_round_times_out_in_the_step_the_clock_reaches_the_level_time()
    {
        using HeadlessHost host = RoundWorld.Create();
        GameController round = GameController.InitNewGame(LevelWith(false));
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 200, F));
        int levelTime = round.playData!.levelConfigData.levelTime;

        int before = host.LogCapture.Lines.Count;
        while (round.gameStage == EnGameStage.Gaming)
        {
            Assert.True(round.gameTicker < levelTime);
            before = host.LogCapture.Lines.Count;
            host.Step(F);
        }

        Assert.Equal(levelTime, round.gameTicker);
        Assert.Equal(EnGameStage.End, round.gameStage);
        Assert.False(round.clickManager!.enabled);
        LogLine[] added = host.LogCapture.Lines.Skip(before).ToArray();
        Assert.Equal(new[] { new LogLine(LogLevel.Error, "Timeout , EndGame"), new LogLine(LogLevel.Error, "Game Controller EndGame!") }, added.Where(l => l.Level == LogLevel.Error).ToArray());
    }

    [Fact]
    public void A_tap_before_play_is_logged_and_changes_nothing_and_a_tap_in_play_ends_the_round()
    {
        using HeadlessHost host = RoundWorld.Create();
        GameController round = GameController.InitNewGame(LevelWith(false));
        PlayController play = round.playController!;
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Ready, 200, F));
        GamePlayObj target = play.gamePlayObjList[^1];

        host.TapWorld(target.gameObject.Position);
        Assert.Contains("Hit GamePlayObj", host.LogCapture.Messages);
        Assert.Equal(EnGameStage.Ready, round.gameStage);
        Assert.Equal(-1, play.clickedObjId);

        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 200, F));
        host.Press(host.MainCamera!.WorldToScreenPoint(target.gameObject.Position));
        host.Step(F);
        Assert.Equal(EnGameStage.End, round.gameStage);
        Assert.Equal(target.objId, play.clickedObjId);
    }

    [Fact]
    public void A_new_round_cancels_the_follow_up_of_the_previous_one()
    {
        using HeadlessHost host = RoundWorld.Create();
        GameController first = GameController.InitNewGame(LevelWith(false));
        Assert.True(host.RunUntil(() => first.gameStage == EnGameStage.Gaming, 200, F));
        first.EndGame();
        SceneObject firstObj = first.gameObject;
        Assert.Equal(1, host.Tasks.CountOwnedBy(firstObj));
        List<GamePlayObj> oldFigures = first.playController!.gamePlayObjList.ToList();

        host.RunFor(0.5f, F);
        GameController second = GameController.InitNewGame(LevelWith(false));
        Assert.Same(second, GameController.Inst);
        host.Step(F);

        Assert.False(firstObj.IsAlive);
        Assert.Equal(0, host.Tasks.CountOwnedBy(firstObj));
        Assert.All(oldFigures, f => Assert.False(f.IsAlive));
        host.RunFor(2f, F);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void Regaining_focus_re_deals_the_faces_only_during_play()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 5);
        GameController round = GameController.InitNewGame(LevelWith(false));
        PlayController play = round.playController!;
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Ready, 200, F));

        host.SetFocus(false);
        host.Step(F);
        host.SetFocus(true);
        host.Step(F);
        Assert.Equal(PlayController.FIRST_OBJ_ID, play.winObjId);

        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 200, F));
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            host.SetFocus(false);
            host.Step(F);
            host.SetFocus(true);
            host.Step(F);
            seen.Add(play.winObjId);
        }

        Assert.True(seen.Count > 1, "the wanted face never moved to another figure");
        Assert.All(seen, id => Assert.InRange(id, PlayController.FIRST_OBJ_ID, PlayController.FIRST_OBJ_ID + play.playData!.levelConfigData.faceCount - 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_click_that_brings_the_window_back_is_no_pick_and_the_next_click_is_judged_on_the_new_deal(int seed)
    {
        using HeadlessHost host = RoundWorld.Create(seed);
        GameController round = GameController.InitNewGame(LevelWith(false));
        PlayController play = round.playController!;
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 200, F));
        host.SetFocus(false);
        host.Step(F);

        // The player clicks the face last shown as wanted; that click also gives the window focus.
        GamePlayObj shown = play.gamePlayObjList.Single(o => o.objId == play.winObjId);
        host.SetFocus(true);
        host.Press(host.MainCamera!.WorldToScreenPoint(shown.gameObject.Position));
        host.Step(F);
        host.Release(host.MainCamera!.WorldToScreenPoint(shown.gameObject.Position));
        host.Step(F);
        Assert.Equal(EnGameStage.Gaming, round.gameStage);
        Assert.Equal(-1, play.clickedObjId);

        GamePlayObj wanted = play.gamePlayObjList.Single(o => o.objId == play.winObjId);
        host.Press(host.MainCamera!.WorldToScreenPoint(wanted.gameObject.Position));
        host.Step(F);
        Assert.Equal(EnGameStage.End, round.gameStage);
        Assert.Equal(play.winObjId, play.clickedObjId);
    }

    [Fact]
    public void Levels_beyond_the_table_keep_the_last_counts_and_cycle_the_maps()
    {
        using HeadlessHost host = RoundWorld.Create();
        LevelConfigTable table = LevelConfigTable.Inst;
        LevelConfigData last = table.GetLast()!;
        int l = last.id;

        var beyond = new GamePlayData(l + 1);
        Assert.Same(last, beyond.levelConfigData);
        Assert.Equal(table.Get(1)!.mapId, beyond.mapId);
        Assert.Equal(table.Get(1)!.useCountdown, beyond.useCountdown);

        var twice = new GamePlayData(2 * l);
        Assert.Same(last, twice.levelConfigData);
        Assert.Equal(last.mapId, twice.mapId);

        var inside = new GamePlayData(3);
        Assert.Same(table.Get(3), inside.levelConfigData);
        Assert.Equal(MapConfigTable.Inst.Get(inside.mapId)!.audioResName, inside.mapStartAudio);
    }
}
