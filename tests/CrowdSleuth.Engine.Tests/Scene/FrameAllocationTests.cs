/*
 * Guards the frame loop against garbage: after a warm-up, a hundred frames of moving, drawn
 * objects must allocate no managed memory on the thread that steps the host.
 */
using System.Numerics;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Engine.Tests.Scene;

public sealed class FrameAllocationTests
{
    sealed class Mover : Component
    {
        protected override void Update() => gameObject.Position += new Vector3(Host.Time.DeltaTime, 0, 0);
    }

    [Fact]
    public void A_steady_frame_of_updating_and_drawn_objects_allocates_nothing()
    {
        using HeadlessHost host = TestWorld.New();
        new SceneObject(host, "Camera").AddComponent<Camera>();
        var sprite = new Sprite(new Texture(4, 4, new byte[64], "s"), "s");
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject(host, "Figure" + i);
            o.AddComponent<Mover>();
            o.AddComponent<SpriteRenderer>().sprite = sprite;
        }

        // Keeps one-time costs, such as the Start calls and the growth of lists, out of the
        // measurement.
        for (int i = 0; i < 200; i++)
        {
            host.Step();
        }

        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
