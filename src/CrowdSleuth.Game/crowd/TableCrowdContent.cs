using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>Crowd content read from the configuration tables.</summary>
public sealed class TableCrowdContent : ICrowdContent
{
    public static readonly TableCrowdContent Instance = new();

    public string? PartResName(EnFacePart part, int id)
    {
        Log.Error("Crowd content: no part tables loaded ({0} {1})", part, id);
        return null;
    }

    public string? DecoyResName(int id)
    {
        Log.Error("Crowd content: no decoy table loaded ({0})", id);
        return null;
    }

    public CrowdMapInfo? Map(int mapId)
    {
        Log.Error("Crowd content: no map table loaded ({0})", mapId);
        return null;
    }
}
