namespace CrowdSleuth.Game.Config;

/// <summary>An ear part. <c>forMaps</c> null or empty: every map.</summary>
public sealed class EarConfigData
{
    public int id;

    public string? resName;

    public int[]? forMaps;
}
