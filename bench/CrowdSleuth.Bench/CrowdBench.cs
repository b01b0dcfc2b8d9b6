using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Bench;

/// <summary>
/// The crowd on the real content: one headless frame of a round-like scene (backdrop and the most crowded level's
/// dressed faces and decoys, moved by one fixed step of the round's simulation and drawn where it has them; update
/// and draw-list build), the simulation step alone, and the set-up of a round's simulation, births included.
/// </summary>
[MemoryDiagnoser]
public class CrowdBench
{
    int Faces;
    int Decoys;
    HeadlessHost host = null!;
    SimContent content = null!;
    RoundSim sim = null!;
    ViewController view = null!;
    RoundSetup setup = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { AssetsDir = BenchAssets.Dir, LogToConsole = false, LogToFile = false, Seed = 1 });
        Wait(ConfigTableRelationship.Inst.InitTables());
        NuvResManager res = NuvResManager.CreateInstance<NuvResManager>();
        foreach (string t in new[] { "FaceObj", "InterferenceObj", "EffectSmoke", "Prites", "MapObj" })
        {
            res.AddPreload(t);
        }

        Wait(res.PreloadObj());
        new SceneObject(host, "Main Camera").AddComponent<Camera>();
        new GameMap(1).InitMap();

        content = SimContent.Load(BenchAssets.Dir);
        // The most crowded level of the table (16 faces and 2 decoys in the shipped one).
        SimLevel level = content.Levels.OrderByDescending(l => l.FaceCount + l.DecoyCount).ThenByDescending(l => l.Id).First();
        Faces = level.FaceCount;
        Decoys = Math.Min(level.DecoyCount, content.DecoyIds.Count);

        // A level time no benchmark reaches, so that no round ends (and a new one is set up) while steps are measured.
        content = SimContent.Create([level with { LevelTime = 1_000_000 }], content.MapIds, content.DecoyIds, content.Face, content.Decoy);
        setup = new RoundSetup(level.Id, level.MapId, 1);
        sim = new RoundSim(content, setup);
        while (sim.Stage != SimStage.Gaming)
        {
            sim.Advance();
        }

        var crowd = new List<GamePlayObj?>();
        for (int i = 0; i < Faces; i++)
        {
            var face = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 10_000 + i)!;
            int id = i % 12 + 1;
            face.SetFaceData(new[] { id, id, id, id, id, id });
            crowd.Add(face);
        }

        for (int i = 0; i < Decoys; i++)
        {
            var decoy = (InterferenceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Interference, 10_000 + Faces + i)!;
            decoy.SetInferenceData(i + 1);
            crowd.Add(decoy);
        }

        view = new ViewController();
        view.StartBorn(crowd, sim);
        view.StartGame();
        // Let every sprite land, the smoke go and the drift timers cycle a few times.
        host.RunUntil(() => host.DrawList.World.Count == 1 + Faces * 6 + Decoys, 20_000);
        host.RunFor(3f);
        if (host.DrawList.World.Count != 1 + Faces * 6 + Decoys)
        {
            throw new InvalidOperationException($"scene not dressed: {host.DrawList.World.Count} draw items");
        }
    }

    void Wait(Task t)
    {
        if (!host.RunUntil(() => t.IsCompleted, 20_000))
        {
            throw new TimeoutException("load did not finish");
        }

        t.ThrowIfFailed();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One 60 Hz frame: a simulation step of the crowd, drawing them where it has them, timed tasks, the bus pass and the draw list.</summary>
    [Benchmark]
    public int FlockingFrame()
    {
        sim.Advance();
        view.Follow(sim, 1f);
        host.Step(1f / 60f);
        return host.DrawList.World.Count;
    }

    /// <summary>The simulation step alone: the crowd's flocking.</summary>
    [Benchmark]
    public float SimulationStep()
    {
        sim.Advance();
        return sim.Figures[0].X;
    }

    /// <summary>A round's simulation set up: the births of the crowd, the decoys and the draw order.</summary>
    [Benchmark]
    public Vector3 BirthsOfAFullCrowd()
    {
        var fresh = new RoundSim(content, setup);
        SimFigure last = fresh.Figures[^1];
        return new Vector3(last.X, last.Y, 0f);
    }
}
