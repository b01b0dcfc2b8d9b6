using FontStashSharp;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// Every font of the asset folder's <c>fonts/</c> in one <see cref="FontSystem"/>, so a glyph missing from the first
/// font falls back to the others (any nickname renders).
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    FontLibrary(FontSystem? system, IReadOnlyList<string> files)
    {
        System = system;
        Files = files;
    }

    /// <summary>Null when no font could be loaded: text is then not drawn.</summary>
    public FontSystem? System { get; }

    public IReadOnlyList<string> Files { get; }

    public static FontLibrary Load(string assetsDir, Logger log)
    {
        string dir = Path.Combine(assetsDir, "fonts");
        string[] candidates = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf")
                .Order(StringComparer.Ordinal)
                .ToArray()
            : Array.Empty<string>();
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        var loaded = new List<string>();
        foreach (string file in candidates)
        {
            try
            {
                system.AddFont(File.ReadAllBytes(file));
                loaded.Add(file);
            }
            catch (Exception e)
            {
                log.Write(LogLevel.Error, "Font {0} could not be loaded: {1}", new object?[] { file, e.Message });
            }
        }

        if (loaded.Count == 0)
        {
            system.Dispose();
            log.Write(LogLevel.Error, "No fonts in {0}: text is not drawn", new object?[] { dir });
            return new FontLibrary(null, loaded);
        }

        return new FontLibrary(system, loaded);
    }

    public void Dispose() => System?.Dispose();
}
