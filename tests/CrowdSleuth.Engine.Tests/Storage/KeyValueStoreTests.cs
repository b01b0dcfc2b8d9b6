/*
 * Tests the SQLite-backed key-value store, mostly through SqliteKeyValueStore itself and once
 * through a host's Prefs. The main concerns are durability and failure: a write is visible to
 * other processes when the call returns, integers written together land together or not at all,
 * and a corrupt or locked file raises a KeyValueStoreException that names it. Second connections
 * and a Python process play the outside world, working directly on the kv table.
 */
using System.Diagnostics;

namespace CrowdSleuth.Engine.Tests.Storage;

public sealed class KeyValueStoreTests
{
    [Fact]
    public void Stores_integers_and_strings_with_an_existence_test_and_type_checks()
    {
        string dir = TestWorld.TempDir();
        using var host = TestWorld.New(dataDir: dir);
        IKeyValueStore kv = host.Prefs;
        Assert.False(kv.HasKey("level"));
        // The second argument is what an absent key reads as.
        Assert.Equal(1, kv.GetInt("level", 1));

        // Each write says it landed.
        Assert.True(kv.SetInt("level", 7));
        // Quotes and SQL text in a value must come back unchanged, which they would not if values
        // were pasted into a statement.
        Assert.True(kv.SetString("name", "小明 \"O'Brien\"; DROP TABLE kv;"));
        // The same key is written as an integer and then as a string; the later write replaces
        // both value and type.
        kv.SetInt("name2", 3);
        kv.SetString("name2", "now a string");

        Assert.True(kv.HasKey("level"));
        Assert.Equal(7, kv.GetInt("level"));
        Assert.Equal("小明 \"O'Brien\"; DROP TABLE kv;", kv.GetString("name"));
        Assert.Equal("now a string", kv.GetString("name2"));

        // A value of the other type reads as absent, is logged, and overwrites nothing.
        Assert.False(kv.TryGetInt("name", out _));
        Assert.Equal(5, kv.GetInt("name", 5));
        Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"name\"") && l.Message.Contains("not an integer"));
        Assert.Equal("小明 \"O'Brien\"; DROP TABLE kv;", kv.GetString("name"));

        Assert.True(kv.DeleteKey("level"));
        Assert.False(kv.HasKey("level"));
    }

    /// <summary>
    /// Lists the rows with Python's sqlite3 module, one line each as key|integer|string, with NULL
    /// left blank. An integer entry thus reads FACE_LEVEL|12| and a string entry nick||Bob. Needs
    /// python3 on the path, and fails the test if the script exits with an error.
    /// </summary>
    static string ReadWithAnotherProcess(string db)
    {
        var psi = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("import sqlite3,sys\nc=sqlite3.connect(sys.argv[1])\nfor r in c.execute('SELECT key, int_value, str_value FROM kv ORDER BY key'): print('|'.join('' if v is None else str(v) for v in r))");
        psi.ArgumentList.Add(db);
        using Process p = Process.Start(psi)!;
        // Read to the end before waiting: the child could block on a full pipe, and WaitForExit
        // would then never return.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return output;
    }

    [Fact]
    public void Each_write_is_on_disk_when_the_call_returns_and_survives_reopening()
    {
        string dir = TestWorld.TempDir();
        string db = Path.Combine(dir, "prefs.db");
        using (var writer = new SqliteKeyValueStore(db))
        {
            writer.SetInt("FACE_LEVEL", 12);
            writer.SetString("nick", "Bob");
            // Another process sees both values while the writer is still open.
            string seen = ReadWithAnotherProcess(db);
            Assert.Contains("FACE_LEVEL|12|", seen);
            Assert.Contains("nick||Bob", seen);
        }

        using var reader = new SqliteKeyValueStore(db);
        // The writer has been disposed by now, so the values come from the file.
        Assert.Equal(12, reader.GetInt("FACE_LEVEL"));
        Assert.Equal("Bob", reader.GetString("nick"));
    }

    [Fact]
    public void A_corrupt_file_gives_a_clear_error_naming_it_and_is_left_untouched()
    {
        string dir = TestWorld.TempDir();
        string db = Path.Combine(dir, "prefs.db");
        // A file of nothing but 'x' lacks the header that SQLite requires.
        byte[] junk = System.Text.Encoding.ASCII.GetBytes(new string('x', 4096));
        File.WriteAllBytes(db, junk);

        var e = Assert.Throws<KeyValueStoreException>(() => new SqliteKeyValueStore(db));
        Assert.Contains(db, e.Message);
        Assert.Contains("corrupt", e.Message);
        // Refusing the file must not alter a byte of it, so that it can still be kept aside.
        Assert.Equal(junk, File.ReadAllBytes(db));
    }

    [Fact]
    public void A_locked_file_gives_a_clear_error_naming_it()
    {
        string dir = TestWorld.TempDir();
        string db = Path.Combine(dir, "prefs.db");
        using var store = new SqliteKeyValueStore(db);
        store.SetInt("a", 1);
        // Pooling is off so that disposing the connection really closes the file and drops the
        // lock.
        using var locker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        locker.Open();
        using (var cmd = locker.CreateCommand())
        {
            // BEGIN EXCLUSIVE takes the lock at once and holds it while the transaction is open,
            // which leaves the store unable to write.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
        }

        var e = Assert.Throws<KeyValueStoreException>(() => store.SetInt("a", 2));
        Assert.Contains(db, e.Message);
        Assert.Contains("locked", e.Message);
    }

    [Fact]
    public void Integers_written_together_land_all_or_none()
    {
        string dir = TestWorld.TempDir();
        string db = Path.Combine(dir, "prefs.db");
        using var store = new SqliteKeyValueStore(db);
        Assert.True(store.SetInts(("level", 4), ("score", 300)));
        // Reading through a second store shows that the pair was committed, not merely visible to
        // its writer.
        using (var reader = new SqliteKeyValueStore(db))
        {
            Assert.Equal((4, 300), (reader.GetInt("level"), reader.GetInt("score")));
        }

        // The second write of the pair fails: the first, already done inside the transaction, is rolled back.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // Fires on updates, not inserts, so score must already be stored for its write to be
            // refused. The level passes, which puts the failure in the middle of the pair.
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON kv WHEN NEW.key = 'score' BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            cmd.ExecuteNonQuery();
        }

        Assert.Throws<KeyValueStoreException>(() => store.SetInts(("level", 5), ("score", 400)));
        // Level reads 4 and not 5, so the half-finished pair has left no trace.
        Assert.Equal((4, 300), (store.GetInt("level"), store.GetInt("score")));

        // The store stays usable for single writes after the failed transaction.
        Assert.True(store.SetInt("level", 6));
        Assert.Equal(6, store.GetInt("level"));
    }
}
