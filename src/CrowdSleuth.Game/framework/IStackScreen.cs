namespace CrowdSleuth.Game.Framework;

/// <summary>
/// A screen on its layer's stack, as the screen manager keeps every screen: the ones opened by id and the overlays
/// built in code (pause, the video, notices). The manager tells it when it enters, when another screen is pushed
/// above it on its layer (suspend), when it is on top again (resume) and when it leaves (exit). An exit that is
/// requested rather than decided asks <see cref="OnExiting"/> first, and the screen may refuse. Back goes to the top
/// screen of the highest layer that has one, and that screen decides what it does.
/// </summary>
public interface IStackScreen
{
    /// <summary>False once the screen's object is gone; its stack then drops it unannounced.</summary>
    bool IsAlive { get; }

    /// <summary>The screen is on top of its layer's stack, just pushed.</summary>
    void OnEnter()
    {
    }

    /// <summary>Another screen was pushed above this one on its layer.</summary>
    void OnSuspend()
    {
    }

    /// <summary>The screen above this one left; this one is on top again.</summary>
    void OnResume()
    {
    }

    /// <summary>Asked before a requested exit; false refuses it and the screen stays.</summary>
    bool OnExiting() => true;

    /// <summary>The screen left its stack; for a screen opened by id its close hook follows.</summary>
    void OnExit()
    {
    }

    /// <summary>Back with this screen on top (<see cref="BackAnswer.PassDown"/> lets the screen beneath answer).</summary>
    BackAnswer OnBack(BackKey key);
}
