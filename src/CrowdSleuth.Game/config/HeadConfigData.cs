namespace CrowdSleuth.Game.Config;

/// <summary>A head part (hair or hat).</summary>
public sealed class HeadConfigData : PartConfigData;
