namespace CrowdSleuth.Game.Config;

/// <summary>A nose part.</summary>
public sealed class NoseConfigData : PartConfigData;
