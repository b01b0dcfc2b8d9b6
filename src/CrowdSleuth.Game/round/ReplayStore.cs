using System.Globalization;
using CrowdSleuth.Engine;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Round;

/// <summary>
/// The replays in the data dir's <c>replays/</c>: every ordinary round's, of which the newest
/// <see cref="OrdinaryKept"/> are kept, and the daily attempts', which are all kept. Names sort by time.
/// </summary>
public static class ReplayStore
{
    public const string FOLDER = "replays";
    public const string EXTENSION = ".csreplay";
    public const string ORDINARY_PREFIX = "round-";
    public const string DAILY_PREFIX = "daily-";

    /// <summary>Ordinary rounds kept, so a player can send a recent one with a bug report.</summary>
    public const int OrdinaryKept = 20;

    public static string Folder(GameHost host) => Path.Combine(host.DataDir, FOLDER);

    /// <summary>Writes an ordinary round's replay and drops the oldest beyond the newest 20; null (and a log line) when it cannot be written.</summary>
    public static string? SaveOrdinary(GameHost host, Replay replay)
    {
        string name = ORDINARY_PREFIX + Stamp() + "-level" + replay.Rounds[0].Setup.Level.ToString(CultureInfo.InvariantCulture);
        string? path = Save(host, replay, name);
        if (path != null)
        {
            Prune(Folder(host));
        }

        return path;
    }

    /// <summary>Writes a daily attempt's replay under its day and attempt id (letters, digits and '-' only); null when it cannot be written.</summary>
    public static string? SaveDaily(GameHost host, Replay replay, string attemptId)
    {
        string day = replay.Day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "unknown";
        string safe = new(attemptId.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').Take(64).ToArray());
        return Save(host, replay, DAILY_PREFIX + day + "-" + (safe.Length > 0 ? safe : Stamp()));
    }

    /// <summary>Written beside its name and moved into place, so a reader never sees half a file; a failed write leaves nothing behind.</summary>
    static string? Save(GameHost host, Replay replay, string name)
    {
        string folder = Folder(host);
        string path = Path.Combine(folder, name + EXTENSION);
        string temp = path + ".tmp";
        try
        {
            byte[] bytes = ReplayFile.Write(replay);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Replay {0} not saved: {1}", name, e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Error("Replay {0}: the partial file stays: {1}", name, cleanup.Message);
            }

            return null;
        }
    }

    static void Prune(string folder)
    {
        string[] ordinary = Directory.GetFiles(folder, ORDINARY_PREFIX + "*" + EXTENSION);
        Array.Sort(ordinary, StringComparer.Ordinal);
        for (int i = 0; i < ordinary.Length - OrdinaryKept; i++)
        {
            try
            {
                File.Delete(ordinary[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Old replay {0} not removed: {1}", Path.GetFileName(ordinary[i]), e.Message);
            }
        }
    }

    // UTC to the millisecond and a fixed-width counter for rounds ending in the same millisecond, so names sort by time.
    static int sameStamp;
    static string lastStamp = "";

    static string Stamp()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        sameStamp = stamp == lastStamp ? sameStamp + 1 : 0;
        lastStamp = stamp;
        return stamp + "-" + sameStamp.ToString("D3", CultureInfo.InvariantCulture);
    }
}
