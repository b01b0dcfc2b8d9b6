namespace CrowdSleuth.Game.Config;

/// <summary>An ear part.</summary>
public sealed class EarConfigData : PartConfigData;
