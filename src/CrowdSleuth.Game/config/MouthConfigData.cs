namespace CrowdSleuth.Game.Config;

/// <summary>A mouth part.</summary>
public sealed class MouthConfigData : PartConfigData;
