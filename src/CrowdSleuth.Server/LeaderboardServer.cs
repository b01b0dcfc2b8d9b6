using CrowdSleuth.Server.Hosting;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server;

/// <summary>
/// The leaderboard hosted inside another process (the desktop game, tests). Start it with
/// <see cref="StartAsync"/>; <see cref="StopAsync"/> or disposal stops taking requests, lets the
/// running ones finish and writes every acknowledged upload before it returns.
/// </summary>
public sealed class LeaderboardServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ILeaderboardStore _store;
    private int _stopped;

    private LeaderboardServer(WebApplication app, ILeaderboardStore store, Uri baseAddress)
    {
        _app = app;
        _store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>The storage engine (tests look at what it holds).</summary>
    internal ILeaderboardStore Store => _store;

    /// <summary>The connection caps (tests look at the connections held).</summary>
    internal Hosting.ConnectionCaps Connections => _app.Services.GetRequiredService<Hosting.ConnectionCaps>();

    /// <summary>The address the server listens on, with the real port when port 0 was asked for.</summary>
    public Uri BaseAddress { get; }

    /// <exception cref="StartupException">A damaged or foreign file, a server key that does not match the board, a data dir held by another server or unusable, or an address in use.</exception>
    public static async Task<LeaderboardServer> StartAsync(LeaderboardServerOptions options, CancellationToken ct = default)
    {
        var settings = options.Settings;
        settings.DataDir = options.DataDir;
        settings.Validate();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LeaderboardServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The host process's own configuration (environment, appsettings) must not reach the embedded server.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        if (options.LoggerProvider != null) builder.Logging.AddProvider(options.LoggerProvider);
        builder.WebHost.UseUrls(options.Url);
        // The hosting process owns Ctrl+C and SIGTERM; the server stops only through StopAsync.
        builder.Services.AddSingleton<IHostLifetime, HostOwnedLifetime>();

        using var bootLoggers = LoggerFactory.Create(l =>
        {
            l.SetMinimumLevel(options.MinimumLogLevel);
            if (options.LoggerProvider != null) l.AddProvider(new NonDisposingProvider(options.LoggerProvider));
        });
        var (store, sealer) = await LeaderboardApp.OpenAsync(settings, options.DataDir, bootLoggers, options.Time);
        WebApplication? app = null;
        try
        {
            LeaderboardApp.AddServices(builder, settings, store, sealer, options.Time);
            app = builder.Build();
            LeaderboardApp.MapPipeline(app, settings);
            await LeaderboardApp.StartListeningAsync(app, options.Url, ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new LeaderboardServer(app, store, new Uri(address));
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            await _app.StopAsync(ct);
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private sealed class HostOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Lends the caller's provider to a short-lived factory without disposing it.</summary>
    private sealed class NonDisposingProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
