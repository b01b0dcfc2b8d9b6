using System.Globalization;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.App;

/// <summary>How often the face was found in a set of rounds, and how fast: the best and the summed time, hundredths of a second.</summary>
public readonly record struct FindTimes(int Found, int BestCs, int SumCs)
{
    /// <summary>No round found yet.</summary>
    public static readonly FindTimes None = new(0, 0, 0);

    public bool Any => Found > 0;

    public float BestSeconds => BestCs / 100f;

    public float AverageSeconds => Found > 0 ? SumCs / 100f / Found : 0f;

    /// <summary>These times with one more find after <paramref name="cs"/> hundredths; the sum stops at int's end rather than wrapping.</summary>
    public FindTimes With(int cs) => new(
        PlayerStatistics.Add(Found, 1),
        Found > 0 ? Math.Min(BestCs, cs) : cs,
        PlayerStatistics.Add(Found > 0 ? SumCs : 0, cs));
}

/// <summary>The statistics as stored: every value within its range (an out-of-range one has been read as its default).</summary>
public sealed record StatisticsSnapshot
{
    public int Played { get; init; }

    public int Won { get; init; }

    public FindTimes Overall { get; init; }

    /// <summary>Per map id, for every map asked for.</summary>
    public IReadOnlyDictionary<int, FindTimes> PerMap { get; init; } = new Dictionary<int, FindTimes>();

    /// <summary>Per fifth of the level table, index 0 for the first fifth.</summary>
    public IReadOnlyList<FindTimes> PerFifth { get; init; } = Array.Empty<FindTimes>();

    /// <summary>The most levels won in one run.</summary>
    public int LongestRun { get; init; }

    /// <summary>The daily case's streak and best streak; null until the player has made any daily attempt.</summary>
    public (int Streak, int Best)? Daily { get; init; }

    /// <summary>Won rounds as a whole percentage of played ones, rounded down; 0 before any round.</summary>
    public int WinRatePercent => Played > 0 ? (int)((long)Won * 100 / Played) : 0;
}

/// <summary>What a round that ended adds to the statistics.</summary>
/// <param name="Won">The wanted face was picked.</param>
/// <param name="TimeToFind">Seconds of play until the pick; read only after a win.</param>
/// <param name="Level">The level played.</param>
/// <param name="MapId">The round's map.</param>
/// <param name="RunLevels">Levels won in the run once this round is counted; 0 when the run did not start at level 1.</param>
/// <param name="ReachedLevel">The level the round leaves the player at (the next one after a win); 0 for none.</param>
public readonly record struct RoundStatistic(bool Won, float TimeToFind, int Level, int MapId, int RunLevels, int ReachedLevel);

/// <summary>
/// The player's statistics in the key-value store: rounds played and won, the time to find the face overall, per map
/// and per fifth of the level table, the longest run, and the highest level reached (which practice offers maps by).
/// A round's values are written in the round's own transaction (<see cref="RoundWrites"/>); a stored value out of its
/// range is read as its default and logged, never thrown.
/// </summary>
public sealed class PlayerStatistics
{
    public const string PLAYED_KEY = "FACE_LINEUP_STATS_PLAYED";
    public const string WON_KEY = "FACE_LINEUP_STATS_WON";
    public const string LONGEST_RUN_KEY = "FACE_LINEUP_STATS_LONGEST_RUN";
    public const string FIND_PREFIX = "FACE_LINEUP_STATS_FIND";

    /// <summary>The highest level the player has reached; kept through a reset of the statistics (it is progress).</summary>
    public const string REACHED_LEVEL_KEY = "FACE_LINEUP_REACHED_LEVEL";

    /// <summary>Written by the daily case (<see cref="DailyState"/>): its current streak and best streak, in days.</summary>
    public const string DAILY_STREAK_KEY = DailyState.DAILY_STREAK_KEY;
    public const string DAILY_BEST_STREAK_KEY = DailyState.DAILY_BEST_STREAK_KEY;

    /// <summary>Fifths of the level table.</summary>
    public const int FIFTHS = 5;

    /// <summary>A stored time to find above an hour is damage, not play.</summary>
    public const int MaxTimeCs = 360_000;

    /// <summary>A streak above this many days is damage, not play.</summary>
    public const int MaxStreak = 1_000_000;

    readonly IKeyValueStore store;

    public PlayerStatistics(IKeyValueStore store)
    {
        this.store = store;
    }

    /// <summary>The key of a set of find times: "" overall, "_MAP{id}" or "_FIFTH{n}" (n from 1), then "_COUNT", "_BEST" or "_SUM".</summary>
    public static string FindKey(string scope, string field) => FIND_PREFIX + scope + "_" + field;

    public static string MapScope(int mapId) => "_MAP" + mapId.ToString(CultureInfo.InvariantCulture);

    public static string FifthScope(int fifth) => "_FIFTH" + (fifth + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The fifth of a table of <paramref name="lastLevel"/> levels that <paramref name="level"/> lies in, from 0;
    /// levels beyond the table play the last row's settings and count in the last fifth.
    /// </summary>
    public static int FifthOf(int level, int lastLevel)
    {
        if (lastLevel < 1 || level > lastLevel)
        {
            return FIFTHS - 1;
        }

        return (int)Math.Clamp((long)(Math.Max(level, 1) - 1) * FIFTHS / lastLevel, 0, FIFTHS - 1);
    }

    /// <summary>The first and last level of a fifth; null when a table of fewer than five levels leaves it empty.</summary>
    public static (int first, int last)? FifthLevels(int fifth, int lastLevel)
    {
        int first = 0;
        int last = 0;
        for (int level = 1; level <= lastLevel; level++)
        {
            if (FifthOf(level, lastLevel) == fifth)
            {
                first = first == 0 ? level : first;
                last = level;
            }
        }

        return first == 0 ? null : (first, last);
    }

    /// <summary>A time of play in the hundredths the statistics keep, within 0 … <see cref="MaxTimeCs"/>.</summary>
    public static int ToCs(float seconds) => float.IsFinite(seconds) ? (int)Math.Clamp(MathF.Round(seconds * 100f), 0f, MaxTimeCs) : 0;

    /// <summary>A count plus more, stopping at int's end rather than wrapping.</summary>
    public static int Add(int value, int more) => (int)Math.Min((long)value + more, int.MaxValue);

    /// <summary>Everything stored, for the statistics screen, with per-map times for <paramref name="mapIds"/>.</summary>
    public StatisticsSnapshot Read(IEnumerable<int> mapIds)
    {
        int played = ReadInt(PLAYED_KEY, 0, 0, int.MaxValue);
        var perMap = new Dictionary<int, FindTimes>();
        foreach (int id in mapIds)
        {
            perMap[id] = ReadTimes(MapScope(id));
        }

        var perFifth = new FindTimes[FIFTHS];
        for (int f = 0; f < FIFTHS; f++)
        {
            perFifth[f] = ReadTimes(FifthScope(f));
        }

        (int, int)? daily = null;
        if (store.HasKey(DAILY_STREAK_KEY) || store.HasKey(DAILY_BEST_STREAK_KEY))
        {
            int streak = ReadInt(DAILY_STREAK_KEY, 0, 0, MaxStreak);
            daily = (streak, Math.Max(streak, ReadInt(DAILY_BEST_STREAK_KEY, 0, 0, MaxStreak)));
        }

        return new StatisticsSnapshot
        {
            Played = played,
            Won = ReadInt(WON_KEY, 0, 0, played),
            Overall = ReadTimes(""),
            PerMap = perMap,
            PerFifth = perFifth,
            LongestRun = ReadInt(LONGEST_RUN_KEY, 0, 0, PlayerData.MaxLevel),
            Daily = daily,
        };
    }

    /// <summary>The highest level reached, at least <paramref name="atLeast"/> (the level the progress holds).</summary>
    public int ReachedLevel(int atLeast) => Math.Max(PlayerData.ClampLevel(atLeast), ReadInt(REACHED_LEVEL_KEY, 1, 1, PlayerData.MaxLevel));

    /// <summary>The new values a round that ended gives, to be written with the round's own progress in one transaction.</summary>
    public (string Key, int Value)[] RoundWrites(RoundStatistic round, int lastLevel)
    {
        var writes = new List<(string, int)>
        {
            (PLAYED_KEY, Add(ReadInt(PLAYED_KEY, 0, 0, int.MaxValue), 1)),
        };
        if (round.Won)
        {
            int played = ReadInt(PLAYED_KEY, 0, 0, int.MaxValue);
            writes.Add((WON_KEY, Add(ReadInt(WON_KEY, 0, 0, played), 1)));
            int cs = ToCs(round.TimeToFind);
            AddTimes(writes, "", cs);
            AddTimes(writes, MapScope(round.MapId), cs);
            AddTimes(writes, FifthScope(FifthOf(round.Level, lastLevel)), cs);
            int longest = ReadInt(LONGEST_RUN_KEY, 0, 0, PlayerData.MaxLevel);
            if (round.RunLevels > longest)
            {
                writes.Add((LONGEST_RUN_KEY, Math.Min(round.RunLevels, PlayerData.MaxLevel)));
            }
        }

        if (round.ReachedLevel > ReadInt(REACHED_LEVEL_KEY, 1, 1, PlayerData.MaxLevel))
        {
            writes.Add((REACHED_LEVEL_KEY, PlayerData.ClampLevel(round.ReachedLevel)));
        }

        return writes.ToArray();
    }

    /// <summary>
    /// Clears every statistic in one transaction: counts, sums and bests to 0 (a best counts only beside a count
    /// above 0). The reached level and the daily case's streaks are kept. True when it reached the file.
    /// </summary>
    public bool Reset(IEnumerable<int> mapIds)
    {
        var writes = new List<(string, int)> { (PLAYED_KEY, 0), (WON_KEY, 0), (LONGEST_RUN_KEY, 0) };
        ClearTimes(writes, "");
        foreach (int id in mapIds)
        {
            ClearTimes(writes, MapScope(id));
        }

        for (int f = 0; f < FIFTHS; f++)
        {
            ClearTimes(writes, FifthScope(f));
        }

        bool saved = store.SetInts(writes.ToArray());
        Log.Info(saved ? "Statistics cleared" : "Statistics cleared, not saved");
        return saved;
    }

    void AddTimes(List<(string, int)> writes, string scope, int cs)
    {
        FindTimes now = ReadTimes(scope).With(cs);
        writes.Add((FindKey(scope, "COUNT"), now.Found));
        writes.Add((FindKey(scope, "BEST"), now.BestCs));
        writes.Add((FindKey(scope, "SUM"), now.SumCs));
    }

    static void ClearTimes(List<(string, int)> writes, string scope)
    {
        writes.Add((FindKey(scope, "COUNT"), 0));
        writes.Add((FindKey(scope, "BEST"), 0));
        writes.Add((FindKey(scope, "SUM"), 0));
    }

    FindTimes ReadTimes(string scope)
    {
        int found = ReadInt(FindKey(scope, "COUNT"), 0, 0, int.MaxValue);
        if (found == 0)
        {
            return FindTimes.None;
        }

        int best = ReadInt(FindKey(scope, "BEST"), -1, 0, MaxTimeCs);
        int sum = ReadInt(FindKey(scope, "SUM"), -1, 0, int.MaxValue);
        if (best < 0 || sum < best)
        {
            // Times that do not belong to their count cannot be shown: the set starts again from none.
            Log.Error("Statistic {0} read as none: {1} found, best {2}, sum {3}", FIND_PREFIX + scope, found, best, sum);
            return FindTimes.None;
        }

        return new FindTimes(found, best, sum);
    }

    /// <summary>The stored value when it lies in [<paramref name="min"/>, <paramref name="max"/>]; absent: the default; outside: the default, logged.</summary>
    int ReadInt(string key, int fallback, int min, int max)
    {
        if (!store.TryGetInt(key, out int value))
        {
            return fallback;
        }

        if (value < min || value > max)
        {
            Log.Error("Statistic {0} out of range ({1}), read as {2}", key, value, fallback);
            return fallback;
        }

        return value;
    }
}
