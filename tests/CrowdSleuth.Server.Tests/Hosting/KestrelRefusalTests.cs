using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Hosting;

/// <summary>Requests that Kestrel refuses before the app sees them, sent as raw bytes.</summary>
public sealed class KestrelRefusalTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-kestrel-" + Guid.NewGuid().ToString("N"));
    private TestBoard _board = null!;

    public async Task InitializeAsync()
    {
        var settings = new LeaderboardSettings();
        settings.RateLimit.Enabled = false;
        _board = await TestBoard.StartAsync(settings, _dataDir);
    }

    public async Task DisposeAsync()
    {
        await _board.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    public static TheoryData<string, int> Refused() => new()
    {
        { "GET /get_rank/a\0b HTTP/1.1\r\nHost: x\r\n\r\n", 400 },
        { $"GET /get_rank/{new string('a', 8 * 1024)} HTTP/1.1\r\nHost: x\r\n\r\n", 414 },
        { $"GET /get_rank/a HTTP/1.1\r\nHost: x\r\nX-Big: {new string('b', 32 * 1024)}\r\n\r\n", 431 },
        { "GET /get_rank/a HTTP/1.1\r\nHost: x\r\nBad Header\r\n\r\n", 400 },
        { "GET /get_rank/a HTTP/9.9\r\nHost: x\r\n\r\n", 505 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Kestrels_own_refusals_answer_with_the_json_error_body(string request, int status)
    {
        string response = await SendRawAsync(request);
        string head = response[..response.IndexOf("\r\n\r\n", StringComparison.Ordinal)];
        string body = response[(head.Length + 4)..];
        Assert.StartsWith($"HTTP/1.1 {status} ", head);
        Assert.Contains("Content-Type: application/json; charset=utf-8", head);
        Assert.Contains($"Content-Length: {Encoding.UTF8.GetByteCount(body)}", head);
        using var json = JsonDocument.Parse(body);
        Assert.Equal(status, json.RootElement.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("error").GetString()));
    }

    /// <summary>
    /// The uids "." and "..", which Kestrel would resolve away as dot segments, and dot segments
    /// elsewhere, which it still resolves; no HTTP library sends them as they are.
    /// </summary>
    [Theory]
    [InlineData("/get_rank/.", 400, "{\"code\":400,\"error\":\"invalid uid\"}")]
    [InlineData("/get_rank/..", 400, "{\"code\":400,\"error\":\"invalid uid\"}")]
    [InlineData("/get_rank/%2e%2E", 400, "{\"code\":400,\"error\":\"invalid uid\"}")]
    [InlineData("/update_score/../10", 400, "{\"code\":400,\"error\":\"invalid uid\"}")]
    [InlineData("/Update_Score/./10?ts=1", 400, "{\"code\":400,\"error\":\"invalid uid\"}")]
    [InlineData("/get_nickname/../get_rank/Ann", 200, "{\"rank\":0,\"score\":0}")]
    public async Task Dot_segments_as_a_uid_are_refused_with_400(string path, int status, string body)
    {
        using var connection = new RawHttpConnection(new IPEndPoint(IPAddress.Loopback, _board.Server.BaseAddress.Port));
        var answer = (await connection.SendAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"), 1, head: false, CancellationToken.None))[0];
        Assert.Equal(status, answer.Status);
        Assert.Equal(body, answer.BodyText);
    }

    [Fact]
    public async Task Answers_of_the_app_on_a_kept_alive_connection_pass_unchanged()
    {
        string response = await SendRawAsync("GET /get_rank/Ann HTTP/1.1\r\nHost: x\r\n\r\nGET /nowhere HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 OK", response);
        Assert.Contains("{\"rank\":0,\"score\":0}", response);
        Assert.Contains("HTTP/1.1 404 Not Found", response);
        Assert.Contains("{\"code\":404,\"error\":\"no such endpoint\"}", response);
    }

    private async Task<string> SendRawAsync(string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _board.Server.BaseAddress.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var read = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await stream.CopyToAsync(read, timeout.Token); // the server closes the connection after a refusal
        }
        catch (IOException)
        {
            // A reset after the answer was sent.
        }
        return Encoding.UTF8.GetString(read.ToArray());
    }
}
