/*
 * Tests PrefsStore, which wraps the SQLite store so that play can go on when prefs.db is damaged,
 * cannot be opened or cannot be written. A damaged file is kept under a dated name and a fresh one
 * begun; a file that cannot be opened leaves values in memory; a failed write returns false and is
 * logged, and the player gets one notice. A lock on the data dir, shared within a process, keeps a
 * second copy of the game out. Helpers build the damaged files and use the flock command to act as
 * another process.
 */
using CrowdSleuth.Tests;
using Microsoft.Data.Sqlite;

namespace CrowdSleuth.Engine.Tests.Storage;

public sealed class PrefsStoreTests
{
    /// <summary>
    /// Fixed clock handed to Open, so that the name of the kept file can be spelled out. AsideName
    /// holds this same moment as date and time, so the two must change together.
    /// </summary>
    static readonly DateTime At = new(2026, 12, 24, 10, 45, 30, DateTimeKind.Utc);
    const string AsideName = "prefs.db.corrupt-20261224-104530";

    /// <summary>A store file with a few values, as the game leaves it.</summary>
    static byte[] GoodFile()
    {
        string dir = TestWorld.TempDir();
        using (var s = new SqliteKeyValueStore(Path.Combine(dir, "prefs.db")))
        {
            s.SetInt("FACE_LINEUP_PLAYER_LEVEL", 7);
            // The long value fills most of a 4096-byte page, which gives random flips stored text
            // to hit and not just empty space.
            s.SetString("FACE_LINEUP_NICKNAME", new string('n', 3000));
        }

        // Read once the store is disposed, so the bytes are those of a closed file.
        return File.ReadAllBytes(Path.Combine(dir, "prefs.db"));
    }

    /// <summary>
    /// Returns a copy with one bit inverted and leaves the input alone, so that one good file can
    /// serve for many flips. Flip(good, 3, 2) turns the 'i' of SQLite's opening text (0x69) into an
    /// 'm' (0x6D).
    /// </summary>
    static byte[] Flip(byte[] b, int at, int bit)
    {
        byte[] c = (byte[])b.Clone();
        c[at] ^= (byte)(1 << bit);
        return c;
    }

    /// <summary>
    /// Runs the given SQL on a new database and returns the file's bytes, for files that are sound
    /// SQLite but not laid out as this store needs. Pooling is off so that the file is closed
    /// before it is read.
    /// </summary>
    static byte[] Foreign(string createSql)
    {
        string path = Path.Combine(TestWorld.TempDir(), "other.db");
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = createSql;
            cmd.ExecuteNonQuery();
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Each name needs its own arm in Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "random bytes", "cut in half", "cut to 100 bytes", "magic flipped", "page size flipped", "schema page type flipped", "foreign tables", "foreign kv columns", "kv without its key" };

    static byte[] Make(string kind)
    {
        byte[] good = GoodFile();
        // SQLite keeps the page size at offset 16, high byte first: inverting bit 4 turns 0x10
        // 0x00 (4096) into 0. Its file header is 100 bytes long, so the 100-byte cut leaves
        // nothing else, and offset 100 is the type of the schema page, 0x0D becoming 0x0C. The
        // random bytes are seeded by their index and so are the same in each run.
        return kind switch
        {
            "random bytes" => Enumerable.Range(0, 8192).Select(i => (byte)new Random(i).Next(256)).ToArray(),
            "cut in half" => good[..(good.Length / 2)],
            "cut to 100 bytes" => good[..100],
            "magic flipped" => Flip(good, 3, 2),
            "page size flipped" => Flip(good, 16, 4),
            "schema page type flipped" => Flip(good, 100, 0),
            "foreign tables" => Foreign("CREATE TABLE scores(player TEXT, points INTEGER); INSERT INTO scores VALUES('a', 1);"),
            "foreign kv columns" => Foreign("CREATE TABLE kv(k TEXT, v BLOB);"),
            "kv without its key" => Foreign("CREATE TABLE kv(key TEXT, int_value INTEGER, str_value TEXT); INSERT INTO kv VALUES('FACE_LINEUP_PLAYER_LEVEL', 7, NULL);"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_unchanged_and_play_starts_with_fresh_progress_and_one_notice(string kind)
    {
        string dir = TestWorld.TempDir();
        byte[] damaged = Make(kind);
        File.WriteAllBytes(Path.Combine(dir, "prefs.db"), damaged);
        // Supplies the notices and the log capture. The store is opened by hand below so that it
        // can be given the fixed clock.
        using var host = TestWorld.New(dataDir: dir);

        using (PrefsStore store = PrefsStore.Open(dir, host.Notices, () => At))
        {
            string aside = Path.Combine(dir, AsideName);
            Assert.Equal(aside, store.KeptAside);
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            // The file without its key does hold this level in a readable row, yet nothing is
            // carried over from a damaged file.
            Assert.False(store.HasKey("FACE_LINEUP_PLAYER_LEVEL"));
            store.SetInt("FACE_LINEUP_PLAYER_LEVEL", 1);
            Assert.Equal(1, store.GetInt("FACE_LINEUP_PLAYER_LEVEL"));
            Assert.True(host.Notices.TryTake(out PlayerNoticeItem notice));
            Assert.Contains(aside, notice.Text);
            // The player's text must not name the database engine.
            Assert.DoesNotContain("SQLite", notice.Text, StringComparison.OrdinalIgnoreCase);
            // Nothing further is queued: one damaged file gives one notice.
            Assert.False(host.Notices.TryTake(out _));
            Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(aside, StringComparison.Ordinal));
        }

        // The next start finds the fresh file sound: nothing more is kept aside.
        using PrefsStore again = PrefsStore.Open(dir, new PlayerNotices(), () => At.AddMinutes(1));
        Assert.Null(again.KeptAside);
        Assert.Equal(1, again.GetInt("FACE_LINEUP_PLAYER_LEVEL"));
        // The second Open had a clock one minute on, so another file kept aside would have had a
        // name of its own and been found here.
        Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void Any_single_bit_flip_in_the_first_pages_opens_a_usable_store_kept_or_kept_aside()
    {
        byte[] good = GoodFile();
        // The fixed seed repeats the same 60 flips in each run, so a failure can be reproduced.
        var random = new Random(12);
        for (int i = 0; i < 60; i++)
        {
            string dir = TestWorld.TempDir();
            // Min keeps the offset inside a file shorter than 8192 bytes.
            File.WriteAllBytes(Path.Combine(dir, "prefs.db"), Flip(good, random.Next(Math.Min(good.Length, 8192)), random.Next(8)));
            using PrefsStore store = PrefsStore.Open(dir, new PlayerNotices(), () => At);
            store.SetInt("after", i);
            Assert.Equal(i, store.GetInt("after"));
            // The flip may have altered or lost this value, so only the absence of an exception
            // counts.
            _ = store.GetString("FACE_LINEUP_NICKNAME");
        }
    }

    /// <summary>True when another process holds the data dir's lock (taking it here joins this process's own hold).</summary>
    static bool HeldByAnotherCopy(string dir)
    {
        using DataDirLock? probe = DataDirLock.TryAcquire(dir);
        // TryAcquire gives null when the lock is held elsewhere. A lock obtained here is let go
        // again on return, so probing does not keep it.
        return probe == null;
    }

    /// <summary>Whether another process could take the data dir's lock now (util-linux flock, the same lock kind).</summary>
    static bool FreeForAnotherProcess(string dir)
    {
        // With -n flock gives up at once and exits non-zero if the lock is taken; otherwise it
        // runs "true" and exits 0.
        using var probe = System.Diagnostics.Process.Start("flock", new[] { "-n", Path.Combine(dir, DataDirLock.FileName), "true" })!;
        probe.WaitForExit();
        return probe.ExitCode == 0;
    }

    /// <summary>Another process holding the data dir's lock, as a running copy does (util-linux flock, same lock kind).</summary>
    static System.Diagnostics.Process HoldLockElsewhere(string dir)
    {
        string lockFile = Path.Combine(dir, DataDirLock.FileName);
        // Holds the lock for as long as sleep runs, 30 seconds unless killed. Without -n, flock
        // waits its turn if a probe happens to have the lock for a moment.
        var holder = System.Diagnostics.Process.Start("flock", new[] { lockFile, "sleep", "30" })!;
        // A started process has not necessarily taken the lock yet, so the holder is handed back
        // only once the lock is seen as held.
        Await.Until("flock to hold the data dir's lock", () => HeldByAnotherCopy(dir), over: () => holder.HasExited);
        return holder;
    }

    [Fact]
    public void A_second_copy_on_the_same_data_dir_is_told_another_copy_runs_and_nothing_is_kept_aside()
    {
        Assert.True(File.Exists("/usr/bin/flock"), "needs util-linux flock to hold the lock from another process");
        string dir = TestWorld.TempDir();
        // Leaves a sound store with one value and closes it, so that the other process can take
        // the lock.
        using (PrefsStore before = PrefsStore.Open(dir, new PlayerNotices()))
        {
            before.SetInt("a", 1);
        }

        using (System.Diagnostics.Process other = HoldLockElsewhere(dir))
        {
            try
            {
                var e = Assert.Throws<KeyValueStoreException>(() => PrefsStore.Open(dir, new PlayerNotices()));
                // The fault must say locked, not corrupt: the file is sound and belongs to the
                // running copy.
                Assert.Equal(KeyValueStoreFault.Locked, e.Fault);
                Assert.Contains("Another copy of the game is running with the data dir " + dir, e.Message);
            }
            finally
            {
                // Killing flock alone is not enough, since its child sleep inherits the open lock
                // file and would keep the lock.
                other.Kill(entireProcessTree: true);
                other.WaitForExit();
            }
        }

        // The lock goes with the other process (its child may take a moment to die).
        Await.Until("the lock to go with the other process", () => !HeldByAnotherCopy(dir));
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
        using PrefsStore next = PrefsStore.Open(dir, new PlayerNotices());
        // The value from before is still there, so the refused start did not touch the store.
        Assert.Equal(1, next.GetInt("a"));
    }

    [Fact]
    public void Hosts_of_one_process_share_the_hold_and_the_last_to_close_releases_it()
    {
        string dir = TestWorld.TempDir();
        PrefsStore first = PrefsStore.Open(dir, new PlayerNotices());
        // Succeeds while the first is open, because the hold is shared within the process.
        PrefsStore second = PrefsStore.Open(dir, new PlayerNotices());
        // Closing one of the two must leave the hold in place for the other.
        first.Dispose();
        second.SetInt("b", 2);
        Assert.Equal(2, second.GetInt("b"));
        // Has to be asked from another process: taking the lock from this one would join the
        // existing hold and succeed either way.
        Assert.False(FreeForAnotherProcess(dir));
        second.Dispose();
        Assert.True(FreeForAnotherProcess(dir));
    }

    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("an empty read-only file")]
    public void A_store_that_cannot_be_opened_at_all_keeps_this_run_s_progress_in_memory_and_tells_the_player_once(string kind)
    {
        string dir = TestWorld.TempDir();
        string db = Path.Combine(dir, "prefs.db");
        if (kind == "a folder in its place")
        {
            Directory.CreateDirectory(db);
        }
        else
        {
            // SQLite accepts an empty file as a new database, so it is the missing write
            // permission that stops the store from setting it up.
            File.WriteAllBytes(db, Array.Empty<byte>());
            if (OperatingSystem.IsWindows())
            {
                File.SetAttributes(db, FileAttributes.ReadOnly);
            }
            else
            {
                File.SetUnixFileMode(db, UnixFileMode.UserRead);
            }
        }

        using var host = TestWorld.New(dataDir: dir);
        IKeyValueStore prefs = host.Prefs;
        // Kept for this run, but not saved: the writes say so.
        Assert.False(prefs.SetInt("FACE_LINEUP_PLAYER_LEVEL", 3));
        Assert.False(prefs.SetString("FACE_LINEUP_NICKNAME", "Ann"));

        Assert.True(((PrefsStore)prefs).InMemory);
        // The writes returned false, yet their values can be read back for the rest of this run.
        Assert.Equal(3, prefs.GetInt("FACE_LINEUP_PLAYER_LEVEL"));
        Assert.Equal("Ann", prefs.GetString("FACE_LINEUP_NICKNAME"));
        Assert.True(host.Notices.TryTake(out PlayerNoticeItem notice));
        Assert.Contains("not being saved", notice.Text);
        // Two failed writes, but one notice.
        Assert.False(host.Notices.TryTake(out _));
        // A file that cannot be opened is not taken for a damaged one.
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void A_read_only_file_keeps_play_going_logs_each_failed_write_and_tells_the_player_once()
    {
        string dir = TestWorld.TempDir();
        string db = Path.Combine(dir, "prefs.db");
        using (var s = new SqliteKeyValueStore(db))
        {
            // Saved while the file can still be written, so that there is something to read later.
            s.SetInt("FACE_LINEUP_PLAYER_LEVEL", 4);
        }

        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(db, FileAttributes.ReadOnly);
        }
        else
        {
            File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        using var host = TestWorld.New(dataDir: dir);
        IKeyValueStore prefs = host.Prefs;

        Assert.Equal(4, prefs.GetInt("FACE_LINEUP_PLAYER_LEVEL"));
        Assert.False(prefs.SetInt("FACE_LINEUP_PLAYER_LEVEL", 5));
        Assert.False(prefs.SetString("FACE_LINEUP_NICKNAME", "Ann"));
        Assert.False(prefs.DeleteKey("FACE_LINEUP_PLAYER_LEVEL"));

        // The refused 5 is not kept in memory, unlike in a store that could not be opened at all:
        // reads go on showing what the file holds.
        Assert.Equal(4, prefs.GetInt("FACE_LINEUP_PLAYER_LEVEL"));
        // One line for each failed call: two sets and one delete.
        Assert.Equal(3, host.LogCapture.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("read-only", StringComparison.Ordinal)));
        Assert.True(host.Notices.TryTake(out PlayerNoticeItem notice));
        Assert.Equal(PrefsStore.UnsavedNoticeKey, notice.Key);
        Assert.Contains("not being saved", notice.Text);
        Assert.Contains("read-only", notice.Text);
        // The parts a game words it from in another language: the cause by key, and the file.
        Assert.Equal(PrefsStore.ReasonReadOnly, notice.Reason);
        // The notice carries the file path as its only argument.
        Assert.Equal(new[] { ((PrefsStore)prefs).FilePath }, notice.Args);
        Assert.False(host.Notices.TryTake(out _));
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void A_full_disk_keeps_play_going_with_the_stored_progress_intact_and_tells_the_player_the_disk_is_full()
    {
        string dir = TestWorld.TempDir();
        using var host = TestWorld.New(dataDir: dir);
        var prefs = (PrefsStore)host.Prefs;
        // Both values go in before the cap is set, so they are stored normally.
        prefs.SetInt("FACE_LINEUP_PLAYER_LEVEL", 4);
        prefs.SetString("FACE_LINEUP_NICKNAME", "Ann");

        // Capped at the pages it has: the next write that needs a page fails as SQLITE_FULL does on a full disk.
        long pages = new FileInfo(Path.Combine(dir, "prefs.db")).Length / 4096;
        // The division takes pages to be 4096 bytes: a file of 12288 bytes would be capped at 3
        // pages.
        prefs.Sqlite!.LimitPages((int)pages);
        // Needs about five pages (20000 / 4096 = 4.9), so it cannot squeeze into space left over
        // in the pages already there.
        string big = new('x', 20000);
        Assert.False(prefs.SetString("FACE_LINEUP_BIG", big));
        Assert.False(prefs.SetString("FACE_LINEUP_BIG2", big));

        Assert.Equal(4, prefs.GetInt("FACE_LINEUP_PLAYER_LEVEL"));
        Assert.Equal("Ann", prefs.GetString("FACE_LINEUP_NICKNAME"));
        // A failed write leaves no entry behind, not even a cut-off one.
        Assert.False(prefs.HasKey("FACE_LINEUP_BIG"));
        LogLine[] errors = host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        // The expected text stops before the closing quote, so it matches both FACE_LINEUP_BIG and
        // FACE_LINEUP_BIG2.
        Assert.All(errors, l => Assert.Contains($"Key-value store {prefs.FilePath}: cannot write \"FACE_LINEUP_BIG", l.Message));
        Assert.All(errors, l => Assert.EndsWith("the disk is full", l.Message));
        Assert.True(host.Notices.TryTake(out PlayerNoticeItem notice));
        Assert.Equal($"Progress is not being saved: the disk is full ({prefs.FilePath}). You can play on.", notice.Text);
        // The second failed write was logged but brought no second notice.
        Assert.False(host.Notices.TryTake(out _));

        // A write that fits still lands: the store is not given up.
        Assert.True(prefs.SetInt("FACE_LINEUP_PLAYER_LEVEL", 5));
        // Replacing a small integer needs no new page, so it fits under the cap.
        Assert.Equal(5, prefs.GetInt("FACE_LINEUP_PLAYER_LEVEL"));
    }
}
