/*
 * Checks the limits on table content and the wording of the errors, all in memory without a
 * content folder or art. Each broken case starts from a valid `ContentFixture`, changes one table,
 * and compares the start of the `ContentException` message. Limits that need parsed rows go
 * through `ContentChecks.CheckSources`, while malformed rows and invalid JSON already fail in
 * parsing, one step earlier.
 */
using CrowdSleuth.ContentBuilder;
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.ContentBuilder.Tests;

public class ContentChecksTests
{
    /// <summary>
    /// The defaults make a valid level, so a case names only the argument that it breaks.
    /// </summary>
    static string Level(int id, int clues = 3, int faces = 6, int decoys = 1, int map = 1, int time = 30) =>
        $$"""{"ID":{{id}},"MapId":{{map}},"LevelTime":{{time}},"Score":100,"ClueCount":{{clues}},"FaceCount":{{faces}},"InterferenceCount":{{decoys}}}""";

    /// <summary>
    /// Without `forMap` the field is left out altogether, which puts the part in the common pool
    /// that counts for every map. With it, the part counts only for the maps listed.
    /// </summary>
    static string Eye(int id, string? forMap = null) =>
        forMap == null ? $$"""{"ID":{{id}},"ResName":"eye_{{id}}"}""" : $$"""{"ID":{{id}},"ResName":"eye_{{id}}","ForMap":"{{forMap}}"}""";

    [Fact]
    public void The_fixture_itself_passes()
    {
        // Passing means not throwing. If the plain fixture failed, the broken cases below could
        // fail for a reason other than their own.
        ContentChecks.CheckSources(new ContentFixture().Parse());
    }

    /// <summary>
    /// Each entry holds a label, the change and the expected start of the message. Row numbers are
    /// positions from 1, not IDs. In "fifty eyes", map 1 gets 48 common eyes plus 49 and 50, which
    /// makes 50, and the last sits in row 51 because the empty part takes row 1. In "one eye", the
    /// empty part belongs to map 0, so map 1 is left with 1. In "text in one language only", the
    /// fixture holds the screen texts plus two names, so the added row is at length + 3.
    /// </summary>
    public static TheoryData<string, Func<ContentFixture, ContentFixture>, string> Broken => new()
    {
        { "no clue", f => f.Set("LevelConfig", Level(1, clues: 0)), "tables/LevelConfig.json row 1 (ID 1): ClueCount 0" },
        { "six clues", f => f.Set("LevelConfig", Level(1), Level(2, clues: 6)), "tables/LevelConfig.json row 2 (ID 2): ClueCount 6" },
        { "no face", f => f.Set("LevelConfig", Level(1, faces: 0)), "tables/LevelConfig.json row 1 (ID 1): FaceCount 0" },
        { "too many figures", f => f.Set("LevelConfig", Level(1), Level(2, faces: 15, decoys: 4)), "tables/LevelConfig.json row 2 (ID 2): FaceCount + InterferenceCount = 19" },
        { "level gap", f => f.Set("LevelConfig", Level(1), Level(3)), "tables/LevelConfig.json row 2 (ID 3): level ids must run 1" },
        { "level on no map", f => f.Set("LevelConfig", Level(1, map: 2)), "tables/LevelConfig.json row 1 (ID 1): MapId 2 has no MapConfig row" },
        { "level of no time", f => f.Set("LevelConfig", Level(1, time: 0)), "tables/LevelConfig.json row 1 (ID 1): LevelTime" },
        { "level that never ends", f => f.Set("LevelConfig", Level(1, time: 3601)), "tables/LevelConfig.json row 1 (ID 1): LevelTime 3601 must be from 1 to 3600" },
        { "negative decoys", f => f.Set("LevelConfig", Level(1, decoys: -1)), "tables/LevelConfig.json row 1 (ID 1): InterferenceCount -1" },
        { "no empty part", f => f.Set("EyeConfig", Eye(1), Eye(2)), "tables/EyeConfig.json: no row 0" },
        { "empty part in the common pool", f => f.Set("EyeConfig", Eye(0), Eye(1), Eye(2)), "tables/EyeConfig.json row 1 (ID 0): the empty part must not belong to a played map" },
        { "empty part on a played map", f => f.Set("EyeConfig", Eye(0, "0,1"), Eye(1), Eye(2)), "tables/EyeConfig.json row 1 (ID 0)" },
        { "one eye on a map", f => f.Set("EyeConfig", Eye(0, "0"), Eye(1)), "tables/MapConfig.json row 1 (ID 1): tables/EyeConfig.json gives this map 1 identifiers" },
        { "part for an unknown map", f => f.Add("NoseConfig", """{"ID":9,"ResName":"nose_09","ForMap":"1,6"}"""), "tables/NoseConfig.json row 4 (ID 9): ForMap names map 6" },
        { "fifty eyes on a map", f => f.Set("EyeConfig", new[] { Eye(0, "0") }.Concat(Enumerable.Range(1, 48).Select(i => Eye(i))).Append(Eye(49, "1")).Append(Eye(50, "1")).ToArray()), "tables/EyeConfig.json row 51 (ID 50): map 1 now has 50 identifiers" },
        { "part without sprite", f => f.Add("HeadConfig", """{"ID":5}"""), "tables/HeadConfig.json row 4 (ID 5): ResName is missing" },
        { "ratings stop short of 1", f => f.Set("LevelPowerConfig", """{"ID":1,"ResName":"Power_S","LessEqPercent":0.5}""", """{"ID":2,"ResName":"Power_A","LessEqPercent":0.99}"""), "tables/LevelPowerConfig.json row 2 (ID 2): the largest LessEqPercent is 0.99" },
        { "titles start above 0", f => f.Set("PlayerTitleConfig", """{"ID":1,"NameId":30001,"ResName":"title_01","RequreScore":50}"""), "tables/PlayerTitleConfig.json row 1 (ID 1): the smallest RequreScore is 50" },
        { "title without its name", f => f.Add("PlayerTitleConfig", """{"ID":2,"NameId":39999,"ResName":"title_02","RequreScore":10}"""), "tables/PlayerTitleConfig.json row 2 (ID 2): NameId 39999" },
        { "duplicate id", f => f.Add("InterferenceConfig", """{"ID":1,"ResName":"decoy_02"}"""), "tables/InterferenceConfig.json row 2 (ID 1): duplicate ID, first used by row 1" },
        { "screen text missing", f => f.Set("LanguageConfig", f.Rows["LanguageConfig"].Where(r => !r.Contains("\"ID\":14014,")).ToArray()), "tables/LanguageConfig.json: no row for the screen text ids 14014" },
        { "text in one language only", f => f.Add("LanguageConfig", """{"ID":50000,"Chinese":"只有中文"}"""), $"tables/LanguageConfig.json row {CrowdSleuth.Game.Config.TableRules.ScreenTextIds.Length + 3} (ID 50000): needs both" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_limit_names_the_row(string why, Func<ContentFixture, ContentFixture> breakIt, string message)
    {
        // Parsing stays outside `Assert.Throws`, so a case passes only if the rows parse and the
        // limit check itself refuses them. A duplicate ID, for example, has to get through
        // parsing.
        ContentSet content = breakIt(new ContentFixture()).Parse();
        var e = Assert.Throws<ContentException>(() => ContentChecks.CheckSources(content));
        // `Assert.True` is used so that a failure can print the case's label with the message.
        // Only the start is compared, which leaves the explanatory tail free to change.
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    /// <summary>
    /// These rows fail before their ID is known to the message, so it gives the position alone. A
    /// value of the wrong type is refused and not converted: 1.5 is not rounded for an integer
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{"ID":1,"MapId":"one"}""", "tables/LevelConfig.json row 1: field \"MapId\" must be a 32-bit integer, not \"one\"")]
    [InlineData("""{"ID":1,"Maps":1}""", "tables/LevelConfig.json row 1: unknown field \"Maps\"")]
    [InlineData("""{"ID":1,"Score":1.5}""", "tables/LevelConfig.json row 1: field \"Score\" must be a 32-bit integer, not 1.5")]
    [InlineData("""[1]""", "tables/LevelConfig.json row 1: expected an object")]
    public void A_malformed_row_names_the_row(string row, string message)
    {
        // `Set` only stores the text; the exception comes from `Parse`, which reads the row.
        var e = Assert.Throws<ContentException>(() => new ContentFixture().Set("LevelConfig", row).Parse());
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Invalid_json_names_the_file_and_line()
    {
        var e = Assert.Throws<ContentException>(() => TableSource.Parse(TableSchema.Map, "tables/MapConfig.json", "{ \"rows\": [\n {\"ID\": 1,, } ] }"));
        Assert.StartsWith("tables/MapConfig.json: not valid JSON (line 2)", e.Message);
    }
}
