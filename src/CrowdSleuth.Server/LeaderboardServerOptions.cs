using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server;

/// <summary>Settings of an in-process leaderboard server.</summary>
public sealed class LeaderboardServerOptions
{
    /// <summary>Listen address; port 0 picks a free port (read it from <see cref="LeaderboardServer.BaseAddress"/>).</summary>
    public string Url { get; set; } = "http://127.0.0.1:3001";

    /// <summary>Folder of the SQLite file and the server key; overrides <see cref="LeaderboardSettings.DataDir"/>.</summary>
    public required string DataDir { get; set; }

    /// <summary>Where the server's logs go; none when null.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>Lowest level logged.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Everything else (storage engine, limits, rate limit).</summary>
    public LeaderboardSettings Settings { get; set; } = new();

    /// <summary>The server's clock (tests move it).</summary>
    internal TimeProvider Time { get; set; } = TimeProvider.System;
}
