using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// Caps on concurrent connections, in total and per client (an IPv4 address or an IPv6 /64), so
/// that one client holding many idle connections cannot use up the process's file handles. This is
/// the first connection middleware: a connection past a cap is closed at once, before Kestrel reads
/// a byte of it or builds any request. Refusals are summed into one log line per cap and interval.
/// </summary>
internal sealed partial class ConnectionCaps : IDisposable
{
    public const string Category = "CrowdSleuth.Server.Connections";

    private readonly int _maxTotal;
    private readonly int _maxPerClient;
    private readonly ILogger _logger;
    private readonly InstanceName? _instance;
    private readonly TimeSpan _interval;
    private readonly Timer _timer;
    private readonly Dictionary<IPAddress, int> _perClient = [];
    private int _total;
    private long _refusedTotal, _refusedPerClient;
    private IPAddress? _lastRefused;
    private readonly Func<IPAddress, bool>? _trustedProxy;

    /// <param name="trustedProxy">Whether an address is a proxy in front of the server, whose connections carry many
    /// clients: they count toward the total cap only.</param>
    public ConnectionCaps(int maxTotal, int maxPerClient, ILogger logger, TimeSpan interval, InstanceName? instance = null, Func<IPAddress, bool>? trustedProxy = null)
    {
        _trustedProxy = trustedProxy;
        _maxTotal = maxTotal;
        _maxPerClient = maxPerClient;
        _logger = logger;
        _interval = interval;
        _instance = instance;
        _timer = new Timer(_ => Flush(), null, interval, interval);
    }

    public int MaxTotal => _maxTotal;

    public int MaxPerClient => _maxPerClient;

    /// <summary>Connections held now (tests).</summary>
    internal int Open => Volatile.Read(ref _total);

    public ConnectionDelegate Limit(ConnectionDelegate next) => async context =>
    {
        var remote = (context.RemoteEndPoint as IPEndPoint)?.Address;
        var client = ClientKey.Of(remote);
        bool proxy = _trustedProxy != null && remote != null && _trustedProxy(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);
        if (!TryEnter(client, proxy))
        {
            context.Abort(new ConnectionAbortedException("connection cap reached"));
            return;
        }
        try
        {
            await next(context);
        }
        finally
        {
            Leave(client);
        }
    };

    private bool TryEnter(IPAddress client, bool proxy)
    {
        lock (_perClient)
        {
            if (_total >= _maxTotal)
            {
                _refusedTotal++;
                _lastRefused = client;
                return false;
            }
            _perClient.TryGetValue(client, out int held);
            if (held >= _maxPerClient && !proxy)
            {
                _refusedPerClient++;
                _lastRefused = client;
                return false;
            }
            _perClient[client] = held + 1;
            _total++;
            return true;
        }
    }

    private void Leave(IPAddress client)
    {
        lock (_perClient)
        {
            int held = _perClient[client] - 1;
            if (held == 0) _perClient.Remove(client);
            else _perClient[client] = held;
            _total--;
        }
    }

    /// <summary>Writes the refusals of the interval that ends now.</summary>
    public void Flush()
    {
        long total, perClient;
        IPAddress? last;
        lock (_perClient)
        {
            (total, perClient, last) = (_refusedTotal, _refusedPerClient, _lastRefused);
            (_refusedTotal, _refusedPerClient, _lastRefused) = (0, 0, null);
        }
        string instance = _instance?.Value ?? "-";
        if (perClient > 0) LogRefused(_logger, perClient, "per client", _maxPerClient, _interval.TotalSeconds, instance, ClientKey.Text(last));
        if (total > 0) LogRefused(_logger, total, "in total", _maxTotal, _interval.TotalSeconds, instance, ClientKey.Text(last));
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }

    /// <summary>
    /// The connection caps to use: the configured ones, each held to half the process's limit of open
    /// files where that limit is known, so that the handles of the store, the logs and the refusals
    /// themselves are never short.
    /// </summary>
    public static (int Total, int PerClient, long? FileLimit) Effective(LeaderboardSettings settings)
    {
        long? limit = OpenFileLimit();
        int total = settings.MaxConnections, perClient = settings.MaxConnectionsPerClient;
        if (limit is { } l)
        {
            total = (int)Math.Min(total, Math.Max(1, l / 2));
            perClient = Math.Min(perClient, total);
        }
        return (total, perClient, limit);
    }

    /// <summary>The soft limit of open files of this process, from /proc on Linux; null elsewhere or when unlimited.</summary>
    private static long? OpenFileLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/limits")) return null;
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], out long soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Warning, Message = "{Count} connections refused past the cap of {Cap} {Scope} in the last {Seconds} s on {Instance} (the last from {Client})")]
    private static partial void LogRefused(ILogger logger, long count, string scope, int cap, double seconds, string instance, string client);
}
