using System.Net;
using System.Text.Json;
using CrowdSleuth.Server.Security;

namespace CrowdSleuth.Server.Tests.Support;

/// <summary>A real leaderboard server on a free loopback port and an HttpClient that speaks to it.</summary>
internal sealed class TestBoard : IAsyncDisposable
{
    private TestBoard(LeaderboardServer server)
    {
        Server = server;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public LeaderboardServer Server { get; }

    public HttpClient Http { get; }

    public static async Task<TestBoard> StartAsync(LeaderboardSettings settings, string dataDir, TimeProvider? time = null, Microsoft.Extensions.Logging.ILoggerProvider? logs = null) =>
        new(await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = dataDir,
            Settings = settings,
            Time = time ?? TimeProvider.System,
            LoggerProvider = logs,
        }));

    public async Task<Reply> GetAsync(string pathAndQuery, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, pathAndQuery);
        foreach (var (name, value) in headers ?? []) request.Headers.Add(name, value);
        using var response = await Http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, JsonDocument.Parse(body).RootElement.Clone(), response.Headers.RetryAfter?.Delta);
    }

    /// <summary>A signed upload, by default carrying the install key in headers.</summary>
    public Task<Reply> UploadAsync(string uid, int score, string installKey, bool includeKey = true, DateTimeOffset? at = null, bool asQuery = false)
    {
        var signed = UploadSigner.Sign(installKey, uid, score, at ?? DateTimeOffset.UtcNow, includeKey);
        string path = UploadPath(uid, score.ToString());
        return asQuery ? GetAsync(path + signed.Query) : GetAsync(path, signed.Headers);
    }

    public static string UploadPath(string uid, string score) => $"/update_score/{Uri.EscapeDataString(uid)}/{score}";

    public async Task<(int Rank, int Score)> RankAsync(string uid)
    {
        var reply = await GetAsync($"/get_rank/{Uri.EscapeDataString(uid)}");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return (reply.Body.GetProperty("rank").GetInt32(), reply.Body.GetProperty("score").GetInt32());
    }

    public async Task<string[]> ListAsync(int count)
    {
        var reply = await GetAsync($"/get_ranklist/{count}");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(0, reply.Body.GetProperty("code").GetInt32());
        return reply.Body.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>A clock that stands still until a test moves it.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

internal sealed record Reply(HttpStatusCode Status, JsonElement Body, TimeSpan? RetryAfter)
{
    public (int Rank, int Score) RankAndScore => (Body.GetProperty("rank").GetInt32(), Body.GetProperty("score").GetInt32());
}
