using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>
/// The real program on a data dir whose disk is full: a small tmpfs, filled to the last byte. Mounting needs root
/// (CI runs as root); elsewhere the test is skipped, and the store's own full-disk test still runs.
/// </summary>
[Collection(nameof(FullDiskTests))]
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder temp = new();
    string? mounted;

    static (int ExitCode, string Output) Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using Process p = Process.Start(info)!;
            Task<string> err = p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd() + err.GetAwaiter().GetResult();
            p.WaitForExit();
            return (p.ExitCode, text);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    /// <summary>Mounts a 4 MB tmpfs; skips the test with the reason when this machine does not allow it.</summary>
    string MountSmallDisk()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a tmpfs needs Linux");
        string dir = temp.Combine("disk");
        Directory.CreateDirectory(dir);
        var (code, text) = Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", dir);
        Skip.If(code != 0, $"cannot mount a small tmpfs to fill (needs root): mount said ({code}) {text.Trim()}");
        mounted = dir;
        return dir;
    }

    /// <summary>Writes a filler file until the disk refuses; returns its size.</summary>
    static long Fill(string disk)
    {
        using var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            return filler.Length;
        }
    }

    static (long? Level, long? Score, string Integrity) ReadStore(string dataDir)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        object? Scalar(string sql)
        {
            using SqliteCommand q = db.CreateCommand();
            q.CommandText = sql;
            return q.ExecuteScalar();
        }

        return ((long?)Scalar("SELECT int_value FROM kv WHERE key = 'FACE_LINEUP_PLAYER_LEVEL'"), (long?)Scalar("SELECT int_value FROM kv WHERE key = 'FACE_LINEUP_TOTLESCORE'"), (string)Scalar("PRAGMA integrity_check")!);
    }

    static string Autoplay(string dataDir, int seed, int rounds)
    {
        using GameProcess game = GameProcess.Start(new[] { "--headless", "--autoplay", $"mixed:{seed}", "--rounds", rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir });
        int code = game.WaitForExit(90000);
        Assert.True(code == 0, $"exit {code} on {dataDir}:\n{game.Output}");
        Assert.DoesNotContain("Unhandled exception", game.Output, StringComparison.Ordinal);
        return game.Output;
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_plays_its_rounds_tells_the_player_progress_is_not_saved_and_leaves_the_store_as_it_was()
    {
        string disk = MountSmallDisk();
        string played = Path.Combine(disk, "played");
        string fresh = Path.Combine(disk, "fresh");
        Autoplay(played, seed: 11, rounds: 2);
        Directory.CreateDirectory(fresh);
        var before = ReadStore(played);
        long filled = Fill(disk);

        // A data dir with progress from before the disk filled, and one the game meets for the first time.
        foreach (string dataDir in new[] { played, fresh })
        {
            string text = Autoplay(dataDir, seed: 12, rounds: 3);
            Assert.Contains($"Player notice: Progress is not being saved: the disk is full ({Path.Combine(dataDir, "prefs.db")}). You can play on.", text, StringComparison.Ordinal);
            Assert.Contains("AutoPlay: 3 rounds played", text, StringComparison.Ordinal);
            Assert.DoesNotContain("Progress saved:", text, StringComparison.Ordinal);
            Assert.Contains($"The log file {Path.Combine(dataDir, "logs", "crowdsleuth.log")} cannot be written", text, StringComparison.Ordinal);
        }

        Assert.Equal(before, ReadStore(played));
        Assert.Equal("ok", before.Integrity);

        // The crash report goes to the temp folder, and no cut report stays in the data dir.
        string report = Engine.Desktop.CrashLog.Write(played, new InvalidOperationException("test crash"));
        Assert.StartsWith(Path.GetTempPath(), report, StringComparison.Ordinal);
        File.Delete(report);
        Assert.Empty(Directory.GetFiles(played, "crash-*"));

        string[] cut = Directory.EnumerateFiles(disk, "*.tmp", SearchOption.AllDirectories).ToArray();
        Assert.True(cut.Length == 0, "temporary files left behind: " + string.Join(", ", cut));
        output.WriteLine($"disk filled with {filled >> 10} kB; 2 data dirs x 3 rounds played on it with the notice; store kept at level {before.Level}, run score {before.Score}");
    }

    [SkippableFact]
    public void On_a_full_disk_the_window_run_ends_with_the_failed_screenshot_code_and_logs_the_screenshot_and_placement_it_could_not_write()
    {
        Skip.IfNot(Window.WindowEnvironment.HasDisplay, "no X display: run under xvfb-run");
        string disk = MountSmallDisk();
        string dataDir = Path.Combine(disk, "data");
        Directory.CreateDirectory(dataDir);
        Fill(disk);
        string shot = Path.Combine(dataDir, "shot.png");
        using GameProcess game = GameProcess.Start(
            new[] { "--window", "540x960", "--data-dir", dataDir, "--quit-after", "3", "--screenshot", shot },
            Window.WindowEnvironment.GameEnvironment());
        int code = game.WaitForExit(60000);

        // The screenshot asked for on the command line was not made: the run says so in its exit code.
        Assert.True(code == Engine.Desktop.DesktopHost.FailureExitCode, $"exit {code}:\n{game.Output}");
        Assert.Contains(game.Lines, l => l.Contains($"Screenshot could not be saved to {shot}", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Contains("Window placement could not be saved", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Contains("Player notice: Progress is not being saved: the disk is full", StringComparison.Ordinal));
        Assert.False(File.Exists(shot), "a cut screenshot was left behind");
    }

    public void Dispose()
    {
        if (mounted != null)
        {
            // Always let go of the mount, even after a failure; a busy one is detached lazily.
            if (Run("umount", mounted).ExitCode != 0)
            {
                Run("umount", "-l", mounted);
            }
        }

        temp.Dispose();
    }
}

[CollectionDefinition(nameof(FullDiskTests), DisableParallelization = true)]
public sealed class FullDiskCollection
{
}
