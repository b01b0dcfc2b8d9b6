using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using CrowdSleuth.Server.Nicknames;
using CrowdSleuth.Server.Protocol;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Hosting;

/// <summary>Builds the leaderboard application, shared by the stand-alone program and the embedded server.</summary>
internal static class LeaderboardApp
{
    /// <summary>
    /// Opens the storage engine the settings name and the server key, and checks that the key is
    /// the one the board was created with. The caller disposes the store after the app has stopped.
    /// </summary>
    /// <exception cref="StartupException">A file is damaged or foreign, the key does not match, or the data dir is held by another server.</exception>
    public static async Task<(ILeaderboardStore Store, InstallKeySealer Sealer)> OpenAsync(LeaderboardSettings settings, string dataDir, ILoggerFactory loggers, TimeProvider time)
    {
        var logger = loggers.CreateLogger("CrowdSleuth.Server.Startup");
        if (settings.Storage == StorageEngine.Sqlite || string.IsNullOrWhiteSpace(settings.ServerKey)) CheckDataDir(settings, dataDir);
        ILeaderboardStore store;
        try
        {
            store = await OpenStoreAsync(settings, dataDir, loggers, time, logger);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{Path.GetFullPath(dataDir)}: the data dir cannot be used ({ex.Message})", ex);
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            throw new StartupException($"{Path.GetFullPath(Path.Combine(dataDir, SqliteLeaderboardStore.FileName))}: cannot be opened ({ex.Message})", ex);
        }
        try
        {
            byte[]? recorded = await store.GetServerKeyCheckAsync();
            var sealer = InstallKeySealer.FromSettings(settings.ServerKey, dataDir, mayCreate: recorded == null);
            await CheckServerKeyAsync(store, sealer, recorded, settings, dataDir);
            return (store, sealer);
        }
        catch (StoreUnavailableException ex)
        {
            await store.DisposeAsync();
            throw new StartupException($"Redis at {RedisLeaderboardStore.Describe(settings.RedisConnection)}: {ex.Message}", ex);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The data dir must be a directory (or not exist yet), and the files the server keeps in it must
    /// not be directories: each such fault is a line naming the path, not an I/O error from deep in SQLite.
    /// </summary>
    private static void CheckDataDir(LeaderboardSettings settings, string dataDir)
    {
        string dir = Path.GetFullPath(dataDir);
        if (File.Exists(dir)) throw new StartupException($"{dir}: is a file, and Leaderboard:DataDir must name a directory");
        string[] files = settings.Storage == StorageEngine.Sqlite
            ? [SqliteLeaderboardStore.FileName, SqliteLeaderboardStore.FileName + "-wal", SqliteLeaderboardStore.FileName + "-shm",
               SqliteLeaderboardStore.FileName + "-journal", SqliteLeaderboardStore.LockFileName, SealedKeyFile.FileName, InstallKeySealer.KeyFileName]
            : [InstallKeySealer.KeyFileName];
        foreach (string name in files)
        {
            string path = Path.Combine(dir, name);
            if (Directory.Exists(path)) throw new StartupException($"{path}: is a directory where the server keeps a file; move it away");
        }
    }

    /// <summary>Starts listening on <paramref name="urls"/>; an address that cannot be bound is an operator's fault, one line naming it.</summary>
    /// <exception cref="StartupException">The address is in use or may not be bound.</exception>
    public static async Task StartListeningAsync(WebApplication app, string urls, CancellationToken ct)
    {
        var start = app.Services.GetRequiredService<StartPhase>();
        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException ex) when (ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            throw new StartupException($"{urls}: the address is in use (another server listens there)", ex);
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            throw new StartupException($"{urls}: cannot listen there ({ex.Message})", ex);
        }
        finally
        {
            start.Starting = false;
        }
    }

    private sealed class StartPhase
    {
        public volatile bool Starting = true;
    }

    private static async Task<ILeaderboardStore> OpenStoreAsync(LeaderboardSettings settings, string dataDir, ILoggerFactory loggers, TimeProvider time, ILogger logger)
    {
        if (settings.Storage == StorageEngine.Redis)
        {
            if (settings.MaxScore > RedisLeaderboardStore.MaxSupportedScore)
                throw new StartupException($"Leaderboard:MaxScore must be at most {RedisLeaderboardStore.MaxSupportedScore} with Redis.");
            try
            {
                var redis = await RedisLeaderboardStore.OpenAsync(settings.RedisConnection, settings.RedisKeyPrefix, time,
                    settings.RedisWaitReplicas, settings.RedisWaitMilliseconds, loggers.CreateLogger<RedisLeaderboardStore>(),
                    settings.InstallKeyCacheSize, settings.RedisReadConnections, settings.RedisRankCopy);
                if (redis.WaitReplicas > 0) logger.LogInformation("Uploads are acknowledged once {Replicas} Redis replica(s) hold them", redis.WaitReplicas);
                return redis;
            }
            catch (Exception ex) when (ex is StackExchange.Redis.RedisException or TimeoutException or OperationCanceledException)
            {
                throw new StartupException($"Redis at {RedisLeaderboardStore.Describe(settings.RedisConnection)} cannot be reached: {ex.Message}", ex);
            }
            catch (ArgumentException ex)
            {
                throw new StartupException($"Leaderboard:RedisConnection: {ex.Message}", ex);
            }
        }
        var storeLogger = loggers.CreateLogger<SqliteLeaderboardStore>();
        try
        {
            return await SqliteLeaderboardStore.OpenAsync(dataDir, storeLogger, time, settings.SqliteSync, settings.InstallKeyCacheSize);
        }
        catch (Exception ex) when (settings.Recover && ex is DamagedBoardException or MissingBoardException)
        {
            var (aside, keyFile) = SqliteLeaderboardStore.MoveAside(dataDir);
            if (aside != null) logger.LogWarning("{Problem}; moved it to {Aside} and starting with an empty board", ex.Message, aside);
            else logger.LogWarning("{Problem}; starting with an empty board", ex.Message);
            return await SqliteLeaderboardStore.OpenAsync(dataDir, storeLogger, time, settings.SqliteSync, settings.InstallKeyCacheSize, keyFile);
        }
        catch (DamagedBoardException ex)
        {
            throw new StartupException($"{ex.Message}; the file is left as it is (start with --Leaderboard:Recover=true to move it aside and start empty)", ex);
        }
        catch (MissingBoardException ex)
        {
            throw new StartupException($"{ex.Message}; restore the board, or start with --Leaderboard:Recover=true for a new board that keeps those uids claimed", ex);
        }
    }

    /// <summary>
    /// A board records the check value of its server key when it is created; a board of an older
    /// version records it on its first start, after one of its sealed keys has opened under the key.
    /// </summary>
    private static async Task CheckServerKeyAsync(ILeaderboardStore store, InstallKeySealer sealer, byte[]? recorded, LeaderboardSettings settings, string dataDir)
    {
        byte[] mine = sealer.CheckValue();
        if (recorded == null)
        {
            if (await store.GetAnyInstallKeyAsync() is { } sample && sealer.Open(sample.Uid, sample.SealedKey) == null)
                recorded = [];
            else
                recorded = await store.SetServerKeyCheckAsync(mine);
        }
        if (CryptographicOperations.FixedTimeEquals(recorded, mine)) return;
        string key = string.IsNullOrWhiteSpace(settings.ServerKey) ? Path.GetFullPath(Path.Combine(dataDir, InstallKeySealer.KeyFileName)) : "Leaderboard:ServerKey";
        string board = settings.Storage == StorageEngine.Redis
            ? $"the Redis board {settings.RedisKeyPrefix}"
            : Path.GetFullPath(Path.Combine(dataDir, SqliteLeaderboardStore.FileName));
        throw new StartupException($"{key}: not the server key that {board} was created with; every claimed uid would be locked out, so the server stops (restore the original key)");
    }

    public static void AddServices(Microsoft.AspNetCore.Builder.WebApplicationBuilder builder, LeaderboardSettings settings, ILeaderboardStore store, InstallKeySealer sealer, TimeProvider time)
    {
        settings.Validate();
        // ASP.NET's own request lines carry the query string, where uploads may put their key and
        // signature; the server's request log (path only) replaces them.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", level => level >= LogLevel.Warning);
        // A failed start is reported as one line by the caller (StartListeningAsync), not as the host's stack trace.
        var start = new StartPhase();
        builder.Services.AddSingleton(start);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", level => level >= LogLevel.Information && !(start.Starting && level >= LogLevel.Error));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(sealer);
        builder.Services.AddSingleton(new NicknameGenerator());
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton<InstanceName>();
        // A shared state registered before (several instances on one board) takes the place of the in-process one.
        // Instances on one Redis board share their buckets there, so they meet one limit together.
        if (store is RedisLeaderboardStore redis) builder.Services.AddSingleton(redis.RateLimitState());
        builder.Services.TryAddSingleton<IRateLimitState>(sp => new InProcessRateLimitState(sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(sp => new RateLimits(settings.RateLimit, sp.GetRequiredService<IRateLimitState>()));
        builder.Services.AddSingleton(sp => new RequestLogging(
            sp.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogging.Category), TimeSpan.FromSeconds(settings.RefusalLogSeconds),
            sp.GetRequiredService<InstanceName>()));
        builder.Services.AddSingleton<LeaderboardEndpoints>();
        DailyWiring.AddServices(builder.Services, settings, store, sealer);
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJsonContext.Utf8));
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
        builder.Services.AddSingleton(sp =>
        {
            var (total, perClient, fileLimit) = ConnectionCaps.Effective(settings);
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger(ConnectionCaps.Category);
            logger.LogInformation("Connection caps: {Total} in total, {PerClient} per client (open-file limit {FileLimit})", total, perClient, fileLimit?.ToString(CultureInfo.InvariantCulture) ?? "unknown");
            var proxies = settings.TrustedProxyNetworks();
            return new ConnectionCaps(total, perClient, logger, TimeSpan.FromSeconds(settings.RefusalLogSeconds), sp.GetRequiredService<InstanceName>(),
                proxies.Count == 0 ? null : address => proxies.Any(n => n.Contains(address)));
        });
        // A connect flood fills the listen queue faster than refusals drain it; a longer queue (the
        // kernel still caps it at net.core.somaxconn) keeps other clients' connects from being dropped meanwhile.
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(o => o.Backlog = Math.Max(o.Backlog, 4096));
        // The caps come first, so that a connection past them costs no more than its accept and close.
        builder.WebHost.ConfigureKestrel(k => k.ConfigureEndpointDefaults(listen =>
        {
            listen.Use(k.ApplicationServices.GetRequiredService<ConnectionCaps>().Limit);
            listen.Use(KestrelRefusals.Rewrite);
        }));
    }

    public static void MapPipeline(WebApplication app, LeaderboardSettings settings)
    {
        // First, so that the logs and the limits see the client a trusted proxy forwards, never one a client names.
        if (settings.TrustedProxyNetworks() is { Count: > 0 } proxies) app.UseForwardedHeaders(ForwardedFrom(proxies));
        var requestLog = app.Services.GetRequiredService<RequestLogging>();
        app.Use((context, next) => requestLog.InvokeAsync(context, next));
        app.UseStatusCodePages(async context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            await LeaderboardEndpoints.Error(status, ReasonPhrases(status)).ExecuteAsync(context.HttpContext);
        });
        app.Use(DotSegments.InvokeAsync);
        var limits = app.Services.GetRequiredService<RateLimits>();
        if (limits.Enabled) app.Use((context, next) => limits.InvokeAsync(context, next));
        app.Services.GetRequiredService<LeaderboardEndpoints>().Map(app);
        DailyWiring.Map(app);
    }

    /// <summary>
    /// X-Forwarded-For from <paramref name="proxies"/> only (the framework's default trust of loopback is dropped),
    /// walked back through as many of them as are chained.
    /// </summary>
    internal static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<System.Net.IPNetwork> proxies)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var network in proxies) options.KnownIPNetworks.Add(network);
        return options;
    }

    /// <summary>429 with Retry-After in whole seconds, at least one.</summary>
    public static IResult TooManyRequests(TimeSpan retryAfter) => new RetryAfterResult(retryAfter,
        LeaderboardEndpoints.Error(StatusCodes.Status429TooManyRequests, "too many requests"));

    private sealed class RetryAfterResult(TimeSpan wait, IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            httpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(httpContext);
        }
    }

    private static string ReasonPhrases(int status) => status switch
    {
        StatusCodes.Status404NotFound => "no such endpoint",
        StatusCodes.Status405MethodNotAllowed => "only GET is served",
        _ => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status),
    };
}
