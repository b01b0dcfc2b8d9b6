using FontStashSharp;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// The fonts of the asset folder's <c>fonts/</c>. A text asks for a font by name (the file's stem, e.g. "Latin"); it
/// gets a <see cref="FontSystem"/> holding every font, the named one first, so a glyph missing from it falls back to
/// the others (any nickname renders). Unknown names get all fonts in file-name order. A Latin font built into the
/// program comes last, so text (the error screen that reports a broken asset folder) always draws.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    readonly List<(string Name, byte[] Data)> fonts;
    readonly Dictionary<string, FontSystem> systems = new(StringComparer.OrdinalIgnoreCase);
    FontSystem? fallback;

    FontLibrary(List<(string Name, byte[] Data)> fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Name of the font built into the program.</summary>
    public const string BuiltInName = "BuiltIn";

    const string BuiltInResource = "CrowdSleuth.Engine.Desktop.BuiltInFont.ttf";

    public bool HasFonts => fonts.Count > 0;

    public IEnumerable<string> Names => fonts.Select(f => f.Name);

    public static FontLibrary Load(string assetsDir, Logger log)
    {
        string dir = Path.Combine(assetsDir, "fonts");
        string[] files = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf")
                .Order(StringComparer.Ordinal)
                .ToArray()
            : Array.Empty<string>();
        var loaded = new List<(string, byte[])>();
        var refused = new List<(string, string)>();
        foreach (string file in files)
        {
            try
            {
                byte[] data = File.ReadAllBytes(file);
                if (Refusal(data) is string problem)
                {
                    throw new InvalidDataException(problem);
                }

                loaded.Add((Path.GetFileNameWithoutExtension(file), data));
            }
            catch (Exception e)
            {
                log.Write(LogLevel.Error, "Font {0} could not be loaded: {1}", new object?[] { file, e.Message });
                refused.Add((file, e.Message));
            }
        }

        if (loaded.Count == 0)
        {
            log.Write(LogLevel.Error, "No fonts in {0}: text uses the built-in font", new object?[] { dir });
        }

        if (BuiltIn() is byte[] builtIn)
        {
            loaded.Add((BuiltInName, builtIn));
        }

        return new FontLibrary(loaded) { Refused = refused };
    }

    /// <summary>Font files of the asset folder that were left out, with why.</summary>
    public IReadOnlyList<(string File, string Why)> Refused { get; private init; } = Array.Empty<(string, string)>();

    /// <summary>Why <paramref name="data"/> is not used as a font, or null when it is.</summary>
    internal static string? Refusal(byte[] data)
    {
        // The rasteriser reads the tables unchecked: a truncated or damaged file would crash the process, so they
        // are checked first. Then it is parsed once, so a font it still refuses is left out.
        if (FontTables.Problem(data) is string problem)
        {
            return problem;
        }

        try
        {
            using var probe = new FontSystem();
            probe.AddFont(data);
            probe.GetFont(16).MeasureString("A");
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>The font built into the program, or null if the resource is missing (a build fault).</summary>
    internal static byte[]? BuiltIn()
    {
        using Stream? stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(BuiltInResource);
        if (stream == null)
        {
            return null;
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// True when <paramref name="data"/> starts like a TrueType/OpenType font (or collection) whose table directory
    /// and every table it lists lie inside the data.
    /// </summary>
    internal static bool HasSoundTableDirectory(byte[] data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        uint tag = ReadUInt32(data, 0);
        int directory = 0;
        if (tag == 0x74746366)
        {
            // "ttcf": a collection; check its first font, which is the one used.
            if (data.Length < 16)
            {
                return false;
            }

            long first = ReadUInt32(data, 12);
            if (first > data.Length - 12)
            {
                return false;
            }

            directory = (int)first;
            tag = ReadUInt32(data, directory);
        }

        // 1.0 (TrueType outlines), "OTTO" (CFF outlines), "true" (older Apple TrueType).
        if (tag is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            return false;
        }

        int tables = (data[directory + 4] << 8) | data[directory + 5];
        long recordsEnd = directory + 12L + tables * 16L;
        if (tables == 0 || recordsEnd > data.Length)
        {
            return false;
        }

        for (int i = 0; i < tables; i++)
        {
            int record = directory + 12 + i * 16;
            long offset = ReadUInt32(data, record + 8);
            long length = ReadUInt32(data, record + 12);
            if (offset + length > data.Length)
            {
                return false;
            }
        }

        return true;
    }

    static uint ReadUInt32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    /// <summary>The font system for texts that ask for <paramref name="name"/>; null when there are no fonts.</summary>
    public FontSystem? For(string? name)
    {
        if (fonts.Count == 0)
        {
            return null;
        }

        int named = name == null ? -1 : fonts.FindIndex(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        if (named < 0)
        {
            return fallback ??= Build(fonts);
        }

        if (!systems.TryGetValue(fonts[named].Name, out FontSystem? system))
        {
            var ordered = new List<(string Name, byte[] Data)> { fonts[named] };
            ordered.AddRange(fonts.Where((_, i) => i != named));
            system = Build(ordered);
            systems[fonts[named].Name] = system;
        }

        return system;
    }

    static FontSystem Build(IEnumerable<(string Name, byte[] Data)> ordered)
    {
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        foreach (var (_, data) in ordered)
        {
            system.AddFont(data);
        }

        return system;
    }

    public void Dispose()
    {
        foreach (FontSystem s in systems.Values)
        {
            s.Dispose();
        }

        systems.Clear();
        fallback?.Dispose();
        fallback = null;
    }
}
