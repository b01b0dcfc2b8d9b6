using System.Net;
using System.Net.Sockets;
using System.Text;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Hosting;

/// <summary>
/// Idle connections held from one loopback address (any 127.0.0.0/8 address is this machine), many
/// more than a cap: the server serves up to the cap, closes the rest at once, and goes on serving
/// other addresses. A small copy of bench/server/connection-flood.sh, which holds 25,000.
/// </summary>
public sealed class ConnectionCapTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-conn-" + Guid.NewGuid().ToString("N"));
    private readonly List<Socket> _held = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        foreach (var socket in _held) socket.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        return Task.CompletedTask;
    }

    private async Task<TestBoard> StartAsync(int maxTotal, int maxPerClient, string[]? trustedProxies = null)
    {
        var settings = new LeaderboardSettings { MaxConnections = maxTotal, MaxConnectionsPerClient = maxPerClient, TrustedProxies = trustedProxies ?? [] };
        settings.RateLimit.Enabled = false;
        return await TestBoard.StartAsync(settings, _dataDir);
    }

    /// <summary>Opens <paramref name="count"/> connections from <paramref name="source"/> that send nothing.</summary>
    private async Task<List<Socket>> HoldAsync(TestBoard board, IPAddress source, int count)
    {
        var sockets = new List<Socket>();
        for (int i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _held.Add(socket);
            socket.Bind(new IPEndPoint(source, 0));
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, board.Server.BaseAddress.Port));
            }
            catch (SocketException)
            {
                // The server's reset of a connection past a cap can reach the connect itself.
            }
            sockets.Add(socket);
        }
        return sockets;
    }

    /// <summary>Sends a health check on each held connection: how many the server answered (the others it has closed).</summary>
    private static async Task<int> AnsweredAsync(IEnumerable<Socket> sockets)
    {
        byte[] request = Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n\r\n");
        var answers = await Task.WhenAll(sockets.Select(async socket =>
        {
            try
            {
                await socket.SendAsync(request);
                var buffer = new byte[512];
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                int read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
                return read > 0 && Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                return false; // reset by the server, or never connected
            }
        }));
        return answers.Count(a => a);
    }

    /// <summary>A well-behaved client on another address.</summary>
    private static async Task<HttpStatusCode> OtherClientAsync(TestBoard board, IPAddress source)
    {
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = board.Server.BaseAddress };
        using var response = await http.GetAsync("/get_rank/Ann");
        return response.StatusCode;
    }

    [Fact]
    public async Task Connections_past_the_per_client_cap_are_closed_and_other_addresses_are_served()
    {
        const int Cap = 8;
        await using var board = await StartAsync(maxTotal: 1000, maxPerClient: Cap);
        var flood = await HoldAsync(board, IPAddress.Parse("127.0.0.2"), 10 * Cap);

        Assert.Equal(HttpStatusCode.OK, await OtherClientAsync(board, IPAddress.Parse("127.0.0.3")));
        Assert.Equal(Cap, await AnsweredAsync(flood));

        // Once the flood hangs up, its address is served again.
        foreach (var socket in flood) socket.Close();
        await WaitUntilAsync(() => board.Server.Connections.Open <= 1);
        Assert.Equal(HttpStatusCode.OK, await OtherClientAsync(board, IPAddress.Parse("127.0.0.2")));
    }

    [Fact]
    public async Task A_trusted_proxy_holds_connections_past_the_per_client_cap_but_not_past_the_total()
    {
        const int PerClient = 4, Total = 20;
        await using var board = await StartAsync(maxTotal: Total, maxPerClient: PerClient, trustedProxies: ["127.0.0.6"]);
        var proxy = await HoldAsync(board, IPAddress.Parse("127.0.0.6"), 4 * PerClient);
        var client = await HoldAsync(board, IPAddress.Parse("127.0.0.7"), 2 * PerClient);
        await WaitUntilAsync(() => board.Server.Connections.Open == Total);

        Assert.Equal(4 * PerClient, await AnsweredAsync(proxy));
        Assert.Equal(PerClient, await AnsweredAsync(client));
        Assert.Equal(0, await AnsweredAsync(await HoldAsync(board, IPAddress.Parse("127.0.0.6"), 2)));
    }

    [Fact]
    public async Task Connections_past_the_total_cap_are_closed_until_some_are_released()
    {
        const int Cap = 12;
        await using var board = await StartAsync(maxTotal: Cap, maxPerClient: 1000);
        var held = await HoldAsync(board, IPAddress.Parse("127.0.0.4"), Cap);
        await WaitUntilAsync(() => board.Server.Connections.Open == Cap);
        var late = await HoldAsync(board, IPAddress.Parse("127.0.0.5"), 3);
        Assert.Equal(0, await AnsweredAsync(late));

        held[0].Close();
        await WaitUntilAsync(() => board.Server.Connections.Open < Cap);
        Assert.Equal(HttpStatusCode.OK, await OtherClientAsync(board, IPAddress.Parse("127.0.0.5")));
        Assert.Equal(Cap - 1, await AnsweredAsync(held.Skip(1)));
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (int i = 0; i < 200 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition());
    }
}
