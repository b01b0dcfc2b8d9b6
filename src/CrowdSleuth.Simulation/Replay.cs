namespace CrowdSleuth.Simulation;

/// <summary>What kind of play a replay records.</summary>
public enum ReplayKind : byte
{
    Ordinary = 0,
    Daily = 1,
}

/// <summary>One input of a round, as the simulation takes it.</summary>
public enum ReplayInputKind : byte
{
    Press = 1,
    Release = 2,
    FocusLost = 3,
    FocusRegained = 4,
    Pause = 5,
    Resume = 6,
}

/// <summary>
/// An input applied before step <see cref="Step"/> of its round runs. Presses and releases carry a point in game
/// coordinates (world units, y up, origin at the game area's centre) in thousandths, so a live round and its
/// replay see the very same point.
/// </summary>
public readonly record struct ReplayInput(int Step, ReplayInputKind Kind, short X = 0, short Y = 0)
{
    /// <summary>Game coordinates are stored in thousandths of a world unit.</summary>
    public const float Unit = 1000f;

    public float WorldX => X / Unit;

    public float WorldY => Y / Unit;

    public bool HasPoint => Kind is ReplayInputKind.Press or ReplayInputKind.Release;

    /// <summary>A press or release at a world point, rounded to the stored unit and clamped to the stored range.</summary>
    public static ReplayInput At(int step, ReplayInputKind kind, float worldX, float worldY) =>
        new(step, kind, Quantise(worldX), Quantise(worldY));

    static short Quantise(float v)
    {
        float scaled = MathF.Round(v * Unit);
        return float.IsNaN(scaled) ? (short)0 : (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }
}

/// <summary>How one round is set up: its level, map and seed, and the crowd's speed in percent.</summary>
public sealed record RoundSetup(int Level, int Map, ulong Seed, int CrowdSpeedPercent = RoundSetup.NormalSpeed)
{
    public const int NormalSpeed = 100;

    /// <summary>Slowest crowd a round may be set to.</summary>
    public const int MinSpeed = 25;
}

/// <summary>One round of a replay: its set-up and its inputs in step order.</summary>
public sealed record ReplayRound(RoundSetup Setup, IReadOnlyList<ReplayInput> Inputs);

/// <summary>A recorded play: the program and content it was made with, the day (daily cases) and its rounds.</summary>
public sealed record Replay(string GameVersion, string ContentHash, ReplayKind Kind, DateOnly? Day, IReadOnlyList<ReplayRound> Rounds);
