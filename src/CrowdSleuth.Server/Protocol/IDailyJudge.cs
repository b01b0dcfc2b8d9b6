using CrowdSleuth.Simulation;

namespace CrowdSleuth.Server.Protocol;

/// <summary>The game's side of the daily case: which rounds a day has, and what a replay of them really scores.</summary>
internal interface IDailyJudge
{
    /// <summary>The rounds of <paramref name="day"/>, the same for every player and every instance sharing the server key.</summary>
    IReadOnlyList<DailyRound> Rounds(DateOnly day);

    /// <summary>
    /// Reads <paramref name="replay"/> and runs it through the simulation against <paramref name="expected"/>:
    /// pure and thread-safe, it never throws on bad bytes.
    /// </summary>
    DailyVerdict Judge(ReadOnlySpan<byte> replay, DailyCase expected);
}

/// <summary>
/// A judged replay: its score, the steps its rounds took in all and the shortest time from a crowd's appearance
/// to a pick (in steps; <see cref="int.MaxValue"/> without a pick), or a refusal: 400 (not a replay at all) or
/// 422, with the reason.
/// </summary>
internal readonly record struct DailyVerdict(int Status, string? Reason, int Score, long TotalSteps, int QuickestPickSteps)
{
    /// <summary>Steps a second of the simulation.</summary>
    public const int StepsPerSecond = 60;

    public bool Accepted => Reason == null;

    public static DailyVerdict Malformed(string reason) => new(400, reason, 0, 0, 0);

    public static DailyVerdict Refused(string reason) => new(422, reason, 0, 0, 0);

    public static DailyVerdict Scored(int score, long totalSteps, int quickestPickSteps) => new(200, null, score, totalSteps, quickestPickSteps);
}
