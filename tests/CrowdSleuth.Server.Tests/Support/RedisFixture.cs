using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrowdSleuth.Server.Tests.Support;

/// <summary>
/// A Redis for the Redis half of the storage suite: the one named by CROWDSLEUTH_TEST_REDIS
/// (host:port), else a private redis-server from PATH on a free loopback port. Without either the
/// tests skip, except under CI=true, where they fail.
/// </summary>
public sealed class RedisFixture : IAsyncLifetime
{
    public const string AddressVariable = "CROWDSLEUTH_TEST_REDIS";

    private Process? _ownServer;

    public string? Address { get; private set; }

    public string Unavailable { get; private set; } = "";

    public async Task InitializeAsync()
    {
        string? configured = Environment.GetEnvironmentVariable(AddressVariable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            Address = configured.Trim();
            return;
        }
        string? exe = FindOnPath("redis-server");
        if (exe == null)
        {
            Unavailable = $"no Redis: {AddressVariable} is unset and redis-server is not on PATH";
            return;
        }

        int port = FreeLoopbackPort();
        _ownServer = LaunchServer(exe, port);

        for (int i = 0; i < 100; i++)
        {
            if (await PingAsync(port))
            {
                Address = $"127.0.0.1:{port}";
                return;
            }
            if (_ownServer.HasExited) break;
            await Task.Delay(50);
        }
        Unavailable = "redis-server did not answer PING";
    }

    /// <summary>Starts a throw-away redis-server on a loopback port: no persistence, its output drained.</summary>
    public static Process LaunchServer(string exe, int port)
    {
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--bind", "127.0.0.1", "--port", port.ToString(), "--save", "", "--appendonly", "no", "--daemonize", "no" })
            start.ArgumentList.Add(arg);
        Process server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    /// <summary>Skips the calling test when no Redis is at hand; fails it instead under CI.</summary>
    public string Require()
    {
        if (Address != null) return Address;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail($"CI=true and {Unavailable}");
        Skip.If(true, Unavailable);
        return "";
    }

    public async Task DisposeAsync()
    {
        if (_ownServer is { HasExited: false })
        {
            _ownServer.Kill();
            await _ownServer.WaitForExitAsync();
        }
        _ownServer?.Dispose();
    }

    internal static async Task<bool> PingAsync(int port)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            int n = await stream.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    internal static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
