using CrowdSleuth.Game.Config;

namespace CrowdSleuth.ContentBuilder;

/// <summary>
/// The limits the game relies on and does not check itself. Each failure names the source file and the row.
/// </summary>
public static class ContentChecks
{
    public const int MAX_CLUES = 5;

    /// <summary>Identifiers one kind may have on one map: the part matrix holds the count and 49 identifiers.</summary>
    public const int MAX_POOL = 49;

    /// <summary>Other faces draw a part from pool columns 2 … n, so every kind needs two identifiers on every map.</summary>
    public const int MIN_POOL = 2;

    /// <summary>Figures one level may put on the board (faces and decoys).</summary>
    public const int MAX_FIGURES = 18;

    /// <summary>Text ids the screens name.</summary>
    public static readonly int[] ScreenTextIds =
    {
        10000, 10001, 10002, 10003, 10100, 10101, 10102, 10103, 10104, 10105, 10106,
        11001, 11002, 11003, 11004, 11005,
        12001, 12002, 12004, 12005, 12006, 12007,
        13001, 13002,
        14008, 14009, 14011, 14012, 14013, 14014, 14015, 14016, 14017, 14018, 14019, 14020, 14021, 14022, 14023, 14024, 14025,
        14101, 14102, 14103, 14104, 14105, 14106,
    };

    /// <summary>Checks everything that needs only the sources.</summary>
    public static void CheckSources(ContentSet content)
    {
        foreach (TableSource t in content.Tables)
        {
            CheckUniqueIds(t);
        }

        TableSource maps = content[TableSchema.Map];
        var mapIds = maps.Rows.Select(r => r.Id).ToHashSet();
        if (mapIds.Count == 0)
        {
            throw new ContentException($"{maps.File}: no maps");
        }

        var textIds = content[TableSchema.Language].Rows.Select(r => r.Id).ToHashSet();
        CheckLevels(content[TableSchema.Level], mapIds);
        CheckMaps(maps, textIds);
        CheckParts(content, mapIds);
        CheckRatings(content[TableSchema.LevelPower]);
        CheckTitles(content[TableSchema.PlayerTitle], textIds);
        CheckLanguage(content[TableSchema.Language]);
        RequireRows(content[TableSchema.Avatar]);
        RequireResName(content[TableSchema.Avatar]);
        RequireResName(content[TableSchema.Interference]);
    }

    static void CheckUniqueIds(TableSource t)
    {
        var seen = new Dictionary<int, int>();
        foreach (SourceRow row in t.Rows)
        {
            if (!seen.TryAdd(row.Id, row.Number))
            {
                throw new ContentException($"{row.Where}: duplicate ID, first used by row {seen[row.Id]}");
            }
        }
    }

    static void RequireRows(TableSource t)
    {
        if (t.Rows.Count == 0)
        {
            throw new ContentException($"{t.File}: no rows");
        }
    }

    static void RequireResName(TableSource t, string field = "ResName", bool skipRowZero = false)
    {
        foreach (SourceRow row in t.Rows)
        {
            if (string.IsNullOrWhiteSpace(row.Str(field)) && !(skipRowZero && row.Id == 0))
            {
                throw new ContentException($"{row.Where}: {field} is missing");
            }
        }
    }

    static void CheckLevels(TableSource levels, HashSet<int> mapIds)
    {
        RequireRows(levels);
        foreach (SourceRow row in levels.Rows)
        {
            // Levels are played 1, 2, 3 …; a gap would send the player to the fallback level early.
            if (row.Id != row.Number)
            {
                throw new ContentException($"{row.Where}: level ids must run 1 … {levels.Rows.Count} in order without gaps; expected ID {row.Number}");
            }

            int clues = row.Int("ClueCount");
            int faces = row.Int("FaceCount");
            int decoys = row.Int("InterferenceCount");
            if (!mapIds.Contains(row.Int("MapId")))
            {
                throw new ContentException($"{row.Where}: MapId {row.Int("MapId")} has no MapConfig row");
            }

            if (row.Int("LevelTime") < 1)
            {
                throw new ContentException($"{row.Where}: LevelTime must be at least 1 second");
            }

            if (row.Int("Score") < 0)
            {
                throw new ContentException($"{row.Where}: Score must not be negative");
            }

            if (clues < 1 || clues > MAX_CLUES)
            {
                throw new ContentException($"{row.Where}: ClueCount {clues} must be from 1 to {MAX_CLUES}");
            }

            if (faces < 1)
            {
                throw new ContentException($"{row.Where}: FaceCount {faces} must be at least 1");
            }

            if (decoys < 0)
            {
                throw new ContentException($"{row.Where}: InterferenceCount {decoys} must not be negative");
            }

            if (faces + decoys > MAX_FIGURES)
            {
                throw new ContentException($"{row.Where}: FaceCount + InterferenceCount = {faces + decoys}, at most {MAX_FIGURES} figures fit the board");
            }
        }
    }

    static void CheckMaps(TableSource maps, HashSet<int> textIds)
    {
        RequireResName(maps);
        RequireResName(maps, "TitleRes");
        RequireResName(maps, "Audio");
        foreach (SourceRow row in maps.Rows)
        {
            if (!textIds.Contains(row.Int("NameId")))
            {
                throw new ContentException($"{row.Where}: NameId {row.Int("NameId")} has no LanguageConfig row");
            }
        }
    }

    static void CheckParts(ContentSet content, HashSet<int> mapIds)
    {
        foreach (TableSchema schema in TableSchema.Parts)
        {
            TableSource t = content[schema];
            SourceRow? empty = t.Rows.FirstOrDefault(r => r.Id == 0);
            if (empty == null)
            {
                throw new ContentException($"{t.File}: no row 0 (the empty part that faces without this part show)");
            }

            RequireResName(t);
            int common = 0;
            var perMap = mapIds.ToDictionary(m => m, _ => 0);
            foreach (SourceRow row in t.Rows)
            {
                int[]? forMaps = GameConfigTableBase<FaceConfigTable>.ParseIntArray(row.Str("ForMap"));
                if (row.Id == 0)
                {
                    // The empty part must never be dealt as a variant: keep it out of every played pool.
                    if (forMaps == null || forMaps.Length == 0 || forMaps.Any(m => m < 0 || mapIds.Contains(m)))
                    {
                        throw new ContentException($"{row.Where}: the empty part must not belong to a played map; give it a ForMap that names no map (for example \"0\")");
                    }

                    continue;
                }

                if (forMaps == null || forMaps.Length == 0)
                {
                    common++;
                }
                else
                {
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
                            throw new ContentException($"{row.Where}: ForMap names map {m}, which has no MapConfig row");
                        }
                    }
                }

                foreach ((int map, int own) in perMap)
                {
                    if (common + own > MAX_POOL)
                    {
                        throw new ContentException($"{row.Where}: map {map} now has {common + own} identifiers of this kind ({common} common + {own} own); at most {MAX_POOL} fit");
                    }
                }
            }

            foreach (SourceRow mapRow in content[TableSchema.Map].Rows)
            {
                int n = common + perMap[mapRow.Id];
                if (n < MIN_POOL)
                {
                    throw new ContentException($"{mapRow.Where}: {t.File} gives this map {n} identifiers; every map needs at least {MIN_POOL} of each kind");
                }
            }
        }
    }

    static void CheckRatings(TableSource ratings)
    {
        RequireRows(ratings);
        RequireResName(ratings);
        SourceRow top = ratings.Rows.MaxBy(r => r.Float("LessEqPercent"))!;
        if (top.Float("LessEqPercent") < 1f)
        {
            throw new ContentException($"{top.Where}: the largest LessEqPercent is {top.Float("LessEqPercent")}; it must be at least 1.0 so every pick gets a rating");
        }
    }

    static void CheckTitles(TableSource titles, HashSet<int> textIds)
    {
        RequireRows(titles);
        RequireResName(titles);
        SourceRow bottom = titles.Rows.MinBy(r => r.Int("RequreScore"))!;
        if (bottom.Int("RequreScore") > 0)
        {
            throw new ContentException($"{bottom.Where}: the smallest RequreScore is {bottom.Int("RequreScore")}; it must be 0 or less so every score has a title");
        }

        foreach (SourceRow row in titles.Rows)
        {
            if (!textIds.Contains(row.Int("NameId")))
            {
                throw new ContentException($"{row.Where}: NameId {row.Int("NameId")} has no LanguageConfig row");
            }
        }
    }

    static void CheckLanguage(TableSource language)
    {
        var ids = language.Rows.Select(r => r.Id).ToHashSet();
        int[] missing = ScreenTextIds.Where(id => !ids.Contains(id)).ToArray();
        if (missing.Length > 0)
        {
            throw new ContentException($"{language.File}: no row for the screen text ids {string.Join(", ", missing)}");
        }

        foreach (SourceRow row in language.Rows)
        {
            if (string.IsNullOrEmpty(row.Str("Chinese")) || string.IsNullOrEmpty(row.Str("English")))
            {
                throw new ContentException($"{row.Where}: needs both a Chinese and an English text");
            }
        }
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
    /// A screen template names every widget its screen class declares (<see cref="CrowdSleuth.Game.Framework.UIWidgetAttribute"/>)
    /// in its component list, on a node that carries the declared kind.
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
            foreach (var widget in screen.Type.GetCustomAttributes(typeof(CrowdSleuth.Game.Framework.UIWidgetAttribute), true).Cast<CrowdSleuth.Game.Framework.UIWidgetAttribute>())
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
