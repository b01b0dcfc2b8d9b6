using System.Text.RegularExpressions;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.App;

/// <summary>A ranked daily attempt waiting in the outbox: its day, its attempt id and the file holding its replay.</summary>
public sealed record KeptAttempt(DateOnly Day, string AttemptId, string Path)
{
    static readonly Regex Name = new(@"^daily-(\d{4}-\d{2}-\d{2})_([A-Za-z0-9_-]{1,64})\.csreplay$", RegexOptions.CultureInvariant);

    /// <summary>The file name of an attempt's replay: <c>daily-YYYY-MM-DD_ATTEMPT.csreplay</c>.</summary>
    public static string FileName(DateOnly day, string attemptId) => $"daily-{DailyClient.DayText(day)}_{attemptId}.csreplay";

    /// <summary>The attempt a replay file stands for, by its name; null for any other file.</summary>
    public static KeptAttempt? FromPath(string path)
    {
        Match m = Name.Match(System.IO.Path.GetFileName(path));
        return m.Success && DailyClient.TryParseDay(m.Groups[1].Value, out DateOnly day) ? new KeptAttempt(day, m.Groups[2].Value, path) : null;
    }
}

/// <summary>How one kept attempt fared when it was sent.</summary>
public sealed record OutboxResult(KeptAttempt Attempt, DailyReply<DailyScore>? Reply, bool Kept)
{
    /// <summary>The attempt's day was over before it could be sent; it was dropped unsent.</summary>
    public bool Expired => Reply == null && !Kept;
}

/// <summary>
/// Ranked daily attempts whose replay has not reached the server yet, one file each in the data dir's
/// <c>daily-outbox/</c>. An attempt is kept from the end of its last round until the server has answered it for
/// good, and at most until its day's board closes at the end of the next UTC day (by the server's day).
/// </summary>
public sealed class DailyOutbox
{
    public const string FolderName = "daily-outbox";

    public DailyOutbox(string dataDir)
    {
        Folder = System.IO.Path.Combine(dataDir, FolderName);
    }

    public string Folder { get; }

    /// <summary>Whether a day's board still takes attempts on the server's <paramref name="today"/>.</summary>
    public static bool IsOpen(DateOnly day, DateOnly today) => today <= day.AddDays(1);

    /// <summary>Keeps <paramref name="replay"/> until it is sent; written whole or not at all.</summary>
    public KeptAttempt Keep(DateOnly day, string attemptId, byte[] replay)
    {
        if (!DailyClient.IsSafeAttemptId(attemptId))
        {
            throw new ArgumentException("not an attempt id the game keeps", nameof(attemptId));
        }

        Directory.CreateDirectory(Folder);
        string path = System.IO.Path.Combine(Folder, KeptAttempt.FileName(day, attemptId));
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, replay);
        File.Move(tmp, path, overwrite: true);
        return new KeptAttempt(day, attemptId, path);
    }

    /// <summary>The kept attempts, oldest day first; files of any other name are left alone.</summary>
    public IReadOnlyList<KeptAttempt> List()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(Folder, "daily-*.csreplay")
            .Select(KeptAttempt.FromPath)
            .OfType<KeptAttempt>()
            .OrderBy(a => a.Day)
            .ThenBy(a => a.AttemptId, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Sends every kept attempt of <paramref name="uid"/> whose board is still open on the server's
    /// <paramref name="today"/>. A score or a final refusal (the attempt already scored, refused, unknown) removes it;
    /// no answer or a busy server keeps it for the next try; an attempt whose board has closed is dropped unsent.
    /// </summary>
    public async Task<IReadOnlyList<OutboxResult>> Flush(DailyClient client, string uid, DateOnly today, DailyState? state)
    {
        var results = new List<OutboxResult>();
        foreach (KeptAttempt attempt in List())
        {
            if (!IsOpen(attempt.Day, today))
            {
                Log.Info("Daily case: the kept attempt of {0} is past its board's close and is dropped", DailyClient.DayText(attempt.Day));
                Remove(attempt);
                results.Add(new OutboxResult(attempt, null, Kept: false));
                continue;
            }

            byte[] replay;
            try
            {
                replay = File.ReadAllBytes(attempt.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Daily case: the kept attempt {0} cannot be read: {1}", attempt.Path, e.Message);
                results.Add(new OutboxResult(attempt, null, Kept: true));
                continue;
            }

            DailyReply<DailyScore> reply = await client.SubmitReplay(attempt.Day, uid, attempt.AttemptId, replay);
            bool keep = reply.Failure is DailyFailure.Unreachable or DailyFailure.Busy or DailyFailure.Malformed;
            if (reply.Ok)
            {
                Log.Info("Daily case {0}: scored {1}, rank {2}", DailyClient.DayText(attempt.Day), reply.Value.Score, reply.Value.Rank);
                state?.RecordScored(attempt.Day, reply.Value);
            }
            else if (keep)
            {
                Log.Info("Daily case {0}: the replay waits for the server ({1} {2})", DailyClient.DayText(attempt.Day), reply.Failure, reply.Reason);
            }
            else
            {
                Log.Error("Daily case {0}: the server refused the replay ({1} {2}: {3})", DailyClient.DayText(attempt.Day), reply.Status, reply.Failure, reply.Reason);
            }

            if (!keep)
            {
                Remove(attempt);
            }

            results.Add(new OutboxResult(attempt, reply, keep));
            if (reply.Failure == DailyFailure.Unreachable)
            {
                // The server is gone for now: the others wait too rather than each waiting out its time-out.
                break;
            }
        }

        return results;
    }

    static void Remove(KeptAttempt attempt)
    {
        try
        {
            File.Delete(attempt.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Daily case: the kept attempt {0} cannot be removed: {1}", attempt.Path, e.Message);
        }
    }
}
