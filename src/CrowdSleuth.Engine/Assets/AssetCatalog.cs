/*
 * Scans an asset folder once, in the catalog's constructor, into an in-memory index that
 * AssetStore queries before it reads a file. Only names are looked at here, so damaged content
 * shows up when the store loads or verifies it. Files added after construction stay unknown to
 * that catalog. An unknown address gives null, which the store turns into an
 * AssetNotFoundException or its message.
 */
namespace CrowdSleuth.Engine;

public enum AssetKind
{
    Template,
    Sprite,
    Sound,
    Text,
    Bytes,
    Font,
}

public sealed record AssetEntry(string Address, AssetKind Kind, string FilePath);

/// <summary>
/// Maps addresses to files. Built from the asset folder's layout: <c>templates/*.json</c>, <c>sprites/*.png</c>,
/// <c>sounds/*.wav</c>, <c>texts/*.txt</c>, <c>tables/*.bytes</c>, <c>fonts/*.ttf|otf</c>; the address is the file stem.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>
    /// Order matters: all kinds share one address space and the first entry wins, so
    /// templates/door.json hides sprites/door.png. Extensions must be lower case to match.
    /// </summary>
    static readonly (string Folder, string[] Extensions, AssetKind Kind)[] Layout =
    {
        ("templates", new[] { ".json" }, AssetKind.Template),
        ("sprites", new[] { ".png" }, AssetKind.Sprite),
        ("sounds", new[] { ".wav" }, AssetKind.Sound),
        ("texts", new[] { ".txt", ".json" }, AssetKind.Text),
        ("tables", new[] { ".bytes" }, AssetKind.Bytes),
        ("fonts", new[] { ".ttf", ".otf" }, AssetKind.Font),
    };

    readonly Dictionary<string, AssetEntry> entries = new(StringComparer.Ordinal);

    public AssetCatalog(string rootDir)
    {
        RootDir = rootDir;
        // A missing root leaves an empty catalog instead of throwing.
        if (!Directory.Exists(rootDir))
        {
            return;
        }

        foreach (var (folder, extensions, kind) in Layout)
        {
            string dir = Path.Combine(rootDir, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            // Sorting makes the winner of a shared stem independent of file system order: a.otf
            // comes before a.ttf, so the .otf is kept. Subfolders are not searched.
            foreach (string file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                string ext = Path.GetExtension(file).ToLowerInvariant();
                if (!extensions.Contains(ext))
                {
                    continue;
                }

                string address = Path.GetFileNameWithoutExtension(file);
                entries.TryAdd(address, new AssetEntry(address, kind, file));
            }
        }
    }

    public string RootDir { get; }

    public int Count => entries.Count;

    public IEnumerable<AssetEntry> Entries => entries.Values;

    public bool Contains(string address) => entries.ContainsKey(address);

    /// <summary>
    /// Case-sensitive, unlike the extension check.
    /// </summary>
    public AssetEntry? Find(string address) => entries.TryGetValue(address, out AssetEntry? e) ? e : null;

    public IEnumerable<AssetEntry> OfKind(AssetKind kind) => entries.Values.Where(e => e.Kind == kind);
}

/// <summary>Raised when no asset has the requested address.</summary>
public sealed class AssetNotFoundException : Exception
{
    public AssetNotFoundException(string address)
        : base($"No asset at address \"{address}\"")
    {
        Address = address;
    }

    public string Address { get; }
}

/// <summary>A text asset.</summary>
public sealed record TextAsset(string Name, string Text);
