using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.App;

/// <summary>Passes every call to the store beneath and keeps each write call's keys, one list per call.</summary>
sealed class WriteRecordingStore : IKeyValueStore
{
    readonly IKeyValueStore inner;

    public WriteRecordingStore(IKeyValueStore inner)
    {
        this.inner = inner;
    }

    public List<string[]> Writes { get; } = new();

    public bool HasKey(string key) => inner.HasKey(key);

    public int GetInt(string key, int fallback = 0) => inner.GetInt(key, fallback);

    public string GetString(string key, string fallback = "") => inner.GetString(key, fallback);

    public bool TryGetInt(string key, out int value) => inner.TryGetInt(key, out value);

    public bool TryGetString(string key, out string value) => inner.TryGetString(key, out value);

    public bool SetInt(string key, int value)
    {
        Writes.Add(new[] { key });
        return inner.SetInt(key, value);
    }

    public bool SetString(string key, string value)
    {
        Writes.Add(new[] { key });
        return inner.SetString(key, value);
    }

    public bool DeleteKey(string key) => inner.DeleteKey(key);

    public bool SetInts(params (string Key, int Value)[] values)
    {
        Writes.Add(values.Select(v => v.Key).ToArray());
        return inner.SetInts(values);
    }
}

public sealed class PlayerStatisticsTests
{
    static readonly int[] Maps = { 1, 2 };

    static HeadlessHost Host() => new(new HostOptions
    {
        DataDir = Path.Combine(Path.GetTempPath(), "cs-stats-" + Guid.NewGuid().ToString("N")),
        LogToConsole = false,
        LogToFile = false,
    });

    static string Count(string scope) => PlayerStatistics.FindKey(scope, "COUNT");

    static string Best(string scope) => PlayerStatistics.FindKey(scope, "BEST");

    static string Sum(string scope) => PlayerStatistics.FindKey(scope, "SUM");

    [Fact]
    public void Rounds_played_in_the_game_land_in_the_statistics_overall_per_map_and_per_fifth()
    {
        using var world = new FlowWorld(seed: 3);
        PlayerData player = world.Player;
        int last = LevelConfigTable.Inst.GetLast()!.id;
        int startLevel = player.level;
        int map = new GamePlayData(startLevel).mapId;

        LevelController.Inst.StartGame();
        world.WinAt(GameController.Inst!, 2f);
        LevelController.Inst.StartNextLevel();
        world.WinAt(GameController.Inst!, 4.5f);
        LevelController.Inst.StartNextLevel();
        world.LoseAt(GameController.Inst!, 1f);

        StatisticsSnapshot s = player.Statistics.Read(MapConfigTable.Inst.dataDict.Keys);
        Assert.Equal((3, 2, 66), (s.Played, s.Won, s.WinRatePercent));
        Assert.Equal(new FindTimes(2, 200, 650), s.Overall);
        Assert.Equal(3.25f, s.Overall.AverageSeconds);
        Assert.Equal(2, s.LongestRun);

        // Both wins were on the first map and in the first fifth (levels 1 and 2 of a table of many).
        Assert.Equal(new FindTimes(2, 200, 650), s.PerMap[map]);
        Assert.Equal(new FindTimes(2, 200, 650), s.PerFifth[PlayerStatistics.FifthOf(startLevel, last)]);
        Assert.Equal(2, s.PerMap.Values.Sum(t => t.Found));
        Assert.Equal(2, s.PerFifth.Sum(t => t.Found));

        // The lost level is reached; the next run from level 1 leaves it reached.
        Assert.Equal(startLevel + 2, player.Statistics.ReachedLevel(1));
        Assert.Null(s.Daily);
    }

    [Fact]
    public void A_rounds_statistics_go_into_the_transaction_of_its_progress_win_or_loss()
    {
        using HeadlessHost host = Host();
        var store = new WriteRecordingStore(host.Prefs);
        var player = new PlayerData(store);
        player.Init();
        store.Writes.Clear();

        (string, int)[] win = player.Statistics.RoundWrites(new RoundStatistic(true, 3f, 1, 1, 1, 2), 50);
        player.SavePlayerLevel(win);
        string[] one = Assert.Single(store.Writes);
        Assert.Equal(
            new[] { PlayerData.PLAYER_LEVEL, PlayerData.TOTLE_SCORE_KEY, PlayerStatistics.PLAYED_KEY, PlayerStatistics.WON_KEY },
            one.Take(4));
        Assert.Contains(Best("_MAP1"), one);
        Assert.Contains(PlayerStatistics.REACHED_LEVEL_KEY, one);

        store.Writes.Clear();
        player.SaveGameState(SavedGameState.Faild, player.Statistics.RoundWrites(new RoundStatistic(false, 0f, 2, 1, 0, 2), 50));
        Assert.Equal(new[] { PlayerData.GAME_STATE, PlayerStatistics.PLAYED_KEY }, Assert.Single(store.Writes));
        Assert.Equal((2, 1), (host.Prefs.GetInt(PlayerStatistics.PLAYED_KEY), host.Prefs.GetInt(PlayerStatistics.WON_KEY)));

        // Without statistics the state is the single write it always was.
        store.Writes.Clear();
        player.SaveGameState(SavedGameState.Gaming);
        Assert.Equal(new[] { PlayerData.GAME_STATE }, Assert.Single(store.Writes));
    }

    [Fact]
    public void Finds_keep_the_best_and_sum_without_wrapping_and_a_run_from_a_chosen_level_sets_no_longest_run()
    {
        using HeadlessHost host = Host();
        IKeyValueStore prefs = host.Prefs;
        var stats = new PlayerStatistics(prefs);
        prefs.SetInts((PlayerStatistics.PLAYED_KEY, 10), (PlayerStatistics.WON_KEY, 9), (Count(""), 9), (Best(""), 150), (Sum(""), int.MaxValue - 100), (PlayerStatistics.LONGEST_RUN_KEY, 4));

        prefs.SetInts(stats.RoundWrites(new RoundStatistic(true, 1.234f, 7, 2, 0, 0), 50));
        StatisticsSnapshot s = stats.Read(Maps);
        Assert.Equal(new FindTimes(10, 123, int.MaxValue), s.Overall);
        Assert.Equal(new FindTimes(1, 123, 123), s.PerMap[2]);
        Assert.Equal(FindTimes.None, s.PerMap[1]);
        Assert.Equal(4, s.LongestRun);

        // A slower find keeps the best; a longer run raises the longest.
        prefs.SetInts(stats.RoundWrites(new RoundStatistic(true, 9f, 7, 2, 6, 8), 50));
        Assert.Equal(new FindTimes(2, 123, 1023), stats.Read(Maps).PerMap[2]);
        Assert.Equal(6, stats.Read(Maps).LongestRun);
        Assert.Equal(8, stats.ReachedLevel(1));
        Assert.Equal(12, stats.ReachedLevel(12));
    }

    public static TheoryData<string, int> OutOfRange => new()
    {
        { PlayerStatistics.PLAYED_KEY, -1 },
        { PlayerStatistics.WON_KEY, 11 },
        { PlayerStatistics.LONGEST_RUN_KEY, -5 },
        { Count("_MAP1"), -2 },
        { Best("_MAP1"), PlayerStatistics.MaxTimeCs + 1 },
        { Sum("_MAP1"), 10 },
        { Best("_FIFTH1"), -1 },
        { PlayerStatistics.DAILY_STREAK_KEY, -3 },
        { PlayerStatistics.REACHED_LEVEL_KEY, 0 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_value_out_of_its_range_is_read_as_its_default_and_logged(string key, int value)
    {
        using HeadlessHost host = Host();
        IKeyValueStore prefs = host.Prefs;
        var stats = new PlayerStatistics(prefs);
        var sane = new (string, int)[]
        {
            (PlayerStatistics.PLAYED_KEY, 10), (PlayerStatistics.WON_KEY, 4), (PlayerStatistics.LONGEST_RUN_KEY, 3),
            (Count("_MAP1"), 4), (Best("_MAP1"), 250), (Sum("_MAP1"), 1400),
            (Count("_FIFTH1"), 4), (Best("_FIFTH1"), 250), (Sum("_FIFTH1"), 1400),
            (PlayerStatistics.DAILY_STREAK_KEY, 2), (PlayerStatistics.DAILY_BEST_STREAK_KEY, 5), (PlayerStatistics.REACHED_LEVEL_KEY, 9),
        };
        prefs.SetInts(sane);
        StatisticsSnapshot before = stats.Read(Maps);
        prefs.SetInt(key, value);

        StatisticsSnapshot s = stats.Read(Maps);
        int reached = stats.ReachedLevel(1);
        var seen = new Dictionary<string, object>
        {
            [PlayerStatistics.PLAYED_KEY] = s.Played,
            [PlayerStatistics.WON_KEY] = s.Won,
            [PlayerStatistics.LONGEST_RUN_KEY] = s.LongestRun,
            [Count("_MAP1")] = s.PerMap[1],
            [Best("_MAP1")] = s.PerMap[1],
            [Sum("_MAP1")] = s.PerMap[1],
            [Best("_FIFTH1")] = s.PerFifth[0],
            [PlayerStatistics.DAILY_STREAK_KEY] = s.Daily!.Value.Streak,
            [PlayerStatistics.REACHED_LEVEL_KEY] = reached,
        };
        object expected = key switch
        {
            _ when key.StartsWith(PlayerStatistics.FIND_PREFIX, StringComparison.Ordinal) => FindTimes.None,
            PlayerStatistics.REACHED_LEVEL_KEY => 1,
            _ => 0,
        };
        Assert.Equal(expected, seen[key]);

        // The other values still read as stored.
        if (key != PlayerStatistics.LONGEST_RUN_KEY)
        {
            Assert.Equal(before.LongestRun, s.LongestRun);
        }

        string named = key.StartsWith(PlayerStatistics.FIND_PREFIX, StringComparison.Ordinal) ? key[..key.LastIndexOf('_')] : key;
        Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_clears_every_statistic_at_once_and_keeps_the_reached_level_and_the_daily_streaks()
    {
        using HeadlessHost host = Host();
        IKeyValueStore prefs = host.Prefs;
        var stats = new PlayerStatistics(prefs);
        prefs.SetInts((PlayerStatistics.REACHED_LEVEL_KEY, 14), (PlayerStatistics.DAILY_STREAK_KEY, 3), (PlayerStatistics.DAILY_BEST_STREAK_KEY, 7));
        prefs.SetInts(stats.RoundWrites(new RoundStatistic(true, 2f, 12, 2, 11, 13), 50));
        prefs.SetInts(stats.RoundWrites(new RoundStatistic(false, 0f, 13, 2, 0, 13), 50));

        Assert.True(stats.Reset(Maps));

        StatisticsSnapshot s = stats.Read(Maps);
        Assert.Equal((0, 0, 0), (s.Played, s.Won, s.LongestRun));
        Assert.Equal(FindTimes.None, s.Overall);
        Assert.All(s.PerMap.Values, t => Assert.Equal(FindTimes.None, t));
        Assert.All(s.PerFifth, t => Assert.Equal(FindTimes.None, t));
        Assert.Equal((3, 7), s.Daily);
        Assert.Equal(14, stats.ReachedLevel(1));
        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Level == LogLevel.Error);

        // The next find starts the times afresh rather than beside the cleared best of 0.
        prefs.SetInts(stats.RoundWrites(new RoundStatistic(true, 5f, 1, 1, 1, 2), 50));
        Assert.Equal(new FindTimes(1, 500, 500), stats.Read(Maps).Overall);
    }

    [Theory]
    [InlineData(1, 50, 0)]
    [InlineData(10, 50, 0)]
    [InlineData(11, 50, 1)]
    [InlineData(41, 50, 4)]
    [InlineData(50, 50, 4)]
    [InlineData(51, 50, 4)]
    [InlineData(400000, 50, 4)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(7, 12, 2)]
    public void A_level_counts_in_its_fifth_of_the_table_and_beyond_the_table_in_the_last(int level, int last, int fifth)
    {
        Assert.Equal(fifth, PlayerStatistics.FifthOf(level, last));
        (int first, int end) = PlayerStatistics.FifthLevels(fifth, last)!.Value;
        Assert.InRange(Math.Min(level, last), first, end);
    }

    [Fact]
    public void A_table_of_fewer_than_five_levels_leaves_fifths_empty()
    {
        Assert.Equal(new (int, int)?[] { (1, 1), (2, 2), null, (3, 3), null }, Enumerable.Range(0, 5).Select(f => PlayerStatistics.FifthLevels(f, 3)));
        Assert.Equal((41, 50), PlayerStatistics.FifthLevels(4, 50));
    }
}
