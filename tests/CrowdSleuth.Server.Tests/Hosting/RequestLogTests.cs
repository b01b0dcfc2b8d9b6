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
