namespace CrowdSleuth.Game.Config;

/// <summary>An avatar icon.</summary>
public sealed class AvatarConfigData
{
    public int id;

    public string? resName;
}
