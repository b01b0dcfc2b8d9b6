using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Threading.RateLimiting;
using CrowdSleuth.Server.Nicknames;
using CrowdSleuth.Server.Protocol;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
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
        var store = await OpenStoreAsync(settings, dataDir, loggers, time, logger);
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
            throw new StartupException($"Redis at {settings.RedisConnection}: {ex.Message}", ex);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static async Task<ILeaderboardStore> OpenStoreAsync(LeaderboardSettings settings, string dataDir, ILoggerFactory loggers, TimeProvider time, ILogger logger)
    {
        if (settings.Storage == StorageEngine.Redis)
        {
            if (settings.MaxScore > RedisLeaderboardStore.MaxSupportedScore)
                throw new StartupException($"Leaderboard:MaxScore must be at most {RedisLeaderboardStore.MaxSupportedScore} with Redis.");
            try
            {
                return await RedisLeaderboardStore.OpenAsync(settings.RedisConnection, settings.RedisKeyPrefix, time);
            }
            catch (Exception ex) when (ex is StackExchange.Redis.RedisException or TimeoutException)
            {
                throw new StartupException($"Redis at {settings.RedisConnection} cannot be reached: {ex.Message}", ex);
            }
        }
        var storeLogger = loggers.CreateLogger<SqliteLeaderboardStore>();
        try
        {
            return await SqliteLeaderboardStore.OpenAsync(dataDir, storeLogger, time, settings.SqliteSync, settings.InstallKeyCacheSize);
        }
        catch (DamagedBoardException ex) when (settings.Recover)
        {
            string aside = SqliteLeaderboardStore.MoveAside(dataDir);
            logger.LogWarning("{Problem}; moved it to {Aside} and starting with an empty board", ex.Message, aside);
            return await SqliteLeaderboardStore.OpenAsync(dataDir, storeLogger, time, settings.SqliteSync, settings.InstallKeyCacheSize);
        }
        catch (DamagedBoardException ex)
        {
            throw new StartupException($"{ex.Message}; the file is left as it is (start with --Leaderboard:Recover=true to move it aside and start empty)", ex);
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
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(sealer);
        builder.Services.AddSingleton(new NicknameGenerator());
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton(_ => new GlobalLimits(settings.RateLimit));
        builder.Services.AddSingleton(sp => new RequestLogging(
            sp.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogging.Category), TimeSpan.FromSeconds(settings.RefusalLogSeconds)));
        builder.Services.AddSingleton<LeaderboardEndpoints>();
        DailyWiring.AddServices(builder.Services, settings, store, sealer);
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJsonContext.Utf8));
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
        builder.WebHost.ConfigureKestrel(k => k.ConfigureEndpointDefaults(listen => listen.Use(KestrelRefusals.Rewrite)));
        if (settings.RateLimit.Enabled) AddRateLimiter(builder.Services, settings.RateLimit);
    }

    public static void MapPipeline(WebApplication app, LeaderboardSettings settings)
    {
        var requestLog = app.Services.GetRequiredService<RequestLogging>();
        app.Use((context, next) => requestLog.InvokeAsync(context, next));
        app.UseStatusCodePages(async context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            await LeaderboardEndpoints.Error(status, ReasonPhrases(status)).ExecuteAsync(context.HttpContext);
        });
        if (settings.RateLimit.Enabled) app.UseRateLimiter();
        app.Services.GetRequiredService<LeaderboardEndpoints>().Map(app);
        DailyWiring.Map(app);
    }

    private static void AddRateLimiter(IServiceCollection services, RateLimitSettings limits)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            var perClient = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
            {
                if (context.Request.Path.StartsWithSegments("/health")) return RateLimitPartition.GetNoLimiter(IPAddress.None);
                return RateLimitPartition.GetTokenBucketLimiter(ClientKey.Of(context.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.Burst,
                    TokensPerPeriod = limits.PermitsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            // One bucket that every client's uploads share; other requests pass it.
            var allUploads = PartitionedRateLimiter.Create<HttpContext, bool>(context =>
            {
                bool upload = context.Request.Path.StartsWithSegments("/update_score");
                return upload
                    ? RateLimitPartition.GetTokenBucketLimiter(true, _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = limits.UploadsPerSecond,
                        TokensPerPeriod = limits.UploadsPerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    })
                    : RateLimitPartition.GetNoLimiter(false);
            });
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(perClient, allUploads);
            options.OnRejected = async (context, ct) =>
            {
                var retryAfter = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);
                await TooManyRequests(retryAfter).ExecuteAsync(context.HttpContext);
            };
        });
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
