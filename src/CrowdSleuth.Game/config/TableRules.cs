/*
 * Checks the configuration tables against fixed limits and reports each breach as a TableFault.
 * Tables are reached by name through IRuleTables and their values through IRuleRow, so the checks
 * do not depend on how the rows are stored. FirstFault pulls from Faults, a lazy iterator that
 * tests IDs first, then levels, maps, part pools, ratings, titles, texts and picture rows, mostly
 * through one helper iterator per topic. Since FirstFault stops at the first result, a check runs
 * there only when the ones before it found nothing. Counters and ID sets are local to one
 * enumeration.
 */
namespace CrowdSleuth.Game.Config;

/// <summary>One row as the table rules read it: its position (from 1) and its values by source field name.</summary>
public interface IRuleRow
{
    /// <summary>
    /// Must follow file order from 1, because Levels compares it directly with the row's ID.
    /// </summary>
    int Number { get; }

    int Id { get; }

    /// <summary>
    /// Fields are looked up by their exact source spelling, such as "RequreScore", so renaming a
    /// field means changing the strings in the checks too.
    /// </summary>
    int Int(string field);

    float Float(string field);

    /// <summary>
    /// Null, empty and blank values all count as missing in RequireResName.
    /// </summary>
    string? Str(string field);
}

/// <summary>The thirteen tables as the table rules read them, by table name; rows in file order.</summary>
public interface IRuleTables
{
    /// <summary>
    /// One run asks for the same table several times (MapConfig most often), so repeated calls must
    /// give the same rows in the same order.
    /// </summary>
    IReadOnlyList<IRuleRow> Rows(string table);
}

/// <summary>A broken limit: the table, the row (null when the table as a whole breaks it) and what is wrong, field first.</summary>
public sealed record TableFault(string Table, IRuleRow? Row, string Message);

/// <summary>
/// The limits the game relies on, checked by the content builder on the sources and by the game on the loaded
/// tables, so the two cannot drift apart. Within them no table value makes a round loop or allocate without bound.
/// </summary>
public static class TableRules
{
    /// <summary>
    /// Inclusive: Levels accepts a ClueCount of 1 through 5.
    /// </summary>
    public const int MAX_CLUES = 5;

    /// <summary>Identifiers one kind may have on one map: the part matrix holds the count and 49 identifiers.</summary>
    public const int MAX_POOL = 49;

    /// <summary>Other faces draw a part from pool columns 2 … n, so every kind needs two identifiers on every map.</summary>
    public const int MIN_POOL = 2;

    /// <summary>Figures one level may put on the board (faces and decoys).</summary>
    public const int MAX_FIGURES = 18;

    /// <summary>Longest level, seconds: the round clock is single precision and a round must end.</summary>
    public const int MAX_LEVEL_TIME = 3600;

    /// <summary>
    /// These names are lookup keys, not labels: Rows receives them, and TableSchema.Named throws
    /// KeyNotFoundException for one that the schema does not declare.
    /// </summary>
    public const string Level = "LevelConfig";
    public const string LevelPower = "LevelPowerConfig";
    public const string Language = "LanguageConfig";
    public const string Map = "MapConfig";
    public const string Interference = "InterferenceConfig";
    public const string Avatar = "AvatarConfig";
    public const string PlayerTitle = "PlayerTitleConfig";

    /// <summary>The thirteen tables, in the order the game loads them.</summary>
    public static readonly string[] Tables =
    {
        Level, LevelPower, Language, Map, Interference, Avatar, PlayerTitle,
        "EarConfig", "EyeConfig", "FaceConfig", "HeadConfig", "MouthConfig", "NoseConfig",
    };

    /// <summary>The six part tables, in face-part order.</summary>
    public static readonly string[] Parts = { "FaceConfig", "HeadConfig", "EarConfig", "EyeConfig", "NoseConfig", "MouthConfig" };

    /// <summary>Text ids the screens name.</summary>
    public static readonly int[] ScreenTextIds =
    {
        10000, 10001, 10002, 10003, 10100, 10101, 10102, 10103, 10104, 10105, 10106,
        10107, 10108, 10109,
        11001, 11002, 11003, 11004, 11005,
        11011, 11013,
        12001, 12002, 12004, 12005, 12006, 12007,
        13001, 13002,
        14008, 14009, 14011, 14012, 14013, 14014, 14015, 14016, 14017, 14018, 14019, 14020, 14021, 14022, 14023, 14024, 14025,
        14101, 14102, 14103, 14104, 14105, 14106,
    };

    /// <summary>The first broken limit, in a fixed order, or null when every table keeps them all.</summary>
    public static TableFault? FirstFault(IRuleTables tables)
    {
        // Returning inside the loop disposes the iterator, so checks after the first fault are
        // never evaluated.
        foreach (TableFault fault in Faults(tables))
        {
            return fault;
        }

        return null;
    }

    /// <summary>
    /// The order of the blocks decides which fault is reported first when a table set breaks
    /// several limits. Nothing runs until the result is enumerated.
    /// </summary>
    static IEnumerable<TableFault> Faults(IRuleTables t)
    {
        foreach (string table in Tables)
        {
            // Maps each ID to the row that used it first; TryAdd leaves that entry alone on a
            // repeat. With ID 7 in rows 2, 5 and 8, rows 5 and 8 are reported and both messages
            // name row 2.
            var seen = new Dictionary<int, int>();
            foreach (IRuleRow row in t.Rows(table))
            {
                if (!seen.TryAdd(row.Id, row.Number))
                {
                    yield return new TableFault(table, row, $"duplicate ID, first used by row {seen[row.Id]}");
                }
            }
        }

        // Sets of known IDs against which the level, map, part and title checks resolve their
        // references.
        var mapIds = t.Rows(Map).Select(r => r.Id).ToHashSet();
        if (mapIds.Count == 0)
        {
            yield return new TableFault(Map, null, "no maps");
        }

        var textIds = t.Rows(Language).Select(r => r.Id).ToHashSet();
        foreach (TableFault f in Levels(t.Rows(Level), mapIds))
        {
            yield return f;
        }

        // Concat keeps the fields apart: a missing ResName in the last map is reported before a
        // missing TitleRes in the first.
        foreach (TableFault f in RequireResName(Map, t.Rows(Map), "ResName")
            .Concat(RequireResName(Map, t.Rows(Map), "TitleRes"))
            .Concat(RequireResName(Map, t.Rows(Map), "Audio")))
        {
            yield return f;
        }

        foreach (IRuleRow row in t.Rows(Map))
        {
            if (!textIds.Contains(row.Int("NameId")))
            {
                yield return new TableFault(Map, row, $"NameId {row.Int("NameId")} has no LanguageConfig row");
            }
        }

        foreach (string part in Parts)
        {
            foreach (TableFault f in PartPools(part, t.Rows(part), t.Rows(Map), mapIds))
            {
                yield return f;
            }
        }

        foreach (TableFault f in Ratings(t.Rows(LevelPower)).Concat(Titles(t.Rows(PlayerTitle), textIds)).Concat(Texts(t.Rows(Language))))
        {
            yield return f;
        }

        if (t.Rows(Avatar).Count == 0)
        {
            yield return new TableFault(Avatar, null, "no rows");
        }

        foreach (TableFault f in RequireResName(Avatar, t.Rows(Avatar), "ResName").Concat(RequireResName(Interference, t.Rows(Interference), "ResName")))
        {
            yield return f;
        }
    }

    /// <summary>
    /// Yields one fault per row whose field is null, empty or only white space. When skipRowZero is
    /// true, the row with ID 0 may leave it out.
    /// </summary>
    static IEnumerable<TableFault> RequireResName(string table, IReadOnlyList<IRuleRow> rows, string field, bool skipRowZero = false)
    {
        foreach (IRuleRow row in rows)
        {
            if (string.IsNullOrWhiteSpace(row.Str(field)) && !(skipRowZero && row.Id == 0))
            {
                yield return new TableFault(table, row, $"{field} is missing");
            }
        }
    }

    static IEnumerable<TableFault> Levels(IReadOnlyList<IRuleRow> levels, HashSet<int> mapIds)
    {
        if (levels.Count == 0)
        {
            yield return new TableFault(Level, null, "no rows");
        }

        // A row can yield several faults, one for each limit it breaks, in the order tested here.
        foreach (IRuleRow row in levels)
        {
            // Levels are played 1, 2, 3 …; a gap would send the player to the fallback level early.
            if (row.Id != row.Number)
            {
                yield return new TableFault(Level, row, $"level ids must run 1 … {levels.Count} in order without gaps; expected ID {row.Number}");
            }

            int clues = row.Int("ClueCount");
            int faces = row.Int("FaceCount");
            int decoys = row.Int("InterferenceCount");
            int time = row.Int("LevelTime");
            if (!mapIds.Contains(row.Int("MapId")))
            {
                yield return new TableFault(Level, row, $"MapId {row.Int("MapId")} has no MapConfig row");
            }

            if (time < 1 || time > MAX_LEVEL_TIME)
            {
                yield return new TableFault(Level, row, $"LevelTime {time} must be from 1 to {MAX_LEVEL_TIME} seconds");
            }

            if (row.Int("Score") < 0)
            {
                yield return new TableFault(Level, row, $"Score {row.Int("Score")} must not be negative");
            }

            if (clues < 1 || clues > MAX_CLUES)
            {
                yield return new TableFault(Level, row, $"ClueCount {clues} must be from 1 to {MAX_CLUES}");
            }

            if (faces < 1 || faces > MAX_FIGURES)
            {
                yield return new TableFault(Level, row, $"FaceCount {faces} must be from 1 to {MAX_FIGURES}");
            }

            if (decoys < 0 || decoys > MAX_FIGURES)
            {
                yield return new TableFault(Level, row, $"InterferenceCount {decoys} must be from 0 to {MAX_FIGURES}");
            }

            // Needed besides the two single limits: 12 faces and 8 decoys each pass alone, but
            // their sum of 20 exceeds 18.
            if (faces + decoys > MAX_FIGURES)
            {
                yield return new TableFault(Level, row, $"FaceCount + InterferenceCount = {faces + decoys}, at most {MAX_FIGURES} figures fit the board");
            }
        }
    }

    /// <summary>
    /// Checks one part table: the empty part in row 0, resource names, then how many identifiers
    /// each map can draw from. A map's pool is the common identifiers plus its own.
    /// </summary>
    static IEnumerable<TableFault> PartPools(string table, IReadOnlyList<IRuleRow> rows, IReadOnlyList<IRuleRow> maps, HashSet<int> mapIds)
    {
        // An empty part table is caught here as well, since it has no row 0.
        if (!rows.Any(r => r.Id == 0))
        {
            yield return new TableFault(table, null, "no row 0 (the empty part that faces without this part show)");
        }

        foreach (TableFault f in RequireResName(table, rows, "ResName"))
        {
            yield return f;
        }

        int common = 0;
        // Every known map starts at 0, so a missing key below means that ForMap names an unknown
        // map.
        var perMap = mapIds.ToDictionary(m => m, _ => 0);
        foreach (IRuleRow row in rows)
        {
            // The type argument only gives access to the static parser; ForMap is parsed the same
            // way for all six part tables.
            int[]? forMaps = GameConfigTableBase<FaceConfigTable>.ParseIntArray(row.Str("ForMap"));
            if (row.Id == 0)
            {
                // The empty part must never be dealt as a variant: keep it out of every played pool.
                if (forMaps == null || forMaps.Length == 0 || forMaps.Any(m => m < 0 || mapIds.Contains(m)))
                {
                    yield return new TableFault(table, row, "the empty part must not belong to a played map; give it a ForMap that names no map (for example \"0\")");
                }

                // Row 0 is left out of the counts, so it cannot help a map reach MIN_POOL.
                continue;
            }

            if (forMaps == null || forMaps.Length == 0)
            {
                common++;
            }
            else
            {
                // A negative entry stands for every map; any other must be a known map ID.
                foreach (int m in forMaps)
                {
                    if (m < 0)
                    {
                        common++;
                    }
                    else if (perMap.ContainsKey(m))
                    {
                        perMap[m]++;
                    }
                    else
                    {
                        yield return new TableFault(table, row, $"ForMap names map {m}, which has no MapConfig row");
                    }
                }
            }

            // Tested after each row so that the fault names the row that went over. With 10 common
            // and 39 own identifiers a map holds 49 and passes; one more makes 50 and fails.
            foreach ((int map, int own) in perMap)
            {
                if (common + own > MAX_POOL)
                {
                    yield return new TableFault(table, row, $"map {map} now has {common + own} identifiers of this kind ({common} common + {own} own); at most {MAX_POOL} fit");
                    // Stops here, as the counts never fall and each later row would repeat the
                    // fault.
                    yield break;
                }
            }
        }

        // The lower limit can only be judged once all rows are counted. One common identifier and
        // none of its own gives a map 1, below MIN_POOL. The fault is filed under MapConfig, and
        // the message names the part table.
        foreach (IRuleRow mapRow in maps)
        {
            int n = common + perMap.GetValueOrDefault(mapRow.Id);
            if (n < MIN_POOL)
            {
                yield return new TableFault(Map, mapRow, $"tables/{table}.json gives this map {n} identifiers; every map needs at least {MIN_POOL} of each kind");
            }
        }
    }

    static IEnumerable<TableFault> Ratings(IReadOnlyList<IRuleRow> ratings)
    {
        if (ratings.Count == 0)
        {
            yield return new TableFault(LevelPower, null, "no rows");
            yield break;
        }

        foreach (TableFault f in RequireResName(LevelPower, ratings, "ResName"))
        {
            yield return f;
        }

        foreach (IRuleRow row in ratings)
        {
            // Must come before the maximum is taken: positive infinity would satisfy the 1.0 test
            // below, and NaN compares false with everything.
            if (!float.IsFinite(row.Float("LessEqPercent")))
            {
                yield return new TableFault(LevelPower, row, "LessEqPercent must be a finite number");
            }
        }

        // Never null, because an empty table has already ended the method.
        IRuleRow top = ratings.MaxBy(r => r.Float("LessEqPercent"))!;
        if (top.Float("LessEqPercent") < 1f)
        {
            yield return new TableFault(LevelPower, top, $"the largest LessEqPercent is {top.Float("LessEqPercent")}; it must be at least 1.0 so every pick gets a rating");
        }
    }

    static IEnumerable<TableFault> Titles(IReadOnlyList<IRuleRow> titles, HashSet<int> textIds)
    {
        // An empty ladder would also make PlayerTitleConfigTable.GetNextTitleDataByScore fail, as
        // it falls back to the first entry.
        if (titles.Count == 0)
        {
            yield return new TableFault(PlayerTitle, null, "no rows");
            yield break;
        }

        foreach (TableFault f in RequireResName(PlayerTitle, titles, "ResName"))
        {
            yield return f;
        }

        // PlayerTitleConfigTable.GetByScore returns the first title whose score is at or below the
        // given one. If the smallest were 10, a score of 5 would get null.
        IRuleRow bottom = titles.MinBy(r => r.Int("RequreScore"))!;
        if (bottom.Int("RequreScore") > 0)
        {
            yield return new TableFault(PlayerTitle, bottom, $"the smallest RequreScore is {bottom.Int("RequreScore")}; it must be 0 or less so every score has a title");
        }

        foreach (IRuleRow row in titles)
        {
            if (!textIds.Contains(row.Int("NameId")))
            {
                yield return new TableFault(PlayerTitle, row, $"NameId {row.Int("NameId")} has no LanguageConfig row");
            }

            foreach (string field in new[] { "MinTime", "MaxTime" })
            {
                if (!float.IsFinite(row.Float(field)))
                {
                    yield return new TableFault(PlayerTitle, row, $"{field} must be a finite number");
                }
            }
        }
    }

    static IEnumerable<TableFault> Texts(IReadOnlyList<IRuleRow> language)
    {
        var ids = language.Select(r => r.Id).ToHashSet();
        // All missing IDs go into a single fault on the table as a whole, listed in ScreenTextIds
        // order.
        int[] missing = ScreenTextIds.Where(id => !ids.Contains(id)).ToArray();
        if (missing.Length > 0)
        {
            yield return new TableFault(Language, null, $"no row for the screen text ids {string.Join(", ", missing)}");
        }

        foreach (IRuleRow row in language)
        {
            // Looser than RequireResName: a text of only spaces passes here.
            if (string.IsNullOrEmpty(row.Str("Chinese")) || string.IsNullOrEmpty(row.Str("English")))
            {
                yield return new TableFault(Language, row, "needs both a Chinese and an English text");
            }
        }
    }
}
