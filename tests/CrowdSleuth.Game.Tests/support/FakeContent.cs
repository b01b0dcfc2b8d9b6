using CrowdSleuth.Game.Crowd;

namespace CrowdSleuth.Game.Tests.Support;

/// <summary>Crowd content by naming convention: part id n of a kind is "kind_0n"; decoy n is "decoy_0n"; map n has "map_0n", "map_0n_title", "map_0n_start".</summary>
public sealed class FakeContent : ICrowdContent
{
    public int MaxId { get; init; } = 9;

    public string? PartResName(EnFacePart part, int id) => id >= 0 && id <= MaxId ? $"{part.ToString().ToLowerInvariant()}_{id:00}" : null;

    public string? DecoyResName(int id) => id >= 1 && id <= MaxId ? $"decoy_{id:00}" : null;

    public CrowdMapInfo? Map(int mapId) => mapId >= 1 && mapId <= MaxId ? new CrowdMapInfo($"map_{mapId:00}", $"map_{mapId:00}_title", $"map_{mapId:00}_start") : null;

    /// <summary>Every sprite address the convention gives for part ids 0..max.</summary>
    public static string[] PartSprites(int max)
    {
        var list = new List<string>();
        for (int p = 0; p < (int)EnFacePart.Max; p++)
        {
            for (int id = 0; id <= max; id++)
            {
                list.Add($"{((EnFacePart)p).ToString().ToLowerInvariant()}_{id:00}");
            }
        }

        return list.ToArray();
    }
}
