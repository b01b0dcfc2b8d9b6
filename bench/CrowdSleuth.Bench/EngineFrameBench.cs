using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Bench;

/// <summary>One headless frame with 50 objects that move every frame, plus a pick at the pointer each frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    HeadlessHost host = null!;

    sealed class Mover : Component
    {
        public Vector3 velocity;

        protected override void Update()
        {
            SceneObject o = gameObject;
            Vector3 p = o.LocalPosition + velocity * Host.Time.DeltaTime;
            if (MathF.Abs(p.X) > 3.5f)
            {
                velocity.X = -velocity.X;
            }

            if (MathF.Abs(p.Y) > 5f)
            {
                velocity.Y = -velocity.Y;
            }

            o.LocalPosition = p;
        }
    }

    sealed class Picker : Component
    {
        public int hits;

        protected override void Update()
        {
            Vector3 w = Host.MainCamera!.ScreenToWorldPoint(Host.Input.PrimaryPosition);
            if (Host.Physics.OverlapPoint(new Vector2(w.X, w.Y)) != null)
            {
                hits++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 1 });
        new SceneObject("Main Camera").AddComponent<Camera>();
        var texture = new Texture(256, 256, new byte[256 * 256 * 4]);
        var sprite = new Sprite(texture, "figure");
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("figure" + i) { LocalPosition = new Vector3(host.Random.Range(-3.5f, 3.5f), host.Random.Range(-5f, 5f), 0), Tag = "GamePlayObj" };
            o.AddComponent<SpriteRenderer>().sprite = sprite;
            o.AddComponent<CircleCollider2D>().radius = 0.6f;
            o.AddComponent<Mover>().velocity = new Vector3(host.Random.Range(-1f, 1f), host.Random.Range(-1f, 1f), 0);
        }

        new SceneObject("picker").AddComponent<Picker>();
        host.Input.QueueMove(new Vector2(540, 960));
        for (int i = 0; i < 10; i++)
        {
            host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        host.MakeCurrent();
        host.Step();
    }
}
