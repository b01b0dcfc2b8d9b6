namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The daily case's boards, one per UTC day: each uid's attempt of the day (opened by a start), its verified score
/// and the replay that earned it. Players are ordered by score, higher first, then by who was scored first. A day's
/// board is kept for <see cref="DailyStore.KeptDays"/> days and then dropped.
/// </summary>
public interface IDailyStore : IAsyncDisposable
{
    /// <summary>The sealed install key that claimed <paramref name="uid"/> through a daily start, or null.</summary>
    ValueTask<byte[]?> GetClaimAsync(string uid, CancellationToken ct = default);

    /// <summary>Claims <paramref name="uid"/> for <paramref name="sealedKey"/> unless it is claimed; returns the claim that holds.</summary>
    ValueTask<byte[]> ClaimAsync(string uid, byte[] sealedKey, CancellationToken ct = default);

    /// <summary>Opens the uid's attempt of the day with the given id and start time, or returns the one already open.</summary>
    ValueTask<DailyAttempt> OpenAttemptAsync(DateOnly day, string uid, string attemptId, long startedAtMs, CancellationToken ct = default);

    /// <summary>The uid's attempt of the day, or null when it never started one.</summary>
    ValueTask<DailyAttempt?> GetAttemptAsync(DateOnly day, string uid, CancellationToken ct = default);

    /// <summary>
    /// Records the verified score and replay of the uid's attempt atomically: refuses an attempt id that is not the
    /// uid's open attempt, and a second score of the uid on the day, without changing anything.
    /// </summary>
    ValueTask<DailySubmitResult> SubmitAsync(DateOnly day, string uid, string attemptId, int score, byte[] replay, CancellationToken ct = default);

    /// <summary>Rank (1-based, 0 when unranked) and score of the uid on the day's board.</summary>
    ValueTask<RankEntry> GetRankAsync(DateOnly day, string uid, CancellationToken ct = default);

    /// <summary>Ranked players of the day.</summary>
    ValueTask<int> CountAsync(DateOnly day, CancellationToken ct = default);

    /// <summary><paramref name="count"/> rows of the day's board from the 0-based position <paramref name="start"/>, best first.</summary>
    ValueTask<IReadOnlyList<ScoreRow>> GetRangeAsync(DateOnly day, int start, int count, CancellationToken ct = default);

    /// <summary>The replay of the player at <paramref name="rank"/> (1-based), or null when there is none.</summary>
    ValueTask<byte[]?> GetReplayAsync(DateOnly day, int rank, CancellationToken ct = default);

    /// <summary>Drops every board of a day before <paramref name="firstKept"/> (an engine with expiring keys may do nothing).</summary>
    ValueTask DropBeforeAsync(DateOnly firstKept, CancellationToken ct = default);
}

/// <summary>A uid's attempt of a day: its id, when it was opened (Unix milliseconds) and whether it has been scored.</summary>
public sealed record DailyAttempt(string AttemptId, long StartedAtMs, bool Scored);

public enum DailySubmitStatus
{
    Accepted,

    /// <summary>The uid already has a ranked score for the day.</summary>
    AlreadyRanked,

    /// <summary>The attempt id is not the uid's attempt of the day.</summary>
    UnknownAttempt,
}

/// <param name="Entry">The uid's rank and score after the submission (also when it was already ranked).</param>
/// <param name="Players">Ranked players of the day after the submission.</param>
public readonly record struct DailySubmitResult(DailySubmitStatus Status, RankEntry Entry, int Players);

/// <summary>What both daily engines share.</summary>
public static class DailyStore
{
    /// <summary>Days whose boards can be read: today and the 29 before it.</summary>
    public const int KeptDays = 30;

    /// <summary>Largest daily score the engines hold (the Redis composite keeps a 32-bit arrival order beside it).</summary>
    public const int MaxScore = (1 << 20) - 1;

    /// <summary>The first day still kept on <paramref name="today"/>.</summary>
    public static DateOnly FirstKept(DateOnly today) => today.AddDays(-(KeptDays - 1));

    /// <summary>When a day's board stops being readable: the start of the day <see cref="KeptDays"/> after it, UTC.</summary>
    public static DateTimeOffset DropsAt(DateOnly day) => new(day.AddDays(KeptDays).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
}
