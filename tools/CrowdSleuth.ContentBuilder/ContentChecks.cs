using CrowdSleuth.Game.Config;

namespace CrowdSleuth.ContentBuilder;

/// <summary>
/// The checks of a content build: the game's table rules (<see cref="TableRules"/>, shared with the game's own
/// check at load) on the sources, and that every address the tables and templates name exists. Each failure names
/// the source file and the row.
/// </summary>
public static class ContentChecks
{
    /// <summary>Checks everything that needs only the sources.</summary>
    public static void CheckSources(ContentSet content)
    {
        var sources = new Sources(content);
        if (TableRules.FirstFault(sources) is { } fault)
        {
            string where = fault.Row is SourceRuleRow r ? r.Source.Where : Path.Combine("tables", fault.Table + ".json");
            throw new ContentException($"{where}: {fault.Message}");
        }
    }

    sealed class SourceRuleRow : IRuleRow
    {
        public SourceRuleRow(SourceRow source) => Source = source;

        public SourceRow Source { get; }

        public int Number => Source.Number;

        public int Id => Source.Id;

        public int Int(string field) => Source.Int(field);

        public float Float(string field) => Source.Float(field);

        public string? Str(string field) => Source.Str(field);
    }

    sealed class Sources : IRuleTables
    {
        readonly Dictionary<string, IReadOnlyList<IRuleRow>> rows;

        public Sources(ContentSet content) =>
            rows = content.Tables.ToDictionary(t => t.Schema.Name, t => (IReadOnlyList<IRuleRow>)t.Rows.Select(r => new SourceRuleRow(r)).ToList());

        public IReadOnlyList<IRuleRow> Rows(string table) => rows[table];
    }

    /// <summary>
    /// Every address a table names exists in the built asset folder: sprites of parts, decoys, avatars and maps,
    /// the maps' intro sounds, the display objects of ratings and titles (a template or a sprite) and the
    /// localised pictures of the language table.
    /// </summary>
    public static void CheckAddresses(ContentSet content, string outDir)
    {
        bool Sprite(string a) => File.Exists(Path.Combine(outDir, "sprites", a + ".png"));
        bool Sound(string a) => File.Exists(Path.Combine(outDir, "sounds", a + ".wav"));
        bool Template(string a) => File.Exists(Path.Combine(outDir, "templates", a + ".json"));

        void Require(TableSchema schema, string field, Func<string, bool> exists, string what)
        {
            foreach (SourceRow row in content[schema].Rows)
            {
                if (row.Str(field) is { } a && !exists(a))
                {
                    throw new ContentException($"{row.Where}: {field} \"{a}\" names no {what}");
                }
            }
        }

        foreach (TableSchema part in TableSchema.Parts)
        {
            Require(part, "ResName", Sprite, "sprite (sprites/<address>.png)");
        }

        Require(TableSchema.Interference, "ResName", Sprite, "sprite (sprites/<address>.png)");
        Require(TableSchema.Avatar, "ResName", Sprite, "sprite (sprites/<address>.png)");
        Require(TableSchema.Map, "ResName", Sprite, "sprite (sprites/<address>.png)");
        Require(TableSchema.Map, "TitleRes", Sprite, "sprite (sprites/<address>.png)");
        Require(TableSchema.Map, "Audio", Sound, "sound (sounds/<address>.wav)");
        Require(TableSchema.LevelPower, "ResName", a => Template(a) || Sprite(a), "display object (templates/<address>.json or sprites/<address>.png)");
        Require(TableSchema.PlayerTitle, "ResName", a => Template(a) || Sprite(a), "display object (templates/<address>.json or sprites/<address>.png)");
        foreach (SourceRow row in content[TableSchema.Language].Rows.Where(r => r.Picture != null))
        {
            foreach (string field in new[] { "Chinese", "English" })
            {
                if (row.Str(field) is { } a && !Sprite(a))
                {
                    throw new ContentException($"{row.Where}: localised picture \"{a}\" names no sprite");
                }
            }
        }
    }

    /// <summary>
    /// Every template in the built asset folder reads as a template (known component types and settings, node
    /// references that exist) and every sprite or sound it names exists.
    /// </summary>
    public static void CheckTemplates(string outDir)
    {
        string dir = Path.Combine(outDir, "templates");
        if (!Directory.Exists(dir))
        {
            return;
        }

        // The game's components are found by name in the loaded assemblies.
        _ = typeof(CrowdSleuth.Game.Crowd.GamePlayObj).Assembly;
        foreach (string file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            string address = Path.GetFileNameWithoutExtension(file);
            CrowdSleuth.Engine.Template template;
            try
            {
                template = CrowdSleuth.Engine.Template.Parse(address, File.ReadAllText(file));
            }
            catch (CrowdSleuth.Engine.TemplateException e)
            {
                throw new ContentException($"templates/{address}.json: {e.Message}");
            }

            foreach (string a in template.AssetReferences)
            {
                bool exists = File.Exists(Path.Combine(outDir, "sprites", a + ".png")) || File.Exists(Path.Combine(outDir, "sounds", a + ".wav"));
                if (!exists)
                {
                    throw new ContentException($"templates/{address}.json: \"{a}\" names no sprite or sound");
                }
            }
        }
    }
}
