namespace CrowdSleuth.Game.Tests.Support;

/// <summary>
/// A throwaway view of the real built asset folder: every file a symbolic link to the real one, so it costs
/// nothing, until <see cref="Replace"/> puts a damaged copy of one file in its place.
/// </summary>
public sealed class DamagedAssets : IDisposable
{
    public DamagedAssets(string? source = null)
    {
        Source = source ?? RoundWorld.AssetsDir;
        Dir = Path.Combine(Path.GetTempPath(), "cs-damaged-assets-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.EnumerateFiles(Source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Dir, Path.GetRelativePath(Source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(target, file);
        }
    }

    public string Source { get; }

    public string Dir { get; }

    /// <summary>Replaces <paramref name="relative"/> (for example "tables/LevelConfig.bytes") with <paramref name="damage"/> of its bytes.</summary>
    public DamagedAssets Replace(string relative, Func<byte[], byte[]> damage)
    {
        string path = Path.Combine(Dir, relative);
        byte[] bytes = File.ReadAllBytes(Path.Combine(Source, relative));
        File.Delete(path);
        File.WriteAllBytes(path, damage(bytes));
        return this;
    }

    public DamagedAssets Delete(string relative)
    {
        File.Delete(Path.Combine(Dir, relative));
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
