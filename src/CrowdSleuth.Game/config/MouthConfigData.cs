namespace CrowdSleuth.Game.Config;

/// <summary>A mouth part. <c>forMaps</c> null or empty: every map.</summary>
public sealed class MouthConfigData
{
    public int id;

    public string? resName;

    public int[]? forMaps;
}
