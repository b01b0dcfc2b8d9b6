using BenchmarkDotNet.Attributes;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Bench;

/// <summary>Composing a round (wanted face, clues, other faces) on the real content.</summary>
[MemoryDiagnoser]
public class RoundSetupBench
{
    HeadlessHost host = null!;
    int level;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { AssetsDir = BenchAssets.Dir, LogToConsole = false, LogToFile = false, Seed = 1 });
        Task load = ConfigTableRelationship.Inst.InitTables();
        if (!host.RunUntil(() => load.IsCompleted, 5000))
        {
            throw new TimeoutException("tables did not load");
        }

        load.ThrowIfFailed();
        // The biggest crowd of the content: 16 faces and 4 decoys at the end of the curve.
        level = LevelConfigTable.Inst.dataDict.Values.OrderByDescending(l => l.faceCount).ThenByDescending(l => l.interferenceCount).First().id;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int InitRound()
    {
        host.MakeCurrent();
        var play = new NormalModePlayController();
        play.Init(new GamePlayData(level));
        return play.clueDataDict.Count;
    }
}
