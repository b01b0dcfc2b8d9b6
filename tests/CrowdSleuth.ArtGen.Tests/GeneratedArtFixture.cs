namespace CrowdSleuth.ArtGen.Tests;

/// <summary>
/// Generates the whole asset set once per test run. Set ARTGEN_OUT to keep the output in a folder of your choice
/// (for looking at it); otherwise a temporary folder is used and removed afterwards.
/// </summary>
public sealed class GeneratedArtFixture : IDisposable
{
    private readonly bool _temporary;

    public string OutDir { get; }

    public GeneratedArtFixture()
    {
        var keep = Environment.GetEnvironmentVariable("ARTGEN_OUT");
        _temporary = string.IsNullOrEmpty(keep);
        OutDir = _temporary ? Path.Combine(Path.GetTempPath(), "artgen-" + Guid.NewGuid().ToString("N")) : keep!;
        ArtGenerator.Generate(OutDir);
    }

    public string Sprite(string address) => Path.Combine(OutDir, "sprites", address + ".png");

    public string Sound(string address) => Path.Combine(OutDir, "sounds", address + ".wav");

    public void Dispose()
    {
        if (_temporary && Directory.Exists(OutDir)) Directory.Delete(OutDir, true);
    }
}

[CollectionDefinition(Name)]
public sealed class GeneratedArtCollection : ICollectionFixture<GeneratedArtFixture>
{
    public const string Name = "generated art";
}
