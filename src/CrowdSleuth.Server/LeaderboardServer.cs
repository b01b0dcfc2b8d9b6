using CrowdSleuth.Server.Hosting;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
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

    /// <summary>The address the server listens on, with the real port when port 0 was asked for.</summary>
    public Uri BaseAddress { get; }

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
        if (options.LoggerProvider != null) builder.Logging.AddProvider(options.LoggerProvider);
        builder.WebHost.UseUrls(options.Url);

        using var bootLoggers = LoggerFactory.Create(l =>
        {
            l.SetMinimumLevel(options.MinimumLogLevel);
            if (options.LoggerProvider != null) l.AddProvider(new NonDisposingProvider(options.LoggerProvider));
        });
        var store = await LeaderboardApp.OpenStoreAsync(settings, options.DataDir, bootLoggers);
        WebApplication? app = null;
        try
        {
            LeaderboardApp.AddServices(builder, settings, store, options.DataDir);
            app = builder.Build();
            LeaderboardApp.MapPipeline(app, settings);
            await app.StartAsync(ct);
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

    /// <summary>Lends the caller's provider to a short-lived factory without disposing it.</summary>
    private sealed class NonDisposingProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
