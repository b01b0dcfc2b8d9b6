namespace CrowdSleuth.Game.Framework;

/// <summary>What the top screen did with a back request.</summary>
public enum BackAnswer
{
    /// <summary>Nothing happens, and no screen beneath is asked (the consent screen, the menus).</summary>
    Ignored,

    /// <summary>The screen acted on it (closed, paused, resumed); the key press is taken.</summary>
    Taken,

    /// <summary>The screen lets the one beneath answer: a notice banner takes no keys.</summary>
    PassDown,
}

/// <summary>The key behind a back request.</summary>
public enum BackKey
{
    /// <summary>Esc or the gamepad's B.</summary>
    Back,

    /// <summary>The gamepad's Start: pauses and resumes play, and does nothing elsewhere.</summary>
    Pause,
}
