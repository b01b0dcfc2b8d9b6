using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// The fonts of the asset folder's <c>fonts/</c>. A text asks for a font by name (the file's stem, e.g. "Latin"); it
/// gets a <see cref="FontSystem"/> holding every font, the named one first, so a glyph missing from it falls back to
/// the others (any nickname renders). Unknown names get all fonts in file-name order. A Latin font built into the
/// program comes last, so text (the error screen that reports a broken asset folder) always draws.
/// <para>
/// The rasteriser sizes a font by its ascender-to-descender height, so faces with tall line metrics come out small:
/// the CJK face's em box would be a fifth smaller than the Latin one's at the same size. Every font is therefore
/// scaled to one em box per size, that of the built-in Latin font (which keeps its own sizing): at size N a CJK
/// ideograph fills the same em box as Latin text of size N.
/// </para>
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    readonly List<(string Name, byte[] Data)> fonts;
    readonly Dictionary<string, FontSystem> systems = new(StringComparer.OrdinalIgnoreCase);
    readonly EmScaledLoader loader;
    FontSystem? fallback;

    FontLibrary(List<(string Name, byte[] Data)> fonts, float referenceEmShare)
    {
        this.fonts = fonts;
        loader = new EmScaledLoader(referenceEmShare);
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
        var repaired = new List<(string, string)>();
        foreach (string file in files)
        {
            try
            {
                FontExamination found = Examine(File.ReadAllBytes(file));
                if (found.Refusal is string problem)
                {
                    throw new InvalidDataException(problem);
                }

                if (found.Repair is string repair)
                {
                    // Only the damaged glyphs are left out: the rest of the font (all of Chinese, say) still draws.
                    log.Write(LogLevel.Error, "Font {0} is damaged; {1}", new object?[] { file, repair });
                    repaired.Add((file, repair));
                }

                loaded.Add((Path.GetFileNameWithoutExtension(file), found.Usable!));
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

        float reference = 0f;
        if (BuiltIn() is byte[] builtIn)
        {
            loaded.Add((BuiltInName, builtIn));
            reference = EmShare(builtIn);
        }

        return new FontLibrary(loaded, reference) { Refused = refused, Repaired = repaired };
    }

    /// <summary>Font files of the asset folder that were left out, with why.</summary>
    public IReadOnlyList<(string File, string Why)> Refused { get; private init; } = Array.Empty<(string, string)>();

    /// <summary>Font files used without their damaged glyphs (drawn as boxes), with which.</summary>
    public IReadOnlyList<(string File, string What)> Repaired { get; private init; } = Array.Empty<(string, string)>();

    /// <summary>
    /// Whether and how <paramref name="data"/> can be used as a font: as it is, without the glyphs whose outlines are
    /// damaged (each then draws the missing-character box), or not at all, with why.
    /// </summary>
    internal static FontExamination Examine(byte[] data)
    {
        // The rasteriser reads the tables unchecked: a truncated or damaged file would crash the process, so they
        // are checked first. Then it is parsed once, so a font it still refuses is left out.
        FontInspection found = FontTables.Inspect(data);
        if (found.Problem is string problem)
        {
            return new FontExamination(null, problem, null);
        }

        byte[] usable = data;
        string? repair = null;
        if (found.DamagedGlyphs.Count > 0)
        {
            usable = FontTables.WithoutGlyphs(data, found.DamagedGlyphs.Select(g => g.Glyph).ToArray());
            repair = found.DamagedGlyphs.Count == 1
                ? $"1 damaged glyph is drawn as a box ({found.DamagedGlyphs[0].Why})"
                : $"{found.DamagedGlyphs.Count} damaged glyphs are drawn as boxes (the first: {found.DamagedGlyphs[0].Why})";
            if (FontTables.Problem(usable) is string left)
            {
                return new FontExamination(null, $"{found.DamagedGlyphs[0].Why}, and without it: {left}", null);
            }
        }

        try
        {
            using var probe = new FontSystem();
            probe.AddFont(usable);
            probe.GetFont(16).MeasureString("A");
            return new FontExamination(usable, null, repair);
        }
        catch (Exception e)
        {
            return new FontExamination(null, e.Message, null);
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
    internal static bool HasSaneTableDirectory(byte[] data)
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

    /// <summary>
    /// The font's em box as a share of its ascender-to-descender height (the rasteriser's size): unitsPerEm over
    /// hhea ascender minus descender. 0 when the tables are missing or unusable.
    /// </summary>
    internal static float EmShare(byte[] data)
    {
        if (!HasSaneTableDirectory(data))
        {
            return 0f;
        }

        int directory = ReadUInt32(data, 0) == 0x74746366 ? (int)ReadUInt32(data, 12) : 0;
        int tables = (data[directory + 4] << 8) | data[directory + 5];
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = directory + 12 + i * 16;
            uint tag = ReadUInt32(data, record);
            long offset = ReadUInt32(data, record + 8);
            long length = ReadUInt32(data, record + 12);
            if (tag == 0x68656164 && length >= 54)
            {
                head = (int)offset; // "head"
            }
            else if (tag == 0x68686561 && length >= 36)
            {
                hhea = (int)offset; // "hhea"
            }
        }

        if (head < 0 || hhea < 0)
        {
            return 0f;
        }

        int unitsPerEm = (data[head + 18] << 8) | data[head + 19];
        int ascender = (short)((data[hhea + 4] << 8) | data[hhea + 5]);
        int descender = (short)((data[hhea + 6] << 8) | data[hhea + 7]);
        int height = ascender - descender;
        return unitsPerEm > 0 && height > 0 ? (float)unitsPerEm / height : 0f;
    }

    static uint ReadUInt32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    /// <summary>The font system for texts that ask for <paramref name="name"/>; null when there are no fonts.</summary>
    public FontSystem? For(string? name)
    {
        if (fonts.Count == 0)
        {
            return null;
        }

        if (name == null)
        {
            return fallback ??= Build(fonts);
        }

        // Asked for by every text item in every frame: a known name is one look-up, with no allocation (the lambda
        // of the first look-up lives in its own method, or its closure would be made on every call).
        return systems.TryGetValue(name, out FontSystem? system) ? system : First(name);
    }

    FontSystem First(string name)
    {
        FontSystem system;
        int named = fonts.FindIndex(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        if (named < 0)
        {
            system = fallback ??= Build(fonts);
        }
        else
        {
            var ordered = new List<(string Name, byte[] Data)> { fonts[named] };
            ordered.AddRange(fonts.Where((_, i) => i != named));
            system = Build(ordered);
        }

        systems[name] = system;
        return system;
    }

    FontSystem Build(IEnumerable<(string Name, byte[] Data)> ordered)
    {
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, FontLoader = loader });
        foreach (var (_, data) in ordered)
        {
            system.AddFont(data);
        }

        return system;
    }

    public void Dispose()
    {
        // Unknown names share the fallback system: each system is disposed once.
        foreach (FontSystem s in systems.Values.Append(fallback).OfType<FontSystem>().Distinct())
        {
            s.Dispose();
        }

        systems.Clear();
        fallback = null;
    }

    /// <summary>Loads each font so that its em box at a size is the reference font's (see the class remarks).</summary>
    sealed class EmScaledLoader : IFontLoader
    {
        readonly StbTrueTypeSharpLoader inner = new(new StbTrueTypeSharpSettings());
        readonly float referenceEmShare;

        public EmScaledLoader(float referenceEmShare)
        {
            this.referenceEmShare = referenceEmShare;
        }

        public IFontSource Load(byte[] data)
        {
            IFontSource source = inner.Load(data);
            float share = EmShare(data);
            float factor = referenceEmShare > 0f && share > 0f ? referenceEmShare / share : 1f;
            return MathF.Abs(factor - 1f) < 1e-4f ? source : new ScaledSource(source, factor);
        }
    }

    /// <summary>A font drawn at <c>factor</c> times every size asked of it.</summary>
    sealed class ScaledSource : IFontSource
    {
        readonly IFontSource inner;
        readonly float factor;

        public ScaledSource(IFontSource inner, float factor)
        {
            this.inner = inner;
            this.factor = factor;
        }

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize * factor, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize * factor, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize * factor, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * factor);

        public void Dispose() => inner.Dispose();
    }
}

/// <summary>What <see cref="FontLibrary.Examine"/> made of a font file: the bytes to use, or why none; what was left out.</summary>
internal sealed record FontExamination(byte[]? Usable, string? Refusal, string? Repair);
