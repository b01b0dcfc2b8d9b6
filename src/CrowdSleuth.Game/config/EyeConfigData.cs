namespace CrowdSleuth.Game.Config;

/// <summary>An eye part. <c>forMaps</c> null or empty: every map.</summary>
public sealed class EyeConfigData
{
    public int id;

    public string? resName;

    public int[]? forMaps;
}
