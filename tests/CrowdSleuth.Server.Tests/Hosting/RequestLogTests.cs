using System.Collections.Concurrent;
using System.Net;
using CrowdSleuth.Server.Security;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Tests.Hosting;

public sealed class RequestLogTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-log-" + Guid.NewGuid().ToString("N"));
    private readonly CollectingProvider _logs = new();
    private LeaderboardServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = _dataDir,
            LoggerProvider = _logs,
            // Accepted requests in full, as well as the refusals.
            MinimumLogLevel = LogLevel.Debug,
        });
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public async Task Each_request_is_logged_with_its_path_and_status_but_never_its_credentials()
    {
        string key = UploadSigner.CreateInstallKey();
        var signed = UploadSigner.Sign(key, "Ann_FACE_LINEUP_d1", 100, DateTimeOffset.UtcNow, includeKey: true);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync("/update_score/Ann_FACE_LINEUP_d1/100" + signed.Query)).StatusCode);
        using (var request = new HttpRequestMessage(HttpMethod.Get, "/update_score/Ann_FACE_LINEUP_d1/101"))
        {
            foreach (var (name, value) in UploadSigner.Sign(key, "Ann_FACE_LINEUP_d1", 101, DateTimeOffset.UtcNow, includeKey: true).Headers)
                request.Headers.Add(name, value);
            Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(request)).StatusCode);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.GetAsync("/get_ranklist/x")).StatusCode);
        await _server.StopAsync();

        var lines = _logs.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains("/update_score/Ann_FACE_LINEUP_d1/100") && l.Contains(" 200 "));
        Assert.Contains(lines, l => l.Contains("/get_ranklist/x") && l.Contains(" 400 "));
        string[] secrets = [key, signed.Query, .. signed.Headers.Select(h => h.Value).Where(v => v.Length > 12)];
        Assert.All(lines, line => Assert.All(secrets, secret => Assert.DoesNotContain(secret, line)));
        Assert.DoesNotContain(lines, l => l.Contains("sig=") || l.Contains("key="));
    }

    /// <summary>
    /// Refusals are summed per client and kind after the first of each; accepted requests are summed
    /// per status and route, or written in full at the Debug level. Every sum names the instance:
    /// the configured name, or else the host name and the port.
    /// </summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "web-7")]
    public async Task Refusals_are_summed_per_client_and_kind_and_accepted_requests_per_route_unless_debug_is_on(bool debug, string instanceName)
    {
        var logs = new CollectingProvider();
        var settings = new LeaderboardSettings { RefusalLogSeconds = 3600, InstanceName = instanceName };
        settings.RateLimit.Enabled = false;
        string dataDir = _dataDir + "-sums";
        var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = dataDir,
            LoggerProvider = logs,
            Settings = settings,
            MinimumLogLevel = debug ? LogLevel.Debug : LogLevel.Information,
        });
        string instance = instanceName.Length > 0 ? instanceName : $"{Dns.GetHostName()}:{server.BaseAddress.Port}";
        try
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            for (int i = 0; i < 40; i++) Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"/get_ranklist/x{i}")).StatusCode);
            for (int i = 0; i < 25; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync($"/update_score/U{i}/5")).StatusCode);
            for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/get_nickname_en")).StatusCode);
            for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"/get_rank/R{i}")).StatusCode);
            await server.StopAsync();
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }

        var lines = logs.Lines.Where(l => l.Contains("/get_") || l.Contains("/update_score")).ToArray();
        // The first refusal of each kind in full, the rest as one sum.
        Assert.Single(lines, l => l.Contains("/get_ranklist/x") && l.Contains(" 400 "));
        Assert.Single(lines, l => l.StartsWith($"39 more 400 refusals of /get_ranklist/{{count}} from 127.0.0.1 in the last 3600 s on {instance} ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("/update_score/U") && l.Contains(" 401 "));
        Assert.Single(lines, l => l.StartsWith($"24 more 401 refusals of /update_score/{{uid}}/{{score}} from 127.0.0.1 in the last 3600 s on {instance} ", StringComparison.Ordinal));
        if (debug)
        {
            Assert.Equal(5, lines.Count(l => l.Contains("/get_nickname_en 200")));
            Assert.Equal(3, lines.Count(l => l.Contains("/get_rank/R") && l.Contains(" 200 ")));
            Assert.DoesNotContain(lines, l => l.Contains(" answered "));
            Assert.Equal(12, lines.Length);
        }
        else
        {
            Assert.Single(lines, l => l.StartsWith($"5 requests of /get_nickname_en answered 200 in the last 3600 s on {instance} ", StringComparison.Ordinal));
            Assert.Single(lines, l => l.StartsWith($"3 requests of /get_rank/{{uid}} answered 200 in the last 3600 s on {instance} ", StringComparison.Ordinal));
            Assert.Equal(6, lines.Length);
        }
    }

    private sealed class CollectingProvider : ILoggerProvider
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Collector(this);

        public void Dispose()
        {
        }

        private sealed class Collector(CollectingProvider owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue(formatter(state, exception) + " " + exception);
        }
    }
}
