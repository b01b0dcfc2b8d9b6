using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Tests.Round;

/// <summary>The game's round on its simulation: what it records replays the same, at any frame rate, and scores the same.</summary>
public sealed class SimulatedRoundTests
{
    const float F = RoundWorld.Frame;

    [Fact]
    public void The_game_s_tables_and_templates_give_the_simulation_the_same_values_it_reads_itself()
    {
        using HeadlessHost host = RoundWorld.Create();
        SimContent content = RoundContent.Current;

        foreach (LevelConfigData row in LevelConfigTable.Inst.dataDict.Values)
        {
            Assert.Equal(content.Level(row.id), RoundContent.Rules(new GamePlayData(row.id)));
        }

        Assert.Equal(LevelConfigTable.Inst.dataDict.Count, content.LevelCount);
        Assert.Equal(MapConfigTable.Inst.dataDict.Keys.Order(), content.MapIds.Order());
        Assert.Equal(InterferenceConfigTable.Inst.GetIDList().Order(), content.DecoyIds.Order());
        foreach ((EnGamePlayObjType type, SimFigureKind kind) in new[] { (EnGamePlayObjType.Face, content.Face), (EnGamePlayObjType.Interference, content.Decoy) })
        {
            GamePlayObj figure = GamePlayObj.CreateObj(type, 1)!;
            GamePlayFlock flock = figure.GetComponent<GamePlayFlock>()!;
            CircleCollider2D pick = figure.GetComponent<CircleCollider2D>()!;
            Assert.Equal((kind.AvoidForce, kind.RandomForce, kind.ToCenterForce, kind.RandomFreq), (flock.avoidForce, flock.randomForce, flock.toCenterForce, flock.randomFreq));
            Assert.Equal((kind.PickRadius, kind.PickOffsetX, kind.PickOffsetY), (pick.radius, pick.offset.X, pick.offset.Y));
        }
    }

    /// <summary>Plays a round as a player would: a focus change, a pause, then a press on the wanted face.</summary>
    static (GameController Round, ReplayRound Recording) PlayLive(HeadlessHost host, int level)
    {
        GameController round = GameController.InitNewGame(level);
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 2000, F));
        host.RunFor(1f, F);
        host.SetFocus(false);
        host.Step(F);
        host.SetFocus(true);
        host.RunFor(0.5f, F);
        round.PauseGame();
        host.RunFor(2f, F);
        round.ResumeGame();
        round.playController!.OnFocus();
        host.RunFor(0.7f, F);

        PlayController play = round.playController;
        GamePlayObj wanted = play.gamePlayObjList.Single(o => o.objId == play.winObjId);
        SimFigure f = round.sim!.Figures[wanted.objId - PlayController.FIRST_OBJ_ID];
        host.Press(host.MainCamera!.WorldToScreenPoint(new System.Numerics.Vector3(f.X, f.Y + 0.08f, 0f)));
        host.Step(F);
        Assert.Equal(EnGameStage.End, round.gameStage);
        return (round, round.recording);
    }

    [Fact]
    public void A_live_round_s_recording_verifies_to_the_outcome_the_game_showed_and_is_kept_in_the_data_dir()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 3);
        (GameController round, ReplayRound recording) = PlayLive(host, 12);
        PlayController play = round.playController!;

        Assert.Contains(recording.Inputs, i => i.Kind == ReplayInputKind.Pause);
        Assert.Contains(recording.Inputs, i => i.Kind == ReplayInputKind.FocusRegained);
        RoundVerdict v = ReplayVerifier.Play(recording, RoundContent.Current, trajectory: true).Verdict!;
        Assert.True(v.Won);
        Assert.Equal(play.winObjId, play.clickedObjId);
        Assert.Equal(play.surplusScore, v.Score);
        Assert.Equal((round.sim!.Trajectory, round.sim.Step), (v.Trajectory, v.Steps));

        string file = Assert.Single(Directory.GetFiles(ReplayStore.Folder(host)));
        Replay saved = ReplayFile.Read(File.ReadAllBytes(file)).Replay!;
        Assert.Equal((ReplayKind.Ordinary, (DateOnly?)null, RoundContent.Current.ContentHash), (saved.Kind, saved.Day, saved.ContentHash));
        Assert.Equal(recording.Inputs, saved.Rounds.Single().Inputs);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void A_replay_plays_back_the_same_at_every_display_rate_and_changes_no_progress(int framesPerSecond)
    {
        ReplayRound recording;
        using (HeadlessHost live = RoundWorld.Create(seed: 9))
        {
            recording = PlayLive(live, 23).Recording;
        }

        SimContent content;
        using HeadlessHost host = RoundWorld.Create(seed: 100 + framesPerSecond);
        content = RoundContent.Current;
        PlayerData player = GameGlobal.Inst.playerData;
        (int level, int total, int best) before = (player.level, player.totalScore, player.maxScore);
        var reference = new RoundSim(content, recording.Setup);
        int next = 0;

        GameController round = GameController.InitNewGame(recording.Setup.Level, recording.Setup, recording);
        while (round.gameStage != EnGameStage.End)
        {
            host.Step(1f / framesPerSecond);
            while (reference.Step < round.sim!.Step && reference.Stage != SimStage.End)
            {
                while (next < recording.Inputs.Count && recording.Inputs[next].Step == reference.Step)
                {
                    reference.Apply(recording.Inputs[next++]);
                }

                reference.Advance();
            }

            Assert.Equal(reference.Figures.ToArray(), round.sim.Figures.ToArray());
        }

        RoundVerdict v = ReplayVerifier.Play(recording, content, trajectory: true).Verdict!;
        Assert.Equal((v.Trajectory, v.Steps, v.Won), (round.sim!.Trajectory, round.sim.Step, round.sim.Won));
        host.RunFor(3f, F);
        Assert.Equal(before, (player.level, player.totalScore, player.maxScore));
        Assert.Empty(Directory.Exists(ReplayStore.Folder(host)) ? Directory.GetFiles(ReplayStore.Folder(host)) : []);
    }

    [Fact]
    public void The_newest_twenty_ordinary_replays_are_kept_and_daily_ones_all()
    {
        using HeadlessHost host = RoundWorld.Create();
        var setup = new RoundSetup(1, 1, 1);
        Replay Ordinary(int level) => new("t", RoundContent.Current.ContentHash, ReplayKind.Ordinary, null, [new ReplayRound(setup with { Level = level }, [])]);

        var written = new List<string>();
        for (int i = 1; i <= 25; i++)
        {
            written.Add(ReplayStore.SaveOrdinary(host, Ordinary(i))!);
        }

        var daily = new Replay("t", RoundContent.Current.ContentHash, ReplayKind.Daily, new DateOnly(2026, 12, 26), [new ReplayRound(setup, [])]);
        string dailyPath = ReplayStore.SaveDaily(host, daily, "../a b/c")!;
        ReplayStore.SaveOrdinary(host, Ordinary(26));

        string[] kept = Directory.GetFiles(ReplayStore.Folder(host)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(21, kept.Length);
        Assert.Contains(dailyPath, kept);
        Assert.Equal("daily-2026-12-26-abc.csreplay", Path.GetFileName(dailyPath));
        Assert.Equal(Enumerable.Range(7, 20), kept.Where(k => k != dailyPath).Select(k => ReplayFile.Read(File.ReadAllBytes(k)).Replay!.Rounds[0].Setup.Level));
        Assert.DoesNotContain(written[0], kept);
    }
}

/// <summary>The replay player: round after round through the display, the pointer drawn at each press, the end action once.</summary>
public sealed class ReplayPlayerTests
{
    const float F = RoundWorld.Frame;

    [Fact]
    public void A_replay_plays_every_round_as_the_verifier_does_draws_its_presses_and_ends_once()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 12);
        SimContent content = RoundContent.Current;
        ReplayRound Won(RoundSetup setup)
        {
            var sim = new RoundSim(content, setup);
            while (sim.AppearStep < 0 || sim.Step < sim.AppearStep + 90)
            {
                sim.Advance();
            }

            SimFigure f = sim.Figures[sim.WantedFigure];
            return new ReplayRound(setup, [ReplayInput.At(sim.Step, ReplayInputKind.Press, f.X, f.Y + content.Face.PickOffsetY)]);
        }

        var replay = new Replay("t", content.ContentHash, ReplayKind.Daily, new DateOnly(2026, 12, 26), [Won(new RoundSetup(4, 3, 8)), Won(new RoundSetup(27, 5, 9))]);
        VerifyResult expected = ReplayVerifier.Verify(replay, content, trajectory: true);
        int ended = 0;
        bool pointerSeen = false;

        ReplayPlayer player = ReplayPlayer.Play(host, replay, () => ended++);
        Assert.True(host.RunUntil(() =>
        {
            pointerSeen |= host.DrawList.OverlayNamed("replay-pointer").Count > 0;
            return ended > 0;
        }, 5000, F));

        Assert.Equal(expected.Rounds.Select(r => (r.Trajectory, r.Won, r.Steps)), player.played);
        Assert.True(pointerSeen, "the pointer was never drawn");
        host.RunFor(1f, F);
        Assert.Equal(1, ended);
        Assert.Null(GameController.Inst);
    }
}
