/*
 * Holds a complete, valid set of content as raw JSON text, which tests alter and then turn into
 * input for the builder. Rows are kept as strings so that a test can also store malformed ones.
 * `Set` and `Add` change the instance and return it for chaining; afterwards `Parse` gives an
 * in-memory `ContentSet`, or `WriteTo` produces a folder for a full build. Since the changes stay
 * in the instance, each test case needs a fixture of its own.
 */
using CrowdSleuth.ContentBuilder;
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.ContentBuilder.Tests;

/// <summary>
/// The smallest content the game accepts: one map, one level, three parts of each kind (the empty row 0 and two
/// for every map), one rating, one title, the screen texts. Tests change one table to break one limit.
/// </summary>
public sealed class ContentFixture
{
    /// <summary>
    /// Keyed by table name, one JSON object per string; the constructor adds the six part tables.
    /// The rows refer to each other: the level to map 1, and the map and title to texts 20001 and
    /// 30001. Those two follow the screen texts, an order that a row number expected in
    /// `ContentChecksTests` depends on.
    /// </summary>
    public readonly Dictionary<string, List<string>> Rows = new()
    {
        ["MapConfig"] = new() { """{"ID":1,"NameId":20001,"ResName":"map_01","TitleRes":"map_01_title","Audio":"map_01_start"}""" },
        ["LevelConfig"] = new() { """{"ID":1,"MapId":1,"LevelTime":30,"Score":100,"ClueCount":3,"FaceCount":6,"InterferenceCount":1,"Countdown":1}""" },
        ["LevelPowerConfig"] = new() { """{"ID":1,"ResName":"Power_S","LessEqPercent":0.5}""", """{"ID":2,"ResName":"Power_C","LessEqPercent":1.0}""" },
        ["PlayerTitleConfig"] = new() { """{"ID":1,"NameId":30001,"ResName":"title_01","RequreScore":0}""" },
        ["AvatarConfig"] = new() { """{"ID":1,"ResName":"avatar_01"}""" },
        ["InterferenceConfig"] = new() { """{"ID":1,"ResName":"decoy_01"}""" },
        ["LanguageConfig"] = CrowdSleuth.Game.Config.TableRules.ScreenTextIds.Append(20001).Append(30001)
            .Select(id => $$"""{"ID":{{id}},"Chinese":"文{{id}}","ChFont":"CJK","ChFontSize":40,"English":"t{{id}}","EnFont":"Latin","EnFontSize":36}""").ToList(),
    };

    /// <summary>The display objects of the rating and title rows: templates that show their badge sprites.</summary>
    public readonly Dictionary<string, string> Templates = new()
    {
        ["Power_S"] = Badge("badge_power_S"),
        ["Power_C"] = Badge("badge_power_C"),
        ["title_01"] = Badge("badge_title_01"),
    };

    /// <summary>
    /// The sprite name goes into the JSON unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    public static string Badge(string sprite) =>
        $$"""{ "components": [ { "type": "RectTransform" }, { "type": "Image", "settings": { "sprite": "{{sprite}}" } } ] }""";

    public ContentFixture()
    {
        foreach ((string table, string prefix) in new[] { ("FaceConfig", "face"), ("HeadConfig", "head"), ("EarConfig", "ear"), ("EyeConfig", "eye"), ("NoseConfig", "nose"), ("MouthConfig", "mouth") })
        {
            // Row 0 belongs to map 0, which has no MapConfig row, so the empty part is on no
            // played map. Row 1 has no `ForMap` and counts for every map, row 2 only for map 1.
            // That gives map 1 two parts of each kind; the checks refuse a map with one.
            Rows[table] = new()
            {
                $$"""{"ID":0,"ResName":"{{prefix}}_00","ForMap":"0"}""",
                $$"""{"ID":1,"ResName":"{{prefix}}_01"}""",
                $$"""{"ID":2,"ResName":"{{prefix}}_02","ForMap":"1"}""",
            };
        }
    }

    /// <summary>
    /// Replaces all rows of the table, so a test must repeat any it still needs.
    /// </summary>
    public ContentFixture Set(string table, params string[] rows)
    {
        Rows[table] = rows.ToList();
        return this;
    }

    /// <summary>
    /// Appends after the existing rows, so the first row added to a part table is row 4. The table
    /// must already exist, or the lookup throws.
    /// </summary>
    public ContentFixture Add(string table, params string[] rows)
    {
        Rows[table].AddRange(rows);
        return this;
    }

    /// <summary>
    /// Puts each row on its own line.
    /// </summary>
    public static string Json(IEnumerable<string> rows) => "{ \"rows\": [\n" + string.Join(",\n", rows) + "\n] }";

    /// <summary>
    /// Looks up each table of the schema, so `Rows` needs an entry for all of them. A malformed row
    /// throws here.
    /// </summary>
    public ContentSet Parse() => new(TableSchema.All.Select(s => TableSource.Parse(s, $"tables/{s.Name}.json", Json(Rows[s.Name]))));

    /// <summary>Writes the fixture as a content folder.</summary>
    public string WriteTo(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "tables"));
        Directory.CreateDirectory(Path.Combine(dir, "texts"));
        foreach ((string table, List<string> rows) in Rows)
        {
            // The leading comment line makes every build from this folder also depend on the
            // loader accepting comments, which strict JSON does not allow.
            File.WriteAllText(Path.Combine(dir, "tables", table + ".json"), "// fixture\n" + Json(rows));
        }

        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        foreach ((string address, string json) in Templates)
        {
            // Existing files are overwritten, but a file whose entry was removed from the
            // dictionary stays on disk if the folder is reused.
            File.WriteAllText(Path.Combine(dir, "templates", address + ".json"), json);
        }

        File.WriteAllText(Path.Combine(dir, "texts", "Nicknames.txt"), "Ada\n小明\n");
        return dir;
    }
}
