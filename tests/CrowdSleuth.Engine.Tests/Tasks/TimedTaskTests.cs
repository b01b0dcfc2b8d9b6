using System.Collections;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Engine.Tests.Tasks;

public sealed class TimedTaskTests
{
    sealed class Host : Component
    {
    }

    static (HeadlessHost Host, Host Owner) NewWorld()
    {
        var host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false });
        return (host, new SceneObject("owner").AddComponent<Host>());
    }

    [Theory]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.3f, 1f / 60f)]
    [InlineData(1.5f, 1f / 30f)]
    [InlineData(3f, 0.25f)]
    public void A_wait_of_seconds_fires_in_the_first_frame_that_reaches_it_and_not_before(float seconds, float dt)
    {
        var (host, owner) = NewWorld();
        using var _ = host;
        int fired = 0;
        owner.Invoke(seconds, () => fired++);

        host.RunFor(seconds - dt, dt);
        Assert.Equal(0, fired);
        host.Step(dt);
        Assert.Equal(1, fired);
        host.RunFor(1f, dt);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame_and_the_first_step_runs_at_once()
    {
        var (host, owner) = NewWorld();
        using var _ = host;
        var log = new List<long>();
        IEnumerator Routine()
        {
            log.Add(host.Time.FrameCount);
            yield return null;
            log.Add(host.Time.FrameCount);
            yield return null;
            log.Add(host.Time.FrameCount);
        }

        host.Step();
        owner.StartCoroutine(Routine());
        Assert.Equal(new long[] { 1 }, log);
        host.Step();
        host.Step();
        Assert.Equal(new long[] { 1, 2, 3 }, log);
    }

    [Fact]
    public void Cancelled_or_orphaned_tasks_never_run_again()
    {
        var (host, owner) = NewWorld();
        using var _ = host;
        int a = 0, b = 0;
        Coroutine ca = owner.Invoke(0.2f, () => a++);
        owner.Invoke(0.2f, () => b++);
        owner.StopCoroutine(ca);
        host.RunFor(0.1f);
        owner.gameObject.Destroy();
        host.RunFor(1f);
        Assert.Equal(0, a);
        Assert.Equal(0, b);
        Assert.Equal(0, host.Tasks.Count);
    }

    [Fact]
    public void Nested_routines_tasks_and_conditions_are_awaited_in_sequence()
    {
        var (host, owner) = NewWorld();
        using var _ = host;
        var steps = new List<string>();
        var gate = new TaskCompletionSource();
        bool flag = false;
        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return new WaitForSeconds(0.1f);
            steps.Add("inner done");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            yield return gate.Task;
            steps.Add("task done");
            yield return new WaitUntil(() => flag);
            steps.Add("flag");
        }

        owner.StartCoroutine(Outer());
        host.RunFor(0.2f);
        Assert.Equal(new[] { "inner", "inner done" }, steps);
        gate.SetResult();
        host.Step();
        Assert.Equal("task done", steps[^1]);
        flag = true;
        host.Step();
        Assert.Equal("flag", steps[^1]);
    }

    [Fact]
    public async Task Awaits_in_game_code_resume_on_the_main_thread_inside_a_frame()
    {
        var (host, owner) = NewWorld();
        using var _ = host;
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        long resumedFrame = -1;

        async Task GameCode()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = host.Time.FrameCount;
        }

        Task? t = null;
        var starter = owner.gameObject.AddComponent<Starter>();
        starter.Body = () => t = GameCode();
        Assert.True(host.RunUntil(() => t is { IsCompleted: true }, 500));
        await t!;
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedFrame > 0);
    }

    sealed class Starter : Component
    {
        public Action? Body;

        protected override void Update()
        {
            Body?.Invoke();
            Body = null;
        }
    }
}

public sealed class DestroyInFrameTests
{
    sealed class Owner : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    sealed class Killer : Component
    {
        public SceneObject? Target;

        protected override void Update() => Target?.Destroy();
    }

    [Fact]
    public void An_object_marked_during_a_frame_stops_acting_at_once_even_before_its_end_of_frame_destruction()
    {
        using var host = TestWorld.New();
        // The killer updates first and marks the parent; the child's task due this very frame must not run.
        var killer = new SceneObject("killer").AddComponent<Killer>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent).AddComponent<Owner>();
        bool fired = false;
        child.Invoke(0.1f, () => fired = true);
        host.RunFor(0.05f);
        int updatesBefore = child.Updates;

        killer.Target = parent;
        host.Step(0.05f); // the frame in which the task falls due
        host.RunFor(0.1f);

        Assert.False(fired);
        Assert.Equal(updatesBefore, child.Updates);
        Assert.False(child.IsAlive);
    }
}
