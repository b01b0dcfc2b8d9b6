namespace CrowdSleuth.Game.Config;

/// <summary>An eye part.</summary>
public sealed class EyeConfigData : PartConfigData;
