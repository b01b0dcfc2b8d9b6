using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

/// <summary>The mouth parts; loading files each part into the per-map pools.</summary>
public sealed class MouthConfigTable()
    : PartConfigTable<MouthConfigTable, MouthConfigData, SingleMouthConfigData>("MouthConfig", pools => pools.AddMouth);
