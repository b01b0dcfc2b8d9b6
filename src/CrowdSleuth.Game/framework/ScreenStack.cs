namespace CrowdSleuth.Game.Framework;

/// <summary>
/// The screens of one layer, bottom first. Pushing suspends the screen that was on top, then the new one enters. A
/// screen may leave from anywhere in the stack; only the top one's leaving resumes the screen beneath it.
/// </summary>
public sealed class ScreenStack
{
    readonly List<IStackScreen> screens = new();

    /// <summary>Bottom first.</summary>
    public IReadOnlyList<IStackScreen> Screens => screens;

    public IStackScreen? Top => screens.Count > 0 ? screens[^1] : null;

    public bool Contains(IStackScreen screen) => screens.Contains(screen);

    /// <summary>Puts <paramref name="screen"/> on top; a screen already on the stack stays where it is.</summary>
    public void Push(IStackScreen screen)
    {
        if (screens.Contains(screen))
        {
            return;
        }

        IStackScreen? below = Top;
        screens.Add(screen);
        below?.OnSuspend();
        screen.OnEnter();
    }

    /// <summary>
    /// Takes <paramref name="screen"/> off: it exits, <paramref name="afterExit"/> runs (the close of a screen opened
    /// by id), then, if it was the top one, the screen now on top resumes. False when it is not on the stack.
    /// </summary>
    public bool Remove(IStackScreen screen, Action? afterExit = null)
    {
        int i = screens.IndexOf(screen);
        if (i < 0)
        {
            return false;
        }

        bool wasTop = i == screens.Count - 1;
        screens.RemoveAt(i);
        IStackScreen? below = wasTop ? Top : null;
        screen.OnExit();
        afterExit?.Invoke();

        // A screen that the exit itself put on top covers the one beneath: that one stays suspended.
        if (below != null && ReferenceEquals(Top, below))
        {
            below.OnResume();
        }

        return true;
    }

    /// <summary>Asks the top screen, and the ones beneath for as long as each passes the request down.</summary>
    public BackAnswer Back(BackKey key)
    {
        foreach (IStackScreen screen in screens.ToArray().Reverse())
        {
            BackAnswer answer = screen.OnBack(key);
            if (answer != BackAnswer.PassDown)
            {
                return answer;
            }
        }

        return BackAnswer.PassDown;
    }

    /// <summary>Drops the screens whose objects went without leaving (a scene change), unannounced.</summary>
    public void DropGone() => screens.RemoveAll(s => !s.IsAlive);
}
