using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Round;

public sealed class LevelProgressionTests
{
    static NuvUIBase? Hud() => GameUIManager.Inst!.GetOpened(UIEnum.UIGamePlayPanel);

    [Fact]
    public void Continue_relive_and_a_new_run_play_the_levels_the_progress_record_names()
    {
        using var world = new FlowWorld(seed: 2);
        PlayerData player = world.Player;
        IKeyValueStore prefs = world.Host.Prefs;
        LevelController levels = LevelController.Inst;
        int start = player.level;

        levels.StartGame();
        GameController first = GameController.Inst!;
        Assert.Equal(start, first.playData!.level);
        NuvUIBase firstHud = Assert.IsAssignableFrom<NuvUIBase>(Hud());
        world.WinAt(first, 2f);
        int run = player.totalScore;
        Assert.True(run > 0);

        // Continue: the won round stored the next level; the HUD is built anew for the new round.
        levels.StartNextLevel();
        GameController second = GameController.Inst!;
        Assert.Equal(start + 1, second.playData!.level);
        Assert.NotSame(firstHud, Hud());
        world.Host.Step(FlowWorld.F);
        Assert.False(first.IsAlive);

        // Relive: the lost round stays behind the loss screens until the same level starts again, run score kept.
        world.LoseAt(second, 1f);
        world.Host.RunFor(2f, FlowWorld.F);
        Assert.True(second.IsAlive);
        levels.RestartGame();
        GameController relived = GameController.Inst!;
        world.Host.Step(FlowWorld.F);
        Assert.False(second.IsAlive);
        Assert.Equal(start + 1, relived.playData!.level);
        Assert.Equal(run, player.totalScore);

        // A new run starts at level 1 with nothing scored, and is stored at once: a quit now resumes the new run.
        world.LoseAt(relived, 1f);
        levels.StartGameFromZero();
        GameController fresh = GameController.Inst!;
        Assert.Equal(1, fresh.playData!.level);
        Assert.Equal(1, player.level);
        Assert.Equal(0, player.totalScore);
        Assert.Equal((1, 0), (prefs.GetInt(PlayerData.PLAYER_LEVEL), prefs.GetInt(PlayerData.TOTLE_SCORE_KEY)));

        // Each round reports its mission's begin under its level number, the relived one a second time.
        world.RunToGaming(fresh);
        string[] begun = world.Reports().Where(r => r.Report == "missionBegin" && r.Mission!.All(char.IsDigit)).Select(r => r.Mission!).ToArray();
        Assert.Equal(new[] { start, start + 1, start + 1, 1 }.Select(l => l.ToString()), begun);
    }

    [Fact]
    public void A_process_killed_between_the_win_and_the_arrest_screen_starts_again_at_the_next_level()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "cs-flow-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var before = new FlowWorld(seed: 3, dataDir: dataDir);
            int level = before.Player.level;
            LevelController.Inst.StartGame();
            before.WinAt(GameController.Inst!, 3f);
            int run = before.Player.totalScore;
            before.Host.RunFor(1f, FlowWorld.F);
            Assert.DoesNotContain(UIEnum.UIArrestPanel, ProbeScreens.Open());

            // The process dies here: nothing is shut down, and a new one starts on the same data dir.
            using var after = new FlowWorld(seed: 3, dataDir: dataDir);
            Assert.Equal(level + 1, after.Player.level);
            Assert.Equal(run, after.Player.totalScore);
            LevelController.Inst.StartGame();
            Assert.Equal(level + 1, GameController.Inst!.playData!.level);
            before.Dispose();
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_chosen_level_plays_from_a_run_score_of_0_and_uploads_nothing_until_a_new_run()
    {
        using var world = new FlowWorld(seed: 4);
        PlayerData player = world.Player;
        player.totalScore = 5000; // the saved run
        player.maxScore = 50;

        LevelController.Inst.StartChosenLevel(3);
        GameController chosen = world.WinAt(GameController.Inst!, 1f);
        Assert.Equal(3, chosen.playData!.level);
        int won = chosen.playController!.outcome!.surplusScore;
        Assert.InRange(won, 1, chosen.playData.levelConfigData.levelScore);
        Assert.Equal(won, player.totalScore);
        world.Host.RunFor(2f, FlowWorld.F);
        Assert.Empty(world.Signer.Uploads);
        Assert.Equal(50, player.maxScore);

        // A new run counts again.
        LevelController.Inst.StartGameFromZero();
        world.WinAt(GameController.Inst!, 1f);
        world.Host.RunFor(2f, FlowWorld.F);
        Assert.Equal(player.totalScore, Assert.Single(world.Signer.Uploads).Score);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(75)]
    public void A_round_with_the_crowd_slowed_makes_its_run_unranked_even_when_the_next_rounds_are_at_full_speed(int crowdSpeed)
    {
        using var world = new FlowWorld(seed: 4);
        PlayerData player = world.Player;
        player.maxScore = 0;
        GameSettingData settings = world.Global.gameSetting.data;

        settings.crowdSpeedPercent = crowdSpeed;
        LevelController.Inst.StartGameFromZero();
        Assert.Equal(crowdSpeed, GameController.Inst!.recording.Setup.CrowdSpeedPercent);
        world.WinAt(GameController.Inst!, 1f);
        world.Host.RunFor(2f, FlowWorld.F);
        Assert.True(player.totalScore > 0);
        Assert.Empty(world.Signer.Uploads);
        Assert.Equal(0, player.maxScore);
        Assert.Contains(world.Host.LogCapture.Lines, l => l.Message == $"Crowd at {crowdSpeed}%: this run is unranked; nothing from it is uploaded");

        // Back to full speed within the same run: its score still holds slowed rounds.
        settings.crowdSpeedPercent = 100;
        LevelController.Inst.StartNextLevel();
        world.WinAt(GameController.Inst!, 1f);
        world.Host.RunFor(2f, FlowWorld.F);
        Assert.Empty(world.Signer.Uploads);

        // A new run at full speed counts again.
        LevelController.Inst.StartGameFromZero();
        world.WinAt(GameController.Inst!, 1f);
        world.Host.RunFor(2f, FlowWorld.F);
        Assert.Equal(player.totalScore, Assert.Single(world.Signer.Uploads).Score);
    }
}
