using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Server;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Desktop;

/// <summary>
/// The leaderboard out of the box: when the configured leaderboard address is on this machine and nothing answers
/// there, the server is started inside the game process on SQLite in the data dir. Called by the entry before the
/// nickname request; the handle it returns is disposed at exit, which stops the server gracefully.
/// </summary>
public static class EmbeddedLeaderboard
{
    /// <summary>Folder of the embedded server's database and key, inside the game's data dir.</summary>
    public const string DataFolder = "leaderboard";

    /// <summary>How long the probe waits for something on the address to answer.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Starts the embedded server when the host of <see cref="AppConfig.URL_NICKNAME_ZH"/> is this machine and no
    /// one listens on its port. Returns the running server, or null when none was started (remote address, an
    /// answer already there, or a start that failed — all logged; the client's fallbacks then apply).
    /// <paramref name="contentDir"/> is the game's asset folder (null: the one beside the program): the server judges
    /// daily replays with the same content the game plays them with.
    /// </summary>
    public static Task<IAsyncDisposable?> EnsureRunningAsync(
        AppConfig config,
        string dataDir,
        ILoggerProvider? serverLogs = null,
        TimeSpan? probeTimeout = null,
        string? contentDir = null,
        CancellationToken cancellationToken = default)
    {
        // Probing and building the web host take a while; keep that off the main thread and its frames.
        string nicknameUrl = config.URL_NICKNAME_ZH;
        return Task.Run(() => EnsureAsync(nicknameUrl, dataDir, serverLogs, probeTimeout, contentDir, cancellationToken), cancellationToken);
    }

    static async Task<IAsyncDisposable?> EnsureAsync(
        string nicknameUrl,
        string dataDir,
        ILoggerProvider? serverLogs,
        TimeSpan? probeTimeout,
        string? contentDir,
        CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(nicknameUrl, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            Log.Info("Leaderboard: \"{0}\" is not a plain HTTP address; no embedded server", nicknameUrl);
            return null;
        }

        string authority = uri.GetLeftPart(UriPartial.Authority);
        if (!IsThisMachine(uri))
        {
            Log.Info("Leaderboard: {0} is not on this machine; no embedded server", authority);
            return null;
        }

        TimeSpan wait = probeTimeout ?? ProbeTimeout;
        if (await AnswersAsync(uri, wait, cancellationToken))
        {
            if (!await IsLeaderboardAsync(authority, wait, cancellationToken))
            {
                Log.Error("Leaderboard: something else answers at {0}; no embedded server", authority);
            }
            else
            {
                Log.Info("Leaderboard: using the server already running at {0}", authority);
            }

            return null;
        }

        try
        {
            LeaderboardServer server = await LeaderboardServer.StartAsync(
                new LeaderboardServerOptions
                {
                    Url = authority,
                    DataDir = Path.Combine(dataDir, DataFolder),
                    LoggerProvider = serverLogs,
                    Settings = new LeaderboardSettings { Daily = new DailySettings { ContentDir = contentDir ?? "" } },
                },
                cancellationToken);
            Log.Info("Leaderboard: embedded server started at {0}", server.BaseAddress);
            return server;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("Leaderboard: the embedded server could not start at {0}: {1}", authority, e.Message);
            return null;
        }
    }

    /// <summary>True for localhost, loopback addresses and the addresses of this machine's interfaces.</summary>
    public static bool IsThisMachine(Uri uri)
    {
        if (uri.IsLoopback)
        {
            return true;
        }

        // Names other than localhost are not resolved: a slow DNS answer must not delay start-up, and a server
        // bound to a name would listen on every interface.
        if (!IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out IPAddress? address))
        {
            return false;
        }

        if (IPAddress.IsLoopback(address))
        {
            return true;
        }

        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Any(u => u.Address.Equals(address));
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>A TCP connect to the address's port succeeds within <paramref name="timeout"/>.</summary>
    static async Task<bool> AnswersAsync(Uri uri, TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var client = new TcpClient(uri.HostNameType == UriHostNameType.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timer.CancelAfter(timeout);
        try
        {
            string host = uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns ? "127.0.0.1" : uri.IdnHost.Trim('[', ']');
            await client.ConnectAsync(host, uri.Port, timer.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return false;
        }
    }

    /// <summary>The listener answers the leaderboard's health endpoint.</summary>
    static async Task<bool> IsLeaderboardAsync(string authority, TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using HttpResponseMessage r = await http.GetAsync(authority + "/health", cancellationToken);
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return false;
        }
    }
}
