namespace CrowdSleuth.Game.Config;

/// <summary>A nose part. <c>forMaps</c> null or empty: every map.</summary>
public sealed class NoseConfigData
{
    public int id;

    public string? resName;

    public int[]? forMaps;
}
