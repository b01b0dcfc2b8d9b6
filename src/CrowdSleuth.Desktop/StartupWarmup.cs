using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using Microsoft.Data.Sqlite;

namespace CrowdSleuth.Desktop;

/// <summary>
/// Start-up work that touches no game state, done on the thread pool while the main thread opens the window: the
/// SQLite provider's native library and first connection (an in-memory one; prefs.db is the host's), and the JSON
/// reader's code for the app configuration. Each costs tens of milliseconds when the main thread meets it cold.
/// </summary>
public static class StartupWarmup
{
    public static void Begin() => ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);

    static void Run()
    {
        try
        {
            using (var connection = new SqliteConnection("Data Source=:memory:"))
            {
                connection.Open();
                using SqliteCommand command = connection.CreateCommand();
                command.CommandText = "CREATE TABLE kv(key TEXT PRIMARY KEY, int_value INTEGER, str_value TEXT); SELECT count(*) FROM kv;";
                command.ExecuteScalar();
            }

            JsonRecordReader.TryRead<AppConfig>("{\"VERSION\":\"0\"}", out _, out _);
        }
        catch (Exception e)
        {
            // Only a head start: the main thread does the real work either way.
            Log.Error("Start-up warm-up failed: {0}", e.Message);
        }
    }
}
