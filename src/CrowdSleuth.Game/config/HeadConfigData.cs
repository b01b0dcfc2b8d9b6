namespace CrowdSleuth.Game.Config;

/// <summary>A head part (hair or hat). <c>forMaps</c> null or empty: every map.</summary>
public sealed class HeadConfigData
{
    public int id;

    public string? resName;

    public int[]? forMaps;
}
