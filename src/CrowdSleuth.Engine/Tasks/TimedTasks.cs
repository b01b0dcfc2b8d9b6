using System.Collections;

namespace CrowdSleuth.Engine;

/// <summary>Steps the timed tasks of one host, once per frame after the per-frame updates.</summary>
public sealed class TimedTasks
{
    /// <summary>Tolerance for float frame steps summing just below a deadline (seconds).</summary>
    public const double TimeEpsilon = 1e-5;

    readonly GameHost host;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> walk = new();

    internal TimedTasks(GameHost host)
    {
        this.host = host;
    }

    public int Count => running.Count;

    /// <summary>Timed tasks still pending on <paramref name="owner"/>.</summary>
    public int CountOwnedBy(SceneObject owner)
    {
        int n = 0;
        foreach (Coroutine c in running)
        {
            if (c.Owner == owner && !c.IsDone)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Starts <paramref name="routine"/> owned by <paramref name="owner"/> (null: owned by the host). The first step runs now.</summary>
    public Coroutine Start(SceneObject? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner != null && owner.IsDying)
        {
            co.Cancel();
            return co;
        }

        co.Step(host.Time.TimeExact, host.Time.FrameCount);
        if (!co.IsDone)
        {
            running.Add(co);
        }

        return co;
    }

    public Coroutine Delay(SceneObject? owner, float seconds, Action action) => Start(owner, DelayRoutine(seconds, action));

    static IEnumerator DelayRoutine(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    internal void RunDue()
    {
        if (running.Count == 0)
        {
            return;
        }

        double now = host.Time.TimeExact;
        long frame = host.Time.FrameCount;
        walk.Clear();
        walk.AddRange(running);
        for (int i = 0; i < walk.Count; i++)
        {
            Coroutine co = walk[i];
            if (co.Owner != null && co.Owner.IsDying)
            {
                co.Cancel();
            }

            if (co.IsDue(now, frame))
            {
                co.Step(now, frame);
            }
        }

        running.RemoveAll(c => c.IsDone);
    }

    internal void CancelOwnedBy(SceneObject owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner)
            {
                running[i].Cancel();
            }
        }
    }
}
