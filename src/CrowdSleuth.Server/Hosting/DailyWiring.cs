using CrowdSleuth.Server.Protocol;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Simulation;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Hosting;

/// <summary>Adds the daily case to the application: its store beside the main board's, the judge and the verification pool.</summary>
internal static class DailyWiring
{
    /// <summary>Name of the built asset folder beside the program, where the game keeps its content.</summary>
    public const string DefaultContentFolder = "assets";

    /// <summary>Opens the daily store on the main board's engine (SQLite: its own file in the data dir).</summary>
    /// <exception cref="StartupException">The daily SQLite file is damaged.</exception>
    public static void AddServices(IServiceCollection services, LeaderboardSettings settings, ILeaderboardStore store, InstallKeySealer sealer)
    {
        if (!settings.Daily.Enabled) return;
        IDailyStore daily = store is RedisLeaderboardStore redis
            ? new RedisDailyStore(redis.Connection, settings.RedisKeyPrefix, redis.WriteConnection, redis.WaitReplicas, redis.WaitTimeoutMs)
            : SqliteDailyStore.Open(settings.DataDir, settings.SqliteSync);
        // Registered through a factory, so that the container disposes it when the app stops.
        services.AddSingleton(_ => daily);
        services.AddSingleton(new VerificationPool(settings.Daily.Workers, settings.Daily.VerifyQueue));
        services.AddSingleton(sp => LoadJudge(settings, sealer, sp.GetRequiredService<ILoggerFactory>().CreateLogger("CrowdSleuth.Server.Startup")));
        services.AddSingleton(sp =>
        {
            // A start that claims its uid spends the new-uid budget, as a claiming upload does.
            var limits = sp.GetRequiredService<RateLimits>();
            return new DailyEndpoints(
                store, sp.GetRequiredService<IDailyStore>(), sp.GetRequiredService<JudgeHolder>().Judge, sp.GetRequiredService<VerificationPool>(), sealer, settings,
                sp.GetRequiredService<TimeProvider>(), ct => limits.TryTakeUploadAsync(claims: true, ct),
                sp.GetRequiredService<ILogger<DailyEndpoints>>());
        });
    }

    public static void Map(WebApplication app)
    {
        var endpoints = app.Services.GetService<DailyEndpoints>();
        endpoints?.Map(app);
    }

    /// <summary>The content folder the settings name, else the asset folder beside the program.</summary>
    public static string ContentDir(DailySettings settings) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(settings.ContentDir) ? Path.Combine(AppContext.BaseDirectory, DefaultContentFolder) : settings.ContentDir);

    /// <summary>Without the game's content the server cannot judge replays: the daily routes then answer 503, the rest works.</summary>
    private static JudgeHolder LoadJudge(LeaderboardSettings settings, InstallKeySealer sealer, ILogger logger)
    {
        string dir = ContentDir(settings.Daily);
        try
        {
            var content = SimContent.Load(dir);
            logger.LogInformation("Daily case: content {ContentHash} from {ContentDir}", content.ContentHash, dir);
            return new JudgeHolder(new DailyJudge(content, sealer.DeriveKey("daily case")));
        }
        catch (SimContentException ex)
        {
            logger.LogWarning("Daily case unavailable (starts and replays answer 503): {Problem}", ex.Message);
            return new JudgeHolder(null);
        }
    }

    private sealed record JudgeHolder(IDailyJudge? Judge);
}
