using System.Text.RegularExpressions;
using CrowdSleuth.Game.App;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>
/// The real program, playing itself headless, killed with SIGKILL at random moments: the store must pass SQLite's
/// integrity check, hold the last progress the program acknowledged (loaded at start, or logged after a save
/// returned) or else the whole save the kill cut (logged before it began), never a mix of the two, and the next
/// start must resume exactly as the stored keys say.
/// </summary>
[Collection(nameof(KillRestartTests))]
public sealed partial class KillRestartTests(ITestOutputHelper output) : IDisposable
{
    const int Kills = 100;
    const int Lanes = 8;

    readonly TempFolder temp = new();

    [GeneratedRegex(@"Progress saved: level (\d+), run score (\d+)")]
    private static partial Regex Saved();

    [GeneratedRegex(@"Progress loaded: level (\d+), run score (\d+)")]
    private static partial Regex Loaded();

    [GeneratedRegex(@"Saving progress: level (\d+), run score (\d+)")]
    private static partial Regex Saving();

    sealed record Stored(int? Level, int? Score, int? State, string Integrity);

    static Stored ReadStore(string dataDir)
    {
        string path = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(path))
        {
            return new Stored(null, null, null, "ok");
        }

        // Read from a copy with its journal (and a write-ahead log, were there one): after a kill a hot journal
        // must be rolled back, which a read-only connection cannot do, and rolling back the original would spare
        // the restart its own recovery. A copy without the journal would show a write the kill cut half-way.
        string copy = Path.Combine(Path.GetTempPath(), "cs-kill-read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        try
        {
            foreach (string side in new[] { "", "-journal", "-wal", "-shm" })
            {
                if (File.Exists(path + side))
                {
                    File.Copy(path + side, Path.Combine(copy, "prefs.db" + side));
                }
            }

            return ReadCopy(Path.Combine(copy, "prefs.db"));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    static Stored ReadCopy(string path)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        db.Open();
        using SqliteCommand check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        string integrity = Convert.ToString(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        int? Int(string key)
        {
            using SqliteCommand q = db.CreateCommand();
            q.CommandText = "SELECT int_value FROM kv WHERE key = $k";
            q.Parameters.AddWithValue("$k", key);
            object? v = q.ExecuteScalar();
            return v is long l ? (int)l : null;
        }

        return new Stored(Int(PlayerData.PLAYER_LEVEL), Int(PlayerData.TOTLE_SCORE_KEY), Int(PlayerData.GAME_STATE), integrity);
    }

    static (int Level, int Score)? Parse(Regex pattern, string line) => Last(pattern, new[] { line });

    static (int Level, int Score)? Last(Regex pattern, IEnumerable<string> lines)
    {
        Match? last = null;
        foreach (string line in lines)
        {
            Match m = pattern.Match(line);
            if (m.Success)
            {
                last = m;
            }
        }

        return last == null ? null : (int.Parse(last.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(last.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_hundred_kills_during_autoplay_lose_no_acknowledged_write_and_every_restart_resumes_as_stored()
    {
        int kills = 0;
        int savesChecked = 0;
        int cutSaves = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var random = new Random(1000 + lane);
            string data = temp.Combine("lane" + lane);
            for (int round = 0; round < (Kills + Lanes - 1) / Lanes && Volatile.Read(ref kills) < Kills; round++)
            {
                var game = GameProcess.Start(new[] { "--headless", "--autoplay", $"mixed:{random.Next()}", "--data-dir", data });
                game.WaitForLine("Progress loaded:", 30000);
                Thread.Sleep(random.Next(200, 3500));

                // Disposing kills the process tree with SIGKILL; what it printed before is kept.
                game.Dispose();
                Thread.Sleep(100);
                string[] lines = game.Lines.ToArray();
                Interlocked.Increment(ref kills);
                Stored stored = ReadStore(data);
                if (stored.Integrity != "ok")
                {
                    failures.Enqueue($"lane {lane}: integrity_check said {stored.Integrity}");
                }

                // The last acknowledged progress, and a save begun after it that the kill may have cut.
                (int Level, int Score)? acked = null, inFlight = null;
                bool ackedBySave = false;
                foreach (string line in lines)
                {
                    if (Parse(Saving(), line) is var (il, isc))
                    {
                        inFlight = (il, isc);
                    }
                    else if (Parse(Saved(), line) is var (sl, sc))
                    {
                        (acked, inFlight, ackedBySave) = ((sl, sc), null, true);
                    }
                    else if (Parse(Loaded(), line) is var (ll, lsc))
                    {
                        (acked, inFlight) = ((ll, lsc), null);
                    }
                }

                // Level and run score land together: the store holds the one or the other, never the level of one
                // and the score of the other. Keys still absent are the state a fresh start loaded as level 1.
                (int, int)? held = stored is { Level: int hl, Score: int hs } ? (hl, hs) : null;
                bool absentAsLoaded = held == null && !ackedBySave && acked == (1, 0);
                bool whole = held == acked || (inFlight != null && held == inFlight) || absentAsLoaded;
                if (!whole)
                {
                    failures.Enqueue($"lane {lane}: acknowledged {acked}, in flight {inFlight?.ToString() ?? "none"}, stored {stored}");
                }

                if (ackedBySave || inFlight != null)
                {
                    Interlocked.Increment(ref savesChecked);
                }

                if (inFlight != null)
                {
                    Interlocked.Increment(ref cutSaves);
                }

                // The next start resumes as the keys say: a lost run starts over, anything else goes on.
                var next = GameProcess.Start(new[] { "--headless", "--quit-after", "0.1", "--data-dir", data });
                using (next)
                {
                    string line = next.WaitForLine("Progress loaded:", 30000);
                    (int Level, int Score) expect = stored switch
                    {
                        { Level: int sl, Score: int ss, State: int st } when st != (int)SavedGameState.Faild => (Math.Max(1, sl), ss),
                        _ => (1, 0),
                    };
                    if (Last(Loaded(), new[] { line }) is not var (ll, ls) || (ll, ls) != expect)
                    {
                        failures.Enqueue($"lane {lane}: stored {stored}, restart logged '{line}'; its start: {string.Join(" | ", next.Lines.Take(12))}");
                    }

                    next.WaitForExit(30000);
                }
            }
        });

        output.WriteLine($"{kills} kills, {savesChecked} with a progress write before them ({cutSaves} while one was in flight), {failures.Count} faults");
        Assert.True(kills >= Kills, $"only {kills} kills ran");
        Assert.True(savesChecked > 0, "no kill came after a progress write: the runs were too short to test the writes");
        Assert.True(failures.IsEmpty, string.Join('\n', failures));
    }

    public void Dispose() => temp.Dispose();
}

[CollectionDefinition(nameof(KillRestartTests), DisableParallelization = true)]
public sealed class KillRestartCollection
{
}
