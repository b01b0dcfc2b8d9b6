using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Config.Schema;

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
    /// the maps' intro sounds, the display objects of ratings and titles (templates) and the localised pictures of
    /// the language table.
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
        Require(TableSchema.LevelPower, "ResName", Template, "display object (templates/<address>.json)");
        Require(TableSchema.PlayerTitle, "ResName", Template, "display object (templates/<address>.json)");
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
    /// A screen template names every widget its screen class declares (<see cref="CrowdSleuth.Game.Framework.UIWidgetAttribute"/>
    /// properties, read through <see cref="CrowdSleuth.Game.Framework.UIWidgetBinder"/>) in its component list, on a node that
    /// carries the declared kind: the game refuses to open a screen whose template does not.
    /// </summary>
    public static void CheckScreenWidgets(string address, CrowdSleuth.Engine.Template template)
    {
        foreach (CrowdSleuth.Engine.TemplateComponent screen in template.Root.Components.Where(c => typeof(CrowdSleuth.Game.Framework.NuvUIBase).IsAssignableFrom(c.Type)))
        {
            var named = new Dictionary<string, string>(StringComparer.Ordinal);
            if (screen.Settings.TryGetValue("compItemList", out System.Text.Json.JsonElement list) && list.ValueKind == System.Text.Json.JsonValueKind.Array)
            {
                foreach (System.Text.Json.JsonElement item in list.EnumerateArray())
                {
                    if (item.TryGetProperty("Name", out var n) && item.TryGetProperty("Obj", out var o))
                    {
                        named.TryAdd(n.GetString() ?? "", o.GetString() ?? "");
                    }
                }
            }

            var nodes = template.Nodes().ToDictionary(n => n.Path, StringComparer.Ordinal);
            foreach (CrowdSleuth.Game.Framework.DeclaredWidget widget in CrowdSleuth.Game.Framework.UIWidgetBinder.Declared(screen.Type))
            {
                if (!named.TryGetValue(widget.Name, out string? path))
                {
                    throw new ContentException($"templates/{address}.json: {screen.TypeName} fetches {widget.Name}, which the component list does not name");
                }

                if (widget.Kind != typeof(CrowdSleuth.Engine.SceneObject) && !nodes[path].Components.Any(c => widget.Kind.IsAssignableFrom(c.Type)))
                {
                    throw new ContentException($"templates/{address}.json: {screen.TypeName} fetches {widget.Name} as {widget.Kind.Name}, but node \"{path}\" has none");
                }
            }
        }
    }

    /// <summary>
    /// No address names two assets: the catalog keeps the first folder's file (templates before sprites, sounds,
    /// texts…), so a sprite that shares a template's address could never be loaded.
    /// </summary>
    public static void CheckUniqueAddresses(string outDir)
    {
        // The catalog's folders, in its order, with the files it reads from each.
        (string Folder, string[] Extensions)[] layout =
        {
            ("templates", new[] { ".json" }), ("sprites", new[] { ".png" }), ("sounds", new[] { ".wav" }),
            ("texts", new[] { ".txt", ".json" }), ("tables", new[] { ".bytes" }), ("fonts", new[] { ".ttf", ".otf" }),
        };
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string folder, string[] extensions) in layout)
        {
            string dir = Path.Combine(outDir, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(dir).Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.Ordinal))
            {
                string address = Path.GetFileNameWithoutExtension(file);
                string where = folder + "/" + Path.GetFileName(file);
                if (!seen.TryAdd(address, where))
                {
                    throw new ContentException($"{where}: address \"{address}\" is also {seen[address]}; every asset needs an address of its own");
                }
            }
        }
    }

    /// <summary>
    /// Every template in the built asset folder reads as a template (known component types and settings, node
    /// references that exist), a screen template holds the widgets its screen declares, and every sprite or sound it
    /// names exists.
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

            CheckScreenWidgets(address, template);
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
