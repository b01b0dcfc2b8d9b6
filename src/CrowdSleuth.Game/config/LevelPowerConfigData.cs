namespace CrowdSleuth.Game.Config;

/// <summary>A speed rating: applies while the used share of the level time is at most <c>lessEqPercent</c>.</summary>
public sealed class LevelPowerConfigData
{
    public int id;

    public string? resName;

    public float lessEqPercent;
}
