namespace CrowdSleuth.Game.Config;

/// <summary>A part of one of the five part tables other than the base face. <c>forMaps</c> null or empty: every map.</summary>
public abstract class PartConfigData
{
    public int id;

    public string? resName;

    public int[]? forMaps;
}
