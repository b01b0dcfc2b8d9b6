using CrowdSleuth.Server;
using CrowdSleuth.Server.Hosting;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

// Stand-alone leaderboard: appsettings.json, environment variables (Leaderboard__MaxScore=...) and
// the command line (--urls, --Leaderboard:Storage=Redis) configure it in the ASP.NET way.
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
var settings = builder.Configuration.GetSection("Leaderboard").Get<LeaderboardSettings>() ?? new LeaderboardSettings();
string dataDir = Path.GetFullPath(settings.DataDir, Directory.GetCurrentDirectory());
string urls = builder.Configuration["urls"] is { Length: > 0 } configured ? configured : "http://127.0.0.1:3001";
builder.WebHost.UseUrls(urls);
builder.Logging.AddSimpleConsole(o =>
{
    o.SingleLine = true;
    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
    o.UseUtcTimestamp = true;
});

using var bootLoggers = LoggerFactory.Create(l => l.AddSimpleConsole(o => o.SingleLine = true));
ILeaderboardStore store;
InstallKeySealer sealer;
try
{
    settings.Validate();
    (store, sealer) = await LeaderboardApp.OpenAsync(settings, dataDir, bootLoggers, TimeProvider.System);
}
catch (Exception ex) when (ex is StartupException or InvalidOperationException)
{
    // An operator's fault to fix: one line, no stack trace.
    Console.Error.WriteLine($"leaderboard: cannot start: {ex.Message}");
    return 1;
}
try
{
    LeaderboardApp.AddServices(builder, settings, store, sealer, TimeProvider.System);
    await using var app = builder.Build();
    LeaderboardApp.MapPipeline(app, settings);
    await LeaderboardApp.StartListeningAsync(app, urls, CancellationToken.None);
    await app.WaitForShutdownAsync();
}
catch (StartupException ex)
{
    Console.Error.WriteLine($"leaderboard: cannot start: {ex.Message}");
    return 1;
}
finally
{
    // After the server has drained its requests, so that every acknowledged upload is written.
    await store.DisposeAsync();
}
return 0;
