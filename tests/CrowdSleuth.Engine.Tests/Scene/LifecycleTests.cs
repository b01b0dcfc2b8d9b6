/*
 * Fixes the life cycle rules of scene objects and their components: the order of callbacks, when a
 * change takes effect, and how parents affect children. Each test makes its own host, builds a
 * small tree, calls Step and then reads the events a Probe recorded or the state of the objects.
 * Destruction and the first Start wait for a Step, so checks before and after one differ on
 * purpose. Spawner lets a test run its own code inside a frame's Update.
 */
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// Appends a word for each callback to one list, so a test can compare both the order and the
    /// number of calls.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Events = new();

        protected override void Awake() => Events.Add("awake");

        protected override void Start() => Events.Add("start");

        protected override void Update() => Events.Add("update");

        protected override void LateUpdate() => Events.Add("late");

        protected override void OnDestroy() => Events.Add("destroy");
    }

    /// <summary>
    /// Turns off console and file logging, and fixes the seed so that runs repeat.
    /// </summary>
    static HeadlessHost NewHost() => new(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 1 });

    [Fact]
    public void Components_run_awake_start_update_late_and_destroy_in_order()
    {
        using var host = NewHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        // Awake has already run inside AddComponent, before any frame.
        Assert.Equal(new[] { "awake" }, probe.Events);

        host.Step();
        host.Step();
        // Start comes once, ahead of the first update; the second frame adds only update and late.
        Assert.Equal(new[] { "awake", "start", "update", "late", "update", "late" }, probe.Events);

        probe.gameObject.Destroy();
        Assert.True(probe.gameObject.IsAlive); // destruction waits for the end of the frame
        host.Step();
        // Looks at the last event only, so whether the dying object still updates in this frame is
        // left open.
        Assert.Equal("destroy", probe.Events[^1]);
        Assert.False(probe.gameObject.IsAlive);
        Assert.False(probe.IsAlive);
    }

    [Fact]
    public void Inactive_subtree_is_not_updated_drawn_or_picked_until_reactivated()
    {
        using var host = NewHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var probe = child.AddComponent<Probe>();
        child.AddComponent<CircleCollider2D>().radius = 1;
        root.SetActive(false);

        host.Step();
        // Awake ran before the root was switched off. Start has been held back and comes with the
        // first active frame.
        Assert.Equal(new[] { "awake" }, probe.Events);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(host.Physics.OverlapPoint(Vector2.Zero));

        root.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "awake", "start", "update", "late" }, probe.Events);
        Assert.NotNull(host.Physics.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_subtree_and_ends_its_timed_tasks()
    {
        using var host = NewHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var grandchild = new SceneObject("grandchild", child);
        var probe = grandchild.AddComponent<Probe>();
        bool fired = false;
        // Owned by a component that is destroyed in the next Step. A full second is run after
        // that, so the task would fire if it outlived its owner.
        probe.Invoke(0.5f, () => fired = true);

        root.Destroy();
        host.Step();
        host.RunFor(1f);

        Assert.False(fired);
        Assert.False(child.IsAlive);
        Assert.False(grandchild.IsAlive);
        Assert.Contains("destroy", probe.Events);
        // The scene must also let go of the objects, not just mark them dead.
        Assert.DoesNotContain(host.Scene.Objects, o => o.Name is "root" or "child" or "grandchild");
    }

    [Fact]
    public void Loading_a_new_scene_destroys_all_but_the_survivors()
    {
        using var host = NewHost();
        var keep = new SceneObject("keep");
        // Called on the root only; keptChild, attached afterwards, survives along with its parent.
        keep.DontDestroyOnLoad();
        var keptChild = new SceneObject("keptChild", keep);
        var gone = new SceneObject("gone");

        host.Scene.LoadNew();
        host.Step();

        Assert.True(keep.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.False(gone.IsAlive);
    }

    [Fact]
    public void World_position_and_scale_follow_the_parent_chain()
    {
        using var host = NewHost();
        var parent = new SceneObject("p") { LocalPosition = new Vector3(1, 2, 0), LocalScale = new Vector3(2) };
        var child = new SceneObject("c", parent) { LocalPosition = new Vector3(1, -1, 0) };
        // Parent position plus scale times local position: 1 + 2 * 1 = 3 and 2 + 2 * -1 = 0.
        Assert.Equal(new Vector3(3, 0, 0), child.Position);
        Assert.Equal(new Vector3(2), child.WorldScale);

        // Setting the world position works back to the local one: (5 - 1) / 2 = 2 and (2 - 2) / 2
        // = 0.
        child.Position = new Vector3(5, 2, 0);
        Assert.Equal(new Vector3(2, 0, 0), child.LocalPosition);

        var loose = new SceneObject("loose") { LocalPosition = new Vector3(-1, 1, 0) };
        // To stay in place under a parent at (1, 2) with scale 2, the local position has to become
        // (-1, -0.5) and the local scale 0.5.
        loose.SetParent(parent, keepWorld: true);
        Assert.Equal(new Vector3(-1, 1, 0), loose.Position);
        Assert.Equal(new Vector3(1), loose.WorldScale);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        using var host = NewHost();
        Probe? late = null;
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        // The ??= makes the spawn happen once, although OnUpdate runs in both frames.
        spawner.OnUpdate = () => late ??= new SceneObject("late").AddComponent<Probe>();

        host.Step();
        Assert.NotNull(late);
        // Created in the middle of an update, the component gets its Awake at once but no Start,
        // Update or LateUpdate in that frame.
        Assert.Equal(new[] { "awake" }, late!.Events);
        host.Step();
        Assert.Equal(new[] { "awake", "start", "update", "late" }, late.Events);
    }

    sealed class Spawner : Component
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
