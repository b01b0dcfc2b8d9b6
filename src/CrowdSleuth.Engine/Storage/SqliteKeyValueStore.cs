using Microsoft.Data.Sqlite;

namespace CrowdSleuth.Engine;

/// <summary>
/// Key-value store in an SQLite file: table kv(key TEXT PRIMARY KEY, int_value INTEGER, str_value TEXT).
/// A row holds either an integer or a string. Writes run in autocommit with synchronous=FULL, so each is durable
/// when it returns. A locked or damaged file raises <see cref="KeyValueStoreException"/> naming the file and the
/// kind of fault; the file is never replaced or emptied here. Damage is looked for at open: the file must pass
/// SQLite's quick check and hold no tables but this store's own. A file without write permission opens read-only.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    const int BusyTimeoutMs = 2000;
    readonly SqliteConnection connection;
    readonly SqliteCommand getCmd;
    readonly SqliteCommand setIntCmd;
    readonly SqliteCommand setStrCmd;
    readonly SqliteCommand deleteCmd;
    bool disposed;

    public SqliteKeyValueStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = IsWriteProtected(FilePath) ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = BusyTimeoutMs / 1000,
            }.ToString());
            connection.Open();
            Exec($"PRAGMA busy_timeout={BusyTimeoutMs};");
            Exec("PRAGMA synchronous=FULL;");
            CheckIntact();
            if (!HasKvTable())
            {
                Exec("CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY, int_value INTEGER, str_value TEXT);");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            throw Wrap("open", e);
        }
        catch (KeyValueStoreException)
        {
            connection?.Dispose();
            throw;
        }

        getCmd = Prepare("SELECT int_value, str_value FROM kv WHERE key = $k;", "$k");
        setIntCmd = Prepare("INSERT INTO kv(key, int_value, str_value) VALUES($k, $v, NULL) ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, str_value = NULL;", "$k", "$v");
        setStrCmd = Prepare("INSERT INTO kv(key, int_value, str_value) VALUES($k, NULL, $v) ON CONFLICT(key) DO UPDATE SET int_value = NULL, str_value = excluded.str_value;", "$k", "$v");
        deleteCmd = Prepare("DELETE FROM kv WHERE key = $k;", "$k");
    }

    public string FilePath { get; }

    /// <summary>Caps the file at <paramref name="pages"/> database pages: a write past them fails as on a full disk.</summary>
    internal void LimitPages(int pages) => Exec($"PRAGMA max_page_count={pages};");

    // Root may write anywhere; a file whose write bits are all off is still taken as meant to be read-only.
    static bool IsWriteProtected(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        if (OperatingSystem.IsWindows())
        {
            return File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        }

        const UnixFileMode Write = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        return (File.GetUnixFileMode(path) & Write) == 0;
    }

    /// <summary>Reads the schema and runs the quick check; a file that is not this store's is damage.</summary>
    void CheckIntact()
    {
        using (var check = connection.CreateCommand())
        {
            // The quick check reads the header, the schema and every page's structure: it finds a file that is not a
            // database, a cut one, and most flipped bits.
            check.CommandText = "PRAGMA quick_check;";
            using SqliteDataReader r = check.ExecuteReader();
            string first = r.Read() ? r.GetString(0) : "no answer";
            if (first != "ok")
            {
                throw Damaged("the file is corrupt: " + first);
            }
        }

        using (var tables = connection.CreateCommand())
        {
            tables.CommandText = "SELECT name FROM sqlite_master WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite!_%' ESCAPE '!';";
            using SqliteDataReader r = tables.ExecuteReader();
            while (r.Read())
            {
                if (r.GetString(0) != "kv")
                {
                    throw Damaged($"the file holds a table \"{r.GetString(0)}\" that is not this game's");
                }
            }
        }
    }

    bool HasKvTable()
    {
        using var info = connection.CreateCommand();
        info.CommandText = "PRAGMA table_info(kv);";
        var columns = new List<string>();
        using (SqliteDataReader r = info.ExecuteReader())
        {
            while (r.Read())
            {
                columns.Add(r.GetString(1) + " " + r.GetString(2).ToUpperInvariant());
            }
        }

        if (columns.Count == 0)
        {
            return false;
        }

        if (!columns.SequenceEqual(new[] { "key TEXT", "int_value INTEGER", "str_value TEXT" }))
        {
            throw Damaged("the file's table \"kv\" has the columns " + string.Join(", ", columns) + ", not this game's");
        }

        // Every write names the key as the conflict target: without a unique key on it no write could land.
        using var unique = connection.CreateCommand();
        unique.CommandText = "SELECT COUNT(*) FROM pragma_index_list('kv') AS il WHERE il.\"unique\" = 1 AND (SELECT COUNT(*) FROM pragma_index_info(il.name)) = 1 AND (SELECT name FROM pragma_index_info(il.name)) = 'key';";
        if (Convert.ToInt64(unique.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            throw Damaged("the file's table \"kv\" has no unique key column, not this game's");
        }

        return true;
    }

    KeyValueStoreException Damaged(string why) =>
        new($"Key-value store {FilePath}: cannot open: {why}", null, KeyValueStoreFault.Damaged);

    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (string p in parameters)
        {
            cmd.Parameters.Add(new SqliteParameter(p, null));
        }

        return cmd;
    }

    void Exec(string sql)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    KeyValueStoreException Wrap(string action, Exception e)
    {
        KeyValueStoreFault fault = (e as SqliteException)?.SqliteErrorCode switch
        {
            5 or 6 => KeyValueStoreFault.Locked,
            11 or 26 => KeyValueStoreFault.Damaged,
            8 => KeyValueStoreFault.ReadOnly,
            13 => KeyValueStoreFault.Full,
            _ => KeyValueStoreFault.Other,
        };
        string why = e is SqliteException se
            ? se.SqliteErrorCode switch
            {
                5 or 6 => "the file is locked by another process",
                11 or 26 => "the file is corrupt or not a database",
                8 => "the file is read-only",
                13 => "the disk is full",
                14 => "the file cannot be opened",
                _ => se.Message,
            }
            : e.Message;
        return new KeyValueStoreException($"Key-value store {FilePath}: cannot {action}: {why}", e, fault);
    }

    (bool Found, long? Int, string? Str) Read(string key)
    {
        try
        {
            getCmd.Parameters[0].Value = key;
            using SqliteDataReader r = getCmd.ExecuteReader();
            if (!r.Read())
            {
                return (false, null, null);
            }

            return (true, r.IsDBNull(0) ? null : r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1));
        }
        catch (SqliteException e)
        {
            throw Wrap("read \"" + key + "\"", e);
        }
    }

    public bool HasKey(string key) => Read(key).Found;

    public bool TryGetInt(string key, out int value)
    {
        var (found, i, s) = Read(key);
        value = 0;
        if (!found)
        {
            return false;
        }

        if (i is null || i < int.MinValue || i > int.MaxValue)
        {
            Log.Error("Key-value store: \"{0}\" holds {1}, not an integer; treated as absent", key, s != null ? "a string" : "no integer");
            return false;
        }

        value = (int)i.Value;
        return true;
    }

    public bool TryGetString(string key, out string value)
    {
        var (found, i, s) = Read(key);
        value = "";
        if (!found)
        {
            return false;
        }

        if (s is null)
        {
            Log.Error("Key-value store: \"{0}\" holds {1}, not a string; treated as absent", key, i != null ? "an integer" : "no string");
            return false;
        }

        value = s;
        return true;
    }

    public int GetInt(string key, int fallback = 0) => TryGetInt(key, out int v) ? v : fallback;

    public string GetString(string key, string fallback = "") => TryGetString(key, out string v) ? v : fallback;

    // Autocommit with synchronous=FULL: a write that returns is on disk; one that fails throws.
    public bool SetInt(string key, int value) => Write(setIntCmd, key, value);

    public bool SetString(string key, string value) => Write(setStrCmd, key, value ?? "");

    public bool DeleteKey(string key)
    {
        try
        {
            deleteCmd.Parameters[0].Value = key;
            deleteCmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            throw Wrap("delete \"" + key + "\"", e);
        }
    }

    // One transaction committed with synchronous=FULL: all pairs are on disk when it returns, and a crash before
    // the commit leaves the journal to roll every one of them back.
    public bool SetInts(params (string Key, int Value)[] values)
    {
        SqliteTransaction tx;
        try
        {
            tx = connection.BeginTransaction();
        }
        catch (SqliteException e)
        {
            throw Wrap("begin a write", e);
        }

        using (tx)
        {
            try
            {
                setIntCmd.Transaction = tx;
                foreach ((string key, int value) in values)
                {
                    Write(setIntCmd, key, value);
                }

                tx.Commit();
            }
            catch (SqliteException e)
            {
                throw Wrap("commit \"" + string.Join("\", \"", values.Select(v => v.Key)) + "\"", e);
            }
            finally
            {
                setIntCmd.Transaction = null;
            }
        }

        return true;
    }

    bool Write(SqliteCommand cmd, string key, object value)
    {
        try
        {
            cmd.Parameters[0].Value = key;
            cmd.Parameters[1].Value = value;
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            throw Wrap("write \"" + key + "\"", e);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        getCmd?.Dispose();
        setIntCmd?.Dispose();
        setStrCmd?.Dispose();
        deleteCmd?.Dispose();
        connection.Dispose();
    }
}
