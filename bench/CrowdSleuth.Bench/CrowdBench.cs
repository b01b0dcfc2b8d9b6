using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Bench;

/// <summary>
/// The crowd on the real content: one headless frame of a round-like scene (backdrop, 16 dressed faces and
/// 4 decoys flocking; update and draw-list build), and the births of a full crowd on a fresh board.
/// </summary>
[MemoryDiagnoser]
public class CrowdBench
{
    const int Faces = 16;
    const int Decoys = 4;
    HeadlessHost host = null!;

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

        var crowd = new List<GamePlayObj>();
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

        var view = new ViewController(4, crowd.Count);
        view.StartBorn(crowd);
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

    /// <summary>One 60 Hz frame: flocking of 20 figures, timed tasks, the bus pass and the draw list.</summary>
    [Benchmark]
    public int FlockingFrame()
    {
        host.Step(1f / 60f);
        return host.DrawList.World.Count;
    }

    /// <summary>A fresh board and the births of a full crowd of 20.</summary>
    [Benchmark]
    public Vector3 BirthsOfAFullCrowd()
    {
        host.MakeCurrent();
        var board = new Board(4, Faces + Decoys);
        Vector3 last = default;
        for (int i = 0; i < Faces + Decoys; i++)
        {
            last = board.ConsumeRandomBornPos();
        }

        return last;
    }
}
