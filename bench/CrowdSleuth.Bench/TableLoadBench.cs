using BenchmarkDotNet.Attributes;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Bench;

/// <summary>
/// Loading all thirteen tables of the real content into fresh table instances: from bytes already in memory
/// (conversion only) and from the asset folder through the game's loader (file reads, frame completions, logging).
/// </summary>
[MemoryDiagnoser]
public class TableLoadBench
{
    static readonly string[] Names =
    {
        "LevelConfig", "LevelPowerConfig", "LanguageConfig", "MapConfig", "InterferenceConfig", "AvatarConfig", "PlayerTitleConfig",
        "EarConfig", "EyeConfig", "FaceConfig", "HeadConfig", "MouthConfig", "NoseConfig",
    };

    HeadlessHost host = null!;
    byte[][] bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        string assets = HostOptions.DefaultAssetsDir;
        host = new HeadlessHost(new HostOptions { AssetsDir = assets, LogToConsole = false, LogToFile = false });
        bytes = Names.Select(n => File.ReadAllBytes(Path.Combine(assets, "tables", n + ".bytes"))).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int FromMemory()
    {
        Fresh();
        LevelConfigTable.Inst.OnDataLoaded(bytes[0]);
        LevelPowerConfigTable.Inst.OnDataLoaded(bytes[1]);
        LanguageConfigTable.Inst.OnDataLoaded(bytes[2]);
        MapConfigTable.Inst.OnDataLoaded(bytes[3]);
        InterferenceConfigTable.Inst.OnDataLoaded(bytes[4]);
        AvatarConfigTable.Inst.OnDataLoaded(bytes[5]);
        PlayerTitleConfigTable.Inst.OnDataLoaded(bytes[6]);
        EarConfigTable.Inst.OnDataLoaded(bytes[7]);
        EyeConfigTable.Inst.OnDataLoaded(bytes[8]);
        FaceConfigTable.Inst.OnDataLoaded(bytes[9]);
        HeadConfigTable.Inst.OnDataLoaded(bytes[10]);
        MouthConfigTable.Inst.OnDataLoaded(bytes[11]);
        NoseConfigTable.Inst.OnDataLoaded(bytes[12]);
        return LanguageConfigTable.Inst.dataDict.Count;
    }

    [Benchmark]
    public int FromDisk()
    {
        Fresh();
        Task init = ConfigTableRelationship.Inst.InitTables();
        while (!init.IsCompleted)
        {
            host.Step();
        }

        init.ThrowIfFailed();
        host.LogCapture.Clear();
        return LanguageConfigTable.Inst.dataDict.Count;
    }

    /// <summary>New table instances and empty pools, as at start-up.</summary>
    void Fresh()
    {
        ServiceRegistry s = host.Services;
        s.Remove<LevelConfigTable>();
        s.Remove<LevelPowerConfigTable>();
        s.Remove<LanguageConfigTable>();
        s.Remove<MapConfigTable>();
        s.Remove<InterferenceConfigTable>();
        s.Remove<AvatarConfigTable>();
        s.Remove<PlayerTitleConfigTable>();
        s.Remove<EarConfigTable>();
        s.Remove<EyeConfigTable>();
        s.Remove<FaceConfigTable>();
        s.Remove<HeadConfigTable>();
        s.Remove<MouthConfigTable>();
        s.Remove<NoseConfigTable>();
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        foreach (List<int> common in new[] { pools.commonFaces, pools.commonHeads, pools.commonEars, pools.commonEyes, pools.commonNoses, pools.commonMouthes })
        {
            common.Clear();
        }

        foreach (Dictionary<int, List<int>> inMap in new[] { pools.faceInMapDict, pools.headInMapDict, pools.earInMapDict, pools.eyeInMapDict, pools.noseInMapDict, pools.mouthInMapDict })
        {
            inMap.Clear();
        }
    }
}
