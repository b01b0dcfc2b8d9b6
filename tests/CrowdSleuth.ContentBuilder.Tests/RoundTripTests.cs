/*
 * Takes the repository's real content through the writer and the game's own loading code. The test
 * writes each table as a .bytes file into a temp asset folder, starts a headless host on that
 * folder, lets the game load its tables, then compares each source row with the loaded data.
 * `Same` handles tables whose fields map one to one; countdown flags, faces and the other face
 * parts are compared separately because the game stores them in another form. `RepoContent` also
 * serves other test classes.
 */
using CrowdSleuth.ContentBuilder;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.ContentBuilder.Tests;

/// <summary>What the builder writes from the real content is what the game's tables read, field for field.</summary>
public sealed class RoundTripTests : IDisposable
{
    readonly string assets = Path.Combine(Path.GetTempPath(), "cs-roundtrip-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after the test method has returned, when the host in its `using` has
    /// already been disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(assets, recursive: true);

    /// <summary>
    /// Walks up from the test's output folder to the first ancestor that holds
    /// content/schema/tables.fbs. Looking for that file, not just a folder called content, avoids
    /// stopping at an unrelated one.
    /// </summary>
    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "schema", "tables.fbs")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("content folder not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// `get` finds the loaded row by ID; each entry of `fields` pairs a schema field name with the
    /// game property that should hold its value. Fields not listed are not compared.
    /// </summary>
    static void Same<TData>(TableSource source, Func<int, TData?> get, params (string Field, Func<TData, object?> Read)[] fields)
        where TData : class
    {
        // With no rows the loop would compare nothing and the test would pass.
        Assert.NotEmpty(source.Rows);
        foreach (SourceRow row in source.Rows)
        {
            TData data = get(row.Id) ?? throw new Xunit.Sdk.XunitException($"{row.Where}: not read back");
            foreach ((string field, Func<TData, object?> read) in fields)
            {
                row.Values.TryGetValue(field, out object? written);
                // A field absent from the source leaves `written` null, and the reader must then
                // return the schema's default.
                object? expected = written ?? source.Schema.Find(field)!.Default;
                // `Equals` on boxed values compares type as well as value: an int 1 does not equal
                // a float 1, so schema default and game property must agree on the type.
                Assert.True(Equals(expected, read(data)), $"{row.Where} {field}: wrote {expected}, read {read(data)}");
            }
        }
    }

    static object? Open(int raw) => raw >= 0;

    [Fact]
    public void Every_table_of_the_real_content_reads_back()
    {
        ContentSet content = ContentSet.Load(RepoContent());
        Directory.CreateDirectory(Path.Combine(assets, "tables"));
        foreach (TableSource t in content.Tables)
        {
            // The files must all be on disk before the host starts loading them below.
            File.WriteAllBytes(Path.Combine(assets, "tables", t.Schema.Name + ".bytes"), TableWriter.Write(t.Schema, t.Rows));
        }

        using var host = new HeadlessHost(new HostOptions { AssetsDir = assets, LogToConsole = false, LogToFile = false });
        Task init = Game.FaceGen.ConfigTableRelationship.Inst.InitTables();
        // The load needs the host to run, so the test drives it until the task ends or the limit
        // of 2000 is reached.
        Assert.True(host.RunUntil(() => init.IsCompleted, 2000));
        // A faulted task also counts as completed, so success is checked separately and the
        // exception is shown.
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());

        Same(content[TableSchema.Avatar], AvatarConfigTable.Inst.Get, ("ResName", d => d.resName));
        Same(content[TableSchema.Interference], InterferenceConfigTable.Inst.Get, ("ResName", d => d.resName));
        Same(content[TableSchema.Map], MapConfigTable.Inst.Get, ("NameId", d => d.nameId), ("ResName", d => d.resName), ("TitleRes", d => d.titleRes), ("Audio", d => d.audioResName));
        Same(content[TableSchema.Level], LevelConfigTable.Inst.Get,
            ("MapId", d => d.mapId), ("LevelTime", d => d.levelTime), ("Score", d => d.levelScore), ("ClueCount", d => d.clueCount),
            ("FaceCount", d => d.faceCount), ("InterferenceCount", d => d.interferenceCount));
        Same(content[TableSchema.Language], LanguageConfigTable.Inst.Get,
            ("LanType", d => d.lanType), ("Chinese", d => d.chinese), ("ChFont", d => d.chFont), ("ChFontSize", d => d.chFontSize),
            ("English", d => d.english), ("EnFont", d => d.enFont), ("EnFontSize", d => d.enFontSize));
        Same(content[TableSchema.PlayerTitle], PlayerTitleConfigTable.Inst.Get,
            ("NameId", d => d.nameId), ("ResName", d => d.resName), ("RequreScore", d => d.score), ("MinTime", d => d.minTime), ("MaxTime", d => d.maxTime));
        // Looks the rating up in the list by ID. `Single` throws if the ID is missing or occurs
        // twice, so a lost row fails there and not with the "not read back" message.
        Same(content[TableSchema.LevelPower], id => LevelPowerConfigTable.Inst.dataList.Single(d => d.id == id),
            ("ResName", d => d.resName), ("LessEqPercent", d => d.lessEqPercent));
        foreach (SourceRow row in content[TableSchema.Level].Rows)
        {
            // The source holds a number and the game a flag; only 1 turns the countdown on.
            Assert.Equal(row.Int("Countdown") == 1, LevelConfigTable.Inst.Get(row.Id)!.useCountdown);
        }

        foreach (SourceRow row in content[TableSchema.Face].Rows)
        {
            FaceConfigData d = FaceConfigTable.Inst.Get(row.Id)!;
            Assert.Equal((row.Str("ResName"), row.Int("FaceType")), (d.resName, d.faceType));
            // The expected list is made with the game's own parser, so this shows that the text
            // arrived intact, not that the parser is right.
            Assert.Equal(GameConfigTableBase<FaceConfigTable>.ParseIntArray(row.Str("ForMap")), d.forMaps);
            // The source gives a number for each opening and the game keeps only whether it is 0
            // or more: -1 reads as false, 0 as true. Both tuples must list the openings in the
            // same order.
            Assert.Equal(
                (row.Int("HeadOpen") >= 0, row.Int("NoseOpen") >= 0, row.Int("EyeOpen") >= 0, row.Int("MouthOpen") >= 0, row.Int("EarOpen") >= 0),
                (d.headOpen, d.noseOpen, d.eyeOpen, d.mouthOpen, d.earOpen));
        }

        // These five tables have unrelated row types but the same two fields of interest, so each
        // lambda reduces its row to a common tuple, or to null when the ID is not found.
        foreach ((TableSchema schema, Func<int, (string?, int[]?)?> get) in new (TableSchema, Func<int, (string?, int[]?)?>)[]
        {
            (TableSchema.Head, id => HeadConfigTable.Inst.Get(id) is { } d ? (d.resName, d.forMaps) : null),
            (TableSchema.Ear, id => EarConfigTable.Inst.Get(id) is { } d ? (d.resName, d.forMaps) : null),
            (TableSchema.Eye, id => EyeConfigTable.Inst.Get(id) is { } d ? (d.resName, d.forMaps) : null),
            (TableSchema.Nose, id => NoseConfigTable.Inst.Get(id) is { } d ? (d.resName, d.forMaps) : null),
            (TableSchema.Mouth, id => MouthConfigTable.Inst.Get(id) is { } d ? (d.resName, d.forMaps) : null),
        })
        {
            foreach (SourceRow row in content[schema].Rows)
            {
                (string? res, int[]? maps) = get(row.Id) ?? throw new Xunit.Sdk.XunitException($"{row.Where}: not read back");
                Assert.Equal(row.Str("ResName"), res);
                Assert.Equal(GameConfigTableBase<FaceConfigTable>.ParseIntArray(row.Str("ForMap")), maps);
            }
        }
    }
}
