using System.Globalization;

namespace CrowdSleuth.Engine;

/// <summary>
/// The host's persistent store, <c>prefs.db</c> in the data dir, as the game uses it:
/// <list type="bullet">
/// <item>one running copy per data dir: the store joins this process's <see cref="DataDirLock"/> (or takes it) while
/// it is open; a second copy (another process) gets a <see cref="KeyValueStoreFault.Locked"/> error that says so;</item>
/// <item>a damaged file is kept aside unchanged as <c>prefs.db.corrupt-&lt;time&gt;</c> and play starts with fresh
/// progress; the player is told once where the old file is;</item>
/// <item>a write that fails does not stop play: it returns false, is logged, and the player is told once that
/// progress is not being saved and why. A read that fails is logged and reads as absent. A file that cannot be opened
/// at all is treated the same way: the run keeps its progress in memory, and every write returns false.</item>
/// </list>
/// </summary>
public sealed class PrefsStore : IKeyValueStore, IDisposable
{
    public const string FileName = "prefs.db";
    public const string DamagedNoticeKey = "prefs-damaged";
    public const string UnsavedNoticeKey = "prefs-unsaved";

    /// <summary>Causes an unsaved-progress notice names (<see cref="PlayerNoticeItem.Reason"/>); "other" carries the system's message.</summary>
    public const string ReasonReadOnly = "read-only", ReasonLocked = "locked", ReasonDamaged = "damaged", ReasonFull = "full", ReasonOther = "other";

    readonly IKeyValueStore store;
    readonly DataDirLock dirLock;
    readonly PlayerNotices notices;

    PrefsStore(string filePath, IKeyValueStore store, DataDirLock dirLock, PlayerNotices notices)
    {
        FilePath = filePath;
        this.store = store;
        this.dirLock = dirLock;
        this.notices = notices;
    }

    public string FilePath { get; }

    /// <summary>True when the file could not be opened at all and this run keeps its progress in memory only.</summary>
    public bool InMemory => store is MemoryKeyValueStore;

    /// <summary>The SQLite file behind the store, or null when it keeps progress in memory.</summary>
    internal SqliteKeyValueStore? Sqlite => store as SqliteKeyValueStore;

    /// <summary>Where a damaged file was kept at open, or null.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>
    /// Opens the store of <paramref name="dataDir"/>. Throws <see cref="KeyValueStoreException"/> with
    /// <see cref="KeyValueStoreFault.Locked"/> when another copy holds it; any other failure to open is raised too.
    /// </summary>
    public static PrefsStore Open(string dataDir, PlayerNotices notices, Func<DateTime>? utcNow = null)
    {
        string path = Path.Combine(dataDir, FileName);
        DataDirLock dirLock = DataDirLock.TryAcquire(dataDir)
            ?? throw new KeyValueStoreException($"Another copy of the game is running with the data dir {Path.GetDirectoryName(path)}", null, KeyValueStoreFault.Locked);
        try
        {
            string? keptAside = null;
            IKeyValueStore store;
            try
            {
                store = new SqliteKeyValueStore(path);
            }
            catch (KeyValueStoreException e) when (e.Fault == KeyValueStoreFault.Locked)
            {
                throw new KeyValueStoreException($"Another copy of the game is running with the data dir {dataDir} ({e.Message})", e, KeyValueStoreFault.Locked);
            }
            catch (KeyValueStoreException e) when (e.Fault == KeyValueStoreFault.Damaged)
            {
                keptAside = KeepAside(path, (utcNow ?? (() => DateTime.UtcNow))());
                Log.Error("{0}; kept as {1}, starting with fresh progress", e.Message, keptAside);
                store = new SqliteKeyValueStore(path);
                notices.Post(new PlayerNoticeItem(DamagedNoticeKey, $"Your saved progress could not be read, so the game starts afresh. The old file is kept as {keptAside}")
                {
                    Args = new[] { keptAside },
                });
            }
            catch (KeyValueStoreException e)
            {
                // Neither locked nor damaged, just unusable (read-only and never set up, not a file, no access):
                // play goes on with progress kept for this run only.
                var unsaved = new PrefsStore(Path.GetFullPath(path), new MemoryKeyValueStore(), dirLock, notices);
                unsaved.WriteFailed(e);
                return unsaved;
            }

            return new PrefsStore(Path.GetFullPath(path), store, dirLock, notices) { KeptAside = keptAside };
        }
        catch
        {
            dirLock.Dispose();
            throw;
        }
    }

    /// <summary>Renames the file (and its journal) to a free <c>.corrupt-&lt;time&gt;</c> name, byte for byte unchanged.</summary>
    static string KeepAside(string path, DateTime utc)
    {
        string stamp = utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        File.Move(path, target);
        foreach (string side in new[] { "-journal", "-wal", "-shm" })
        {
            if (File.Exists(path + side))
            {
                File.Move(path + side, target + side);
            }
        }

        return target;
    }

    void WriteFailed(KeyValueStoreException e)
    {
        Log.Error("{0}", e.Message);

        // The reason key lets the game word the cause in the player's language; the English wording is the fallback.
        (string reason, string why) = e.Fault switch
        {
            KeyValueStoreFault.ReadOnly => (ReasonReadOnly, "the file is read-only"),
            KeyValueStoreFault.Locked => (ReasonLocked, "another program holds the file"),
            KeyValueStoreFault.Damaged => (ReasonDamaged, "the file is damaged"),
            KeyValueStoreFault.Full => (ReasonFull, "the disk is full"),
            _ => (ReasonOther, e.InnerException?.Message ?? e.Message),
        };
        notices.Post(new PlayerNoticeItem(UnsavedNoticeKey, $"Progress is not being saved: {why} ({FilePath}). You can play on.")
        {
            Reason = reason,
            ReasonText = why,
            Args = new[] { FilePath },
        });
    }

    T Read<T>(Func<T> read, T absent)
    {
        try
        {
            return read();
        }
        catch (KeyValueStoreException e)
        {
            Log.Error("{0}", e.Message);
            return absent;
        }
    }

    /// <summary>Runs <paramref name="write"/>; true when it landed in the file (never while kept in memory).</summary>
    bool Write(Func<bool> write)
    {
        try
        {
            return write();
        }
        catch (KeyValueStoreException e)
        {
            WriteFailed(e);
            return false;
        }
    }

    public bool HasKey(string key) => Read(() => store.HasKey(key), false);

    public int GetInt(string key, int fallback = 0) => Read(() => store.GetInt(key, fallback), fallback);

    public string GetString(string key, string fallback = "") => Read(() => store.GetString(key, fallback), fallback);

    public bool TryGetInt(string key, out int value)
    {
        (bool found, int v) = Read(() => (store.TryGetInt(key, out int x), x), (false, 0));
        value = v;
        return found;
    }

    public bool TryGetString(string key, out string value)
    {
        (bool found, string v) = Read(() => (store.TryGetString(key, out string x), x), (false, ""));
        value = v;
        return found;
    }

    public bool SetInt(string key, int value) => Write(() => store.SetInt(key, value));

    public bool SetString(string key, string value) => Write(() => store.SetString(key, value));

    public bool DeleteKey(string key) => Write(() => store.DeleteKey(key));

    public bool SetInts(params (string Key, int Value)[] values) => Write(() => store.SetInts(values));

    public void Dispose()
    {
        (store as IDisposable)?.Dispose();
        dirLock.Dispose();
    }

    /// <summary>Progress for this run only, when the file cannot be used at all.</summary>
    sealed class MemoryKeyValueStore : IKeyValueStore
    {
        readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

        public bool HasKey(string key) => values.ContainsKey(key);

        public int GetInt(string key, int fallback = 0) => TryGetInt(key, out int v) ? v : fallback;

        public string GetString(string key, string fallback = "") => TryGetString(key, out string v) ? v : fallback;

        public bool TryGetInt(string key, out int value)
        {
            bool found = values.TryGetValue(key, out object? v) && v is int;
            value = found ? (int)v! : 0;
            return found;
        }

        public bool TryGetString(string key, out string value)
        {
            bool found = values.TryGetValue(key, out object? v) && v is string;
            value = found ? (string)v! : "";
            return found;
        }

        // Held for this run only, never durable.
        public bool SetInt(string key, int value)
        {
            values[key] = value;
            return false;
        }

        public bool SetString(string key, string value)
        {
            values[key] = value ?? "";
            return false;
        }

        public bool DeleteKey(string key)
        {
            values.Remove(key);
            return false;
        }

        public bool SetInts(params (string Key, int Value)[] pairs)
        {
            foreach ((string key, int value) in pairs)
            {
                values[key] = value;
            }

            return false;
        }
    }
}
