namespace CrowdSleuth.Game.Crowd;

/// <summary>The sprite and sound addresses of one map row.</summary>
public sealed record CrowdMapInfo(string? resName, string? titleRes, string? audioResName);

/// <summary>
/// The table rows the crowd dresses its figures from: part, decoy and map addresses by row identifier.
/// Null means the table has no such row. The default reads the configuration tables; tests put their own in
/// the host's services.
/// </summary>
public interface ICrowdContent
{
    /// <summary>The sprite address of part row <paramref name="id"/> of the given kind, or null.</summary>
    string? PartResName(EnFacePart part, int id);

    /// <summary>The sprite address of decoy row <paramref name="id"/>, or null.</summary>
    string? DecoyResName(int id);

    /// <summary>The addresses of map row <paramref name="mapId"/>, or null.</summary>
    CrowdMapInfo? Map(int mapId);
}
