namespace CrowdSleuth.Server;

/// <summary>The <c>Leaderboard:Daily</c> section: the daily case, its replay checks and its verification pool.</summary>
public sealed class DailySettings
{
    /// <summary>False leaves the daily routes out (they answer 404).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The game's built asset folder, whose tables and templates the replays are simulated with; empty for the
    /// <c>assets</c> folder beside the server's program. Client and server must hold the same content.
    /// </summary>
    public string ContentDir { get; set; } = "";

    /// <summary>Replays verified at once; 0 for one per processor.</summary>
    public int VerifyWorkers { get; set; }

    /// <summary>Replays that may wait for a worker; past them a replay is answered 429.</summary>
    public int VerifyQueue { get; set; } = 32;

    /// <summary>Largest replay body accepted, in bytes; a larger one is answered 413.</summary>
    public int MaxReplayBytes { get; set; } = CrowdSleuth.Simulation.ReplayFile.MaxBytes;

    /// <summary>Shortest time from a crowd's appearance to a pick that a person can manage, in seconds.</summary>
    public double ReactionSeconds { get; set; } = 0.3;

    internal int Workers => VerifyWorkers > 0 ? VerifyWorkers : Environment.ProcessorCount;

    internal void Validate()
    {
        if (VerifyWorkers < 0) throw new InvalidOperationException("Leaderboard:Daily:VerifyWorkers must not be negative.");
        if (VerifyQueue < 0) throw new InvalidOperationException("Leaderboard:Daily:VerifyQueue must not be negative.");
        if (MaxReplayBytes < 1) throw new InvalidOperationException("Leaderboard:Daily:MaxReplayBytes must be positive.");
        if (!(ReactionSeconds >= 0) || ReactionSeconds > 10) throw new InvalidOperationException("Leaderboard:Daily:ReactionSeconds must be from 0 to 10.");
    }
}
