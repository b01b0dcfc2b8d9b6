using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Tests.Online;
using CrowdSleuth.Tests.Shared;

namespace CrowdSleuth.Game.Tests.App;

public sealed class PlayerDataTests
{
    static HeadlessHost Host(string dir) => new(new HostOptions { DataDir = dir, LogToConsole = false, LogToFile = false });

    static string Dir()
    {
        string d = Path.Combine(Path.GetTempPath(), "cs-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    static PlayerData Loaded(HeadlessHost host)
    {
        var p = new PlayerData(host.Prefs);
        p.Init();
        return p;
    }

    public static TheoryData<int?, int?, int?, int, int, int?, int?> ResumeCases => new()
    {
        // stored level, stored state, stored run score → loaded level, score, and what the store holds afterwards
        { null, null, null, 1, 0, null, null },
        { 5, (int)SavedGameState.Gaming, 900, 5, 900, 5, 900 },
        { 5, (int)SavedGameState.Succesed, 900, 5, 900, 5, 900 },
        { 5, (int)SavedGameState.Faild, 900, 1, 0, 1, 0 },
        { 5, null, 900, 1, 0, 5, 900 },
        { 0, (int)SavedGameState.Gaming, 10, 1, 10, 0, 10 },
        { -3, (int)SavedGameState.Succesed, 10, 1, 10, -3, 10 },
        // Numbers no play can reach (an edited or damaged file) are read as the nearest the game counts to.
        { int.MaxValue, (int)SavedGameState.Gaming, 2147483600, PlayerData.MaxLevel, PlayerData.MaxScore, int.MaxValue, 2147483600 },
        { 3, (int)SavedGameState.Succesed, int.MinValue, 3, 0, 3, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void Loading_decides_whether_an_interrupted_run_resumes(int? level, int? state, int? score, int wantLevel, int wantScore, int? storedLevel, int? storedScore)
    {
        using var host = Host(Dir());
        if (level.HasValue)
        {
            host.Prefs.SetInt(PlayerData.PLAYER_LEVEL, level.Value);
        }

        if (state.HasValue)
        {
            host.Prefs.SetInt(PlayerData.GAME_STATE, state.Value);
        }

        if (score.HasValue)
        {
            host.Prefs.SetInt(PlayerData.TOTLE_SCORE_KEY, score.Value);
        }

        PlayerData p = Loaded(host);
        Assert.Equal(wantLevel, p.level);
        Assert.Equal(wantScore, p.totalScore);
        Assert.Equal(storedLevel, host.Prefs.HasKey(PlayerData.PLAYER_LEVEL) ? host.Prefs.GetInt(PlayerData.PLAYER_LEVEL) : null);
        Assert.Equal(storedScore, host.Prefs.HasKey(PlayerData.TOTLE_SCORE_KEY) ? host.Prefs.GetInt(PlayerData.TOTLE_SCORE_KEY) : null);
    }

    [Fact]
    public void A_process_that_ends_during_a_level_resumes_it_on_the_next_start()
    {
        string dir = Dir();
        using (var first = Host(dir))
        {
            PlayerData p = Loaded(first);
            p.totalScore = 120;
            p.SavePlayerLevel(); // won level 1
            p.SavePlayerLevel(); // won level 2
            p.SaveGameState(SavedGameState.Gaming); // level 3 set up, then the process ends
        }

        using var second = Host(dir);
        PlayerData again = Loaded(second);
        Assert.Equal(3, again.level);
        Assert.Equal(120, again.totalScore);
    }

    [Theory]
    [InlineData(true, "Progress saved: level 2, run score 120")]
    [InlineData(false, "Progress not saved, kept for this run: level 2, run score 120")]
    public void A_won_level_is_acknowledged_as_saved_only_when_the_store_took_it(bool usable, string line)
    {
        string dir = Dir();
        if (!usable)
        {
            // A folder where the file should be: the store keeps this run's progress in memory only.
            Directory.CreateDirectory(Path.Combine(dir, "prefs.db"));
        }

        using var host = Host(dir);
        PlayerData p = Loaded(host);
        p.totalScore = 120;
        p.SavePlayerLevel();

        Assert.Equal(2, p.level);
        Assert.Equal(2, host.Prefs.GetInt(PlayerData.PLAYER_LEVEL));
        Assert.Equal(line, host.LogCapture.Messages.Last());
    }

    [Fact]
    public void Level_and_scores_stop_at_the_games_ceiling_and_never_wrap()
    {
        using var host = Host(Dir());
        host.Prefs.SetInt(PlayerData.PLAYER_LEVEL, int.MaxValue);
        host.Prefs.SetInt(PlayerData.GAME_STATE, (int)SavedGameState.Succesed);
        host.Prefs.SetInt(PlayerData.TOTLE_SCORE_KEY, int.MaxValue - 47);
        host.Prefs.SetInt(PlayerData.MAX_SCORE_KEY, int.MinValue);
        host.Prefs.SetInt(PlayerData.MAX_RANK_KEY, -9);
        PlayerData p = Loaded(host);
        p.LoadData();
        Assert.Equal((0, 0), (p.maxScore, p.maxRank));

        // A win at the ceiling: the level plays again and the score stays at the top, stored as such.
        p.IncreaseTotalScore(1300);
        p.SavePlayerLevel();
        Assert.Equal((PlayerData.MaxLevel, PlayerData.MaxScore), (p.level, p.totalScore));
        Assert.Equal((PlayerData.MaxLevel, PlayerData.MaxScore), (host.Prefs.GetInt(PlayerData.PLAYER_LEVEL), host.Prefs.GetInt(PlayerData.TOTLE_SCORE_KEY)));

        // The server's answer is held to the same range.
        p.SetMaxRankAndScore(-1, int.MinValue);
        Assert.Equal((0, 0), (p.maxRank, p.maxScore));
        p.SetMaxRankAndScore(3, int.MaxValue);
        Assert.Equal(PlayerData.MaxScore, host.Prefs.GetInt(PlayerData.MAX_SCORE_KEY));
    }

    [Fact]
    public void First_start_loads_defaults_and_writes_nothing()
    {
        using var host = Host(Dir());
        PlayerData p = Loaded(host);
        Assert.False(p.LoadData());
        Assert.Equal((1, 0, 0, 0), (p.level, p.totalScore, p.maxScore, p.maxRank));
        foreach (string key in new[] { PlayerData.NICKNAME_KEY, PlayerData.MAX_RANK_KEY, PlayerData.MAX_SCORE_KEY, PlayerData.PLAYER_LEVEL, PlayerData.TOTLE_SCORE_KEY, PlayerData.GAME_STATE })
        {
            Assert.False(host.Prefs.HasKey(key));
        }
    }

    [Fact]
    public void Stored_nickname_rank_and_score_load_with_their_log_lines()
    {
        using var host = Host(Dir());
        host.Prefs.SetString(PlayerData.NICKNAME_KEY, "小明");
        host.Prefs.SetInt(PlayerData.MAX_RANK_KEY, 4);
        host.Prefs.SetInt(PlayerData.MAX_SCORE_KEY, 700);
        var p = new PlayerData(host.Prefs);
        Assert.True(p.LoadData());
        string uid = "小明_FACE_LINEUP_" + host.Device.DeviceId;
        Assert.Equal(uid, p.uid);
        Assert.Equal((4, 700), (p.maxRank, p.maxScore));
        Assert.Equal(new[] { "UID: " + uid, "载入昵称: 小明", "MaxScore: 700" }, host.LogCapture.Messages);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_logged_treated_as_absent_and_overwrites_nothing()
    {
        using var host = Host(Dir());
        host.Prefs.SetString(PlayerData.PLAYER_LEVEL, "seven");
        host.Prefs.SetInt(PlayerData.GAME_STATE, (int)SavedGameState.Faild);
        host.Prefs.SetInt(PlayerData.TOTLE_SCORE_KEY, 50);
        host.Prefs.SetInt(PlayerData.NICKNAME_KEY, 12);

        PlayerData p = Loaded(host);
        Assert.False(p.LoadData());
        Assert.Equal((1, 0), (p.level, p.totalScore));
        Assert.Equal("seven", host.Prefs.GetString(PlayerData.PLAYER_LEVEL));
        Assert.Equal(50, host.Prefs.GetInt(PlayerData.TOTLE_SCORE_KEY));
        Assert.Equal(2, host.LogCapture.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Best_score_rises_only_when_beaten_and_the_server_answer_replaces_it()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Json("{\"rank\":12,\"score\":300}"));
        using var host = Host(Dir());
        PlayerData p = Loaded(host);
        DataRequester.Inst.Bind(OnlineWorld.ConfigFor(server.BaseAddress), p, new GameSetting());
        p.SetNickname("Ann");
        p.maxScore = 300;
        p.totalScore = 300;
        p.UploadTotalScore();
        Assert.False(host.Prefs.HasKey(PlayerData.MAX_SCORE_KEY));

        p.IncreaseTotalScore(200);
        p.UploadTotalScore();
        Assert.Equal(500, p.maxScore);
        Assert.Equal(500, host.Prefs.GetInt(PlayerData.MAX_SCORE_KEY));

        // The server's answer replaces the local best even when it is lower.
        Assert.True(host.RunUntil(() => p.maxRank == 12, 5000));
        Assert.Equal($"/update_score/{Uri.EscapeDataString(p.uid)}/500", Assert.Single(server.Requests).RawTarget);
        Assert.Equal((12, 300), (p.maxRank, p.maxScore));
        Assert.Equal(300, host.Prefs.GetInt(PlayerData.MAX_SCORE_KEY));
        Assert.Equal(12, host.Prefs.GetInt(PlayerData.MAX_RANK_KEY));
    }

    [Fact]
    public void The_nickname_derives_the_uid_per_device()
    {
        string uidA, uidB;
        using (var a = Host(Dir()))
        {
            var p = new PlayerData(a.Prefs);
            p.SetNickname("Ann");
            uidA = p.uid;
            Assert.Equal("Ann", a.Prefs.GetString(PlayerData.NICKNAME_KEY));
            Assert.StartsWith("Ann_FACE_LINEUP_", uidA);
        }

        using (var b = Host(Dir()))
        {
            var p = new PlayerData(b.Prefs) { nickName = "Ann" };
            uidB = p.uid;
            Assert.False(b.Prefs.HasKey(PlayerData.NICKNAME_KEY));
        }

        Assert.NotEqual(uidA, uidB);
    }
}
