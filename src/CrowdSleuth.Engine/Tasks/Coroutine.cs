using System.Collections;

namespace CrowdSleuth.Engine;

/// <summary>Wait of game-time seconds inside a timed task (<c>yield return new WaitForSeconds(0.5f)</c>).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>
/// A timed task: an iterator stepped on the main thread, owned by a scene object. Yield <c>null</c> to wait one
/// frame, a <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>, a <see cref="Task"/> (until it completes),
/// another <see cref="Coroutine"/> (until it ends) or a nested <see cref="IEnumerator"/> (run inline).
/// It ends when the iterator finishes, when cancelled, or when its owner is destroyed.
/// </summary>
public sealed class Coroutine
{
    readonly Stack<IEnumerator> stack = new();
    object? waiting;
    double waitUntilTime;

    internal Coroutine(SceneObject? owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public SceneObject? Owner { get; }

    public bool IsDone { get; private set; }

    public bool IsCancelled { get; private set; }

    /// <summary>Frame in which the current wait began; a wait is never satisfied in that same frame.</summary>
    internal long WaitFrame { get; private set; }

    public void Cancel()
    {
        if (!IsDone)
        {
            IsCancelled = true;
            IsDone = true;
            stack.Clear();
            waiting = null;
        }
    }

    internal bool IsDue(double now, long frame)
    {
        if (IsDone || frame <= WaitFrame)
        {
            return false;
        }

        return waiting switch
        {
            null => true,
            WaitForSeconds => now >= waitUntilTime - TimedTasks.TimeEpsilon,
            WaitUntil w => w.Condition(),
            Task t => t.IsCompleted,
            Coroutine c => c.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the iterator until its next wait. Exceptions end the task and are logged.</summary>
    internal void Step(double now, long frame)
    {
        waiting = null;
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("Timed task on {0} failed: {1}", Owner?.Name ?? "(none)", e.ToString());
                Cancel();
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            waiting = current;
            WaitFrame = frame;
            if (current is WaitForSeconds w)
            {
                waitUntilTime = now + w.Seconds;
            }

            return;
        }

        IsDone = true;
    }
}
