using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Tests.Round;

public sealed class RoundObjectsTests
{
    const float F = RoundWorld.Frame;

    static PlayController ReadyRound(int level)
    {
        var play = new NormalModePlayController();
        play.Init(new GamePlayData(level));
        play.ReadyGame();
        return play;
    }

    [Fact]
    public void The_wanted_face_s_depth_rank_among_the_figures_is_spread_evenly_over_seeded_rounds()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 21);
        LevelConfigData level = LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id).First(l => l.faceCount + l.interferenceCount >= 6);
        int figures = level.faceCount + Math.Min(level.interferenceCount, InterferenceConfigTable.Inst.GetIDList().Count);
        const int Rounds = 600;
        var rankCounts = new int[figures];
        for (int i = 0; i < Rounds; i++)
        {
            PlayController play = ReadyRound(level.id);
            Assert.Equal(figures, play.gamePlayObjList.Count);
            GamePlayObj wanted = play.gamePlayObjList.Single(o => o.objId == play.winObjId);
            Assert.Equal(figures, play.gamePlayObjList.Select(o => o.sortingBase).Distinct().Count());
            rankCounts[play.gamePlayObjList.Count(o => o.sortingBase < wanted.sortingBase)]++;
            play.DeleteGame();
            host.Step(F);
        }

        // Chi-square against the uniform spread; 3.5 per degree of freedom lies far beyond chance at this size.
        double expected = Rounds / (double)figures;
        double chi2 = rankCounts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi2 < 3.5 * (figures - 1), $"depth ranks of the wanted face: {string.Join(", ", rankCounts)}");
    }

    [Fact]
    public void Figures_get_gapless_ids_faces_first_and_decoys_are_capped_at_the_decoy_rows_and_never_repeat()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 4);
        int decoyRows = InterferenceConfigTable.Inst.GetIDList().Count;
        LevelConfigData level = LevelConfigTable.Inst.Get(1)!;
        foreach (int decoys in new[] { 0, 2, decoyRows, decoyRows + 3 })
        {
            level.interferenceCount = decoys;
            PlayController play = ReadyRound(level.id);
            int made = Math.Min(decoys, decoyRows);

            Assert.Equal(Enumerable.Range(PlayController.FIRST_OBJ_ID, level.faceCount + made), play.gamePlayObjList.Select(o => o.objId));
            Assert.Equal(PlayController.FIRST_OBJ_ID + level.faceCount + made, play.OBJ_ID_INDEX);
            Assert.All(play.gamePlayObjList.Take(level.faceCount), o => Assert.IsType<FaceObj>(o));
            var decoyObjs = play.gamePlayObjList.Skip(level.faceCount).Cast<InterferenceObj>().ToList();
            Assert.Equal(made, decoyObjs.Count);
            Assert.Equal(made, decoyObjs.Select(d => d.inferenceId).Distinct().Count());
            Assert.All(decoyObjs, d => Assert.Contains(d.inferenceId, InterferenceConfigTable.Inst.GetIDList()));

            // Only faces take part in the re-deal.
            Assert.Equal(play.gamePlayObjList.Take(level.faceCount), play.swapCtrl!.objList.Select(o => o!));
            Assert.Equal(PlayController.FIRST_OBJ_ID, play.winObjId);
            play.DeleteGame();
            host.Step(F);
        }
    }

    [Fact]
    public void Pausing_stops_the_play_clock_only_in_play_and_the_time_info_reports_it()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 2);
        int id = LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id).First(l => !l.useCountdown).id;
        GameController round = GameController.InitNewGame(id);
        int levelTime = round.playData!.levelConfigData.levelTime;

        round.PauseGame();
        Assert.False(round.isPause);
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 200, F));
        host.RunFor(1f, F);
        round.GetGameTimeInfo(out float before, out float total);
        Assert.Equal(levelTime, total);
        Assert.Equal(round.gameTicker, before);
        Assert.InRange(before, 1f - 2 * F, 1f + 2 * F);

        round.PauseGame();
        Assert.True(round.isPause);
        host.RunFor(levelTime + 1f, F);
        round.GetGameTimeInfo(out float paused, out _);
        Assert.Equal(before, paused);
        Assert.Equal(EnGameStage.Gaming, round.gameStage);

        round.ResumeGame();
        Assert.False(round.isPause);
        host.RunFor(0.5f, F);
        round.GetGameTimeInfo(out float resumed, out _);
        Assert.InRange(resumed - paused, 0.5f - 2 * F, 0.5f + 2 * F);
        round.ResumeGame();
        Assert.False(round.isPause);
    }
}
