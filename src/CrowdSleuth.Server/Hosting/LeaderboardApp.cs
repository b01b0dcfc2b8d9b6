using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using CrowdSleuth.Server.Nicknames;
using CrowdSleuth.Server.Protocol;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Hosting;

/// <summary>Builds the leaderboard application, shared by the stand-alone program and the embedded server.</summary>
internal static class LeaderboardApp
{
    /// <summary>Opens the storage engine the settings name. The caller disposes it after the app has stopped.</summary>
    public static async Task<ILeaderboardStore> OpenStoreAsync(LeaderboardSettings settings, string dataDir, ILoggerFactory loggers)
    {
        if (settings.Storage == StorageEngine.Redis)
        {
            if (settings.MaxScore > RedisLeaderboardStore.MaxSupportedScore)
                throw new InvalidOperationException($"Leaderboard:MaxScore must be at most {RedisLeaderboardStore.MaxSupportedScore} with Redis.");
            return await RedisLeaderboardStore.OpenAsync(settings.RedisConnection, settings.RedisKeyPrefix);
        }
        return await SqliteLeaderboardStore.OpenAsync(dataDir, loggers.CreateLogger<SqliteLeaderboardStore>(), sync: settings.SqliteSync);
    }

    public static void AddServices(WebApplicationBuilder builder, LeaderboardSettings settings, ILeaderboardStore store, string dataDir)
    {
        settings.Validate();
        // ASP.NET's own request lines carry the query string, where uploads may put their key and
        // signature; the server's request log (path only) replaces them.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", level => level >= LogLevel.Warning);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(InstallKeySealer.FromSettings(settings.ServerKey, dataDir));
        builder.Services.AddSingleton(new NicknameGenerator());
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<LeaderboardEndpoints>();
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJsonContext.Utf8));
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
        if (settings.RateLimit.Enabled) AddRateLimiter(builder.Services, settings.RateLimit);
    }

    public static void MapPipeline(WebApplication app, LeaderboardSettings settings)
    {
        var requestLogger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogging.Category);
        app.Use((context, next) => RequestLogging.InvokeAsync(context, next, requestLogger));
        app.UseStatusCodePages(async context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            await LeaderboardEndpoints.Error(status, ReasonPhrases(status)).ExecuteAsync(context.HttpContext);
        });
        if (settings.RateLimit.Enabled) app.UseRateLimiter();
        app.Services.GetRequiredService<LeaderboardEndpoints>().Map(app);
    }

    private static void AddRateLimiter(IServiceCollection services, RateLimitSettings limits)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
            {
                if (context.Request.Path.StartsWithSegments("/health")) return RateLimitPartition.GetNoLimiter(IPAddress.None);
                var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
                return RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.Burst,
                    TokensPerPeriod = limits.PermitsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            options.OnRejected = async (context, ct) =>
            {
                var retryAfter = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);
                int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
                context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await LeaderboardEndpoints.Error(StatusCodes.Status429TooManyRequests, "too many requests").ExecuteAsync(context.HttpContext);
            };
        });
    }

    private static string ReasonPhrases(int status) => status switch
    {
        StatusCodes.Status404NotFound => "no such endpoint",
        StatusCodes.Status405MethodNotAllowed => "only GET is served",
        _ => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status),
    };
}
