using System.Globalization;
using System.Text;
using System.Text.Json;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Online;

/// <summary>The account object the analytics service hands back when the account is set.</summary>
public sealed class AnalyticsAccount
{
    public AnalyticsAccount(string accountId)
    {
        this.accountId = accountId;
    }

    public string accountId { get; }
}

/// <summary>
/// The analytics service of this build: it keeps every report as one JSON line with a UTC timestamp, appended to a
/// file (the game's is <c>analytics.jsonl</c> in the data dir). Each line is written and closed at once, so a
/// process that dies keeps every report made before. A file that cannot be written is logged once; the reports
/// are then lost and play goes on.
/// </summary>
public sealed class LocalAnalyticsService
{
    public const string START = "start";
    public const string END = "end";
    public const string SET_ACCOUNT = "setAccount";
    public const string MISSION_BEGIN = "missionBegin";
    public const string MISSION_COMPLETED = "missionCompleted";
    public const string MISSION_FAILED = "missionFailed";

    static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    readonly Func<DateTimeOffset> clock;
    bool failureLogged;

    public LocalAnalyticsService(string filePath, Func<DateTimeOffset>? clock = null)
    {
        FilePath = filePath;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath { get; }

    /// <summary>True between <see cref="Start"/> and <see cref="End"/>.</summary>
    public bool IsStarted { get; private set; }

    public void Start(string appId, string channel)
    {
        IsStarted = true;
        Append(START, ("appId", appId), ("channel", channel));
    }

    public void End()
    {
        IsStarted = false;
        Append(END);
    }

    public AnalyticsAccount SetAccount(string accountId)
    {
        Append(SET_ACCOUNT, ("accountId", accountId));
        return new AnalyticsAccount(accountId);
    }

    public void OnMissionBegin(string mission) => Append(MISSION_BEGIN, ("mission", mission));

    public void OnMissionCompleted(string mission) => Append(MISSION_COMPLETED, ("mission", mission));

    public void OnMissionFailed(string mission, string reason) => Append(MISSION_FAILED, ("mission", mission), ("reason", reason));

    void Append(string report, params (string Name, string Value)[] fields)
    {
        string line = Line(clock(), report, fields);
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            byte[] bytes = Utf8.GetBytes(line + "\n");
            stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!failureLogged)
            {
                failureLogged = true;
                Log.Error("Analytics: cannot write {0}: {1}; reports are not kept", FilePath, e.Message);
            }
        }
    }

    static string Line(DateTimeOffset time, string report, (string Name, string Value)[] fields)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("report", report);
            foreach ((string name, string value) in fields)
            {
                json.WriteString(name, value);
            }

            json.WriteEndObject();
        }

        return Utf8.GetString(buffer.ToArray());
    }
}
