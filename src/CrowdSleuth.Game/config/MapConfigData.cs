namespace CrowdSleuth.Game.Config;

/// <summary>A map: backdrop, intro title and intro sound.</summary>
public sealed class MapConfigData
{
    public int id;

    public int nameId;

    public string? resName;

    public string? titleRes;

    public string? audioResName;
}
