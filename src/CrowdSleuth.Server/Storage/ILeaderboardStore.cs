namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The leaderboard's storage engine. Every engine keeps the best score per uid, orders players by
/// score (higher first) and then by the moment the score was reached (earlier first), and answers
/// a rank without walking the players ahead of it.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>The sealed install key that claimed <paramref name="uid"/>, or null when the uid is unclaimed.</summary>
    ValueTask<byte[]?> GetInstallKeyAsync(string uid, CancellationToken ct = default);

    /// <summary>
    /// Applies one verified upload atomically: refuses a used nonce, a claim of a claimed uid and an
    /// implausible rise without changing anything; otherwise records the nonce, the claim and the
    /// best score. The result is durable when the returned task completes.
    /// </summary>
    ValueTask<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken ct = default);

    /// <summary>
    /// Called at the start of one upload, disposed at its end: an engine that may see two primaries during a
    /// failover sends the upload's key look-up and its submission to one node, and may keep the key the upload
    /// was checked with once it is applied. Null when the engine has no need.
    /// </summary>
    IDisposable? PinUpload() => null;

    /// <summary>Rank and best score of a uid; rank 0 and score 0 for a uid that holds no score.</summary>
    ValueTask<RankEntry> GetRankAsync(string uid, CancellationToken ct = default);

    /// <summary>The best <paramref name="count"/> players, best first.</summary>
    ValueTask<IReadOnlyList<ScoreRow>> GetTopAsync(int count, CancellationToken ct = default);

    /// <summary>
    /// The rank and best score of <paramref name="uid"/> with the rows from <paramref name="n"/> places above it
    /// to <paramref name="n"/> below, best first, all from one read; for a uid without a score, rank 0 and the
    /// board's last <paramref name="n"/> rows (the places it would stand below).
    /// </summary>
    ValueTask<AroundRows> GetAroundAsync(string uid, int n, CancellationToken ct = default);

    /// <summary>Whether the engine can serve requests.</summary>
    ValueTask<bool> IsHealthyAsync(CancellationToken ct = default);

    /// <summary>The check value of the server key recorded on this board, or null when none is recorded.</summary>
    ValueTask<byte[]?> GetServerKeyCheckAsync(CancellationToken ct = default);

    /// <summary>Records <paramref name="check"/> unless a check value is recorded already; returns the recorded one.</summary>
    ValueTask<byte[]> SetServerKeyCheckAsync(byte[] check, CancellationToken ct = default);

    /// <summary>Some claimed uid and its sealed install key, or null on a board without claims.</summary>
    ValueTask<(string Uid, byte[] SealedKey)?> GetAnyInstallKeyAsync(CancellationToken ct = default);
}

/// <summary>The storage engine cannot be reached; the request may be tried again later.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>An upload whose signature has been checked.</summary>
/// <param name="ClaimKey">The sealed install key when this upload claims the uid; null for a claimed uid.</param>
/// <param name="NonceExpiresAt">Unix seconds until which the nonce must be remembered.</param>
/// <param name="MaxRise">Largest rise of the best score allowed; 0 for no cap.</param>
/// <param name="Now">Unix seconds of the upload; the climb budget fills with time.</param>
/// <param name="MaxRisePerMinute">Rate at which a uid's climb budget fills, per minute, up to one minute's worth (a first upload finds it full); 0 for no bound.</param>
public sealed record ScoreSubmission(string Uid, int Score, string Nonce, long NonceExpiresAt, byte[]? ClaimKey, int MaxRise, long Now = 0, int MaxRisePerMinute = 0)
{
    /// <summary>
    /// Whether a rise from <paramref name="best"/> is within both bounds, and the climb budget after
    /// it. The budget is kept per uid as the moment it was (or would have been) empty,
    /// <paramref name="emptyAt"/> in Unix seconds, null for a uid without a score: at a moment t it
    /// holds <c>MaxRisePerMinute × min(60, t − emptyAt) / 60</c>, and every accepted rise spends it.
    /// Times are whole seconds, and every rounding takes from the budget, never adds to it: a first
    /// upload counts from the second after its own, so that however fast and in whatever steps a uid
    /// climbs, its score stays within one minute's worth plus the rate times the time since its first upload.
    /// The rounding costs each accepted rise less than a second of refill.
    /// </summary>
    /// <param name="budgetEmptyAt">The new value of <paramref name="emptyAt"/> to store with a raised score.</param>
    public bool TryRise(int best, long? emptyAt, out long budgetEmptyAt)
    {
        budgetEmptyAt = emptyAt ?? 0;
        long rise = (long)Score - best;
        if (rise <= 0) return true;
        if (MaxRise > 0 && rise > MaxRise) return false;
        if (MaxRisePerMinute <= 0)
        {
            budgetEmptyAt = Now;
            return true;
        }
        long budget = emptyAt is { } at ? MaxRisePerMinute * Math.Clamp(Now - at, 0, 60) / 60 : MaxRisePerMinute;
        if (rise > budget) return false;
        long from = emptyAt == null ? Now + 1 : Now;
        // Whole seconds of refill that the rest of the budget stands for, rounded down.
        budgetEmptyAt = from - 60 * (budget - rise) / MaxRisePerMinute;
        return true;
    }
}

/// <summary>The decision on an upload after its stored key was seen: a submission, or else a refusal.</summary>
public readonly record struct CheckedUpload<TRefusal>(ScoreSubmission? Submission, TRefusal? Refusal) where TRefusal : class
{
    public static CheckedUpload<TRefusal> Refuse(TRefusal refusal) => new(null, refusal);

    public static CheckedUpload<TRefusal> Apply(ScoreSubmission submission) => new(submission, null);
}

public enum SubmitStatus
{
    Accepted,
    NonceReused,
    AlreadyClaimed,
    NotClaimed,
    Implausible,
}

public readonly record struct SubmitResult(SubmitStatus Status, RankEntry Entry)
{
    public static SubmitResult Refused(SubmitStatus status) => new(status, default);
}

/// <summary>A 1-based rank (0 when unranked) and the best score.</summary>
public readonly record struct RankEntry(int Rank, int Score);

public readonly record struct ScoreRow(string Uid, int Score);

/// <summary>A row with its 1-based rank.</summary>
public readonly record struct RankedRow(int Rank, string Uid, int Score);

/// <summary>A uid's own rank and score (0 and 0 without a score) and the rows around it, best first.</summary>
public sealed record AroundRows(RankEntry Own, IReadOnlyList<RankedRow> Rows);

/// <summary>A player row for seeding a board (benchmarks, migration between engines).</summary>
public sealed record PlayerImport(string Uid, int Score, byte[] InstallKey);
