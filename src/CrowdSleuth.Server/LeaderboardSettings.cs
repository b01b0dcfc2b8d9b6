using System.Net;
using System.Net.Sockets;

namespace CrowdSleuth.Server;

/// <summary>Storage engine behind the leaderboard.</summary>
public enum StorageEngine
{
    /// <summary>An embedded SQLite file in the data dir (the default).</summary>
    Sqlite,

    /// <summary>Redis sorted sets, for several server instances or very large boards.</summary>
    Redis,
}

/// <summary>When a SQLite commit counts as written.</summary>
public enum SqliteSync
{
    /// <summary>Every commit is flushed to disk before uploads are answered: nothing acknowledged is lost even on power loss.</summary>
    Full,

    /// <summary>Commits reach the OS at once and the disk at checkpoints: safe against a crash of the server, not of the machine.</summary>
    Normal,
}

/// <summary>The <c>Leaderboard</c> configuration section.</summary>
public sealed class LeaderboardSettings
{
    public StorageEngine Storage { get; set; } = StorageEngine.Sqlite;

    /// <summary>Folder of the SQLite file and of the generated server key. A relative path is taken from the working directory.</summary>
    public string DataDir { get; set; } = "data";

    public SqliteSync SqliteSync { get; set; } = SqliteSync.Full;

    /// <summary>StackExchange.Redis configuration string, used when <see cref="Storage"/> is Redis.</summary>
    public string RedisConnection { get; set; } = "127.0.0.1:6379";

    /// <summary>Prefix of every Redis key, so that several boards can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "crowdsleuth:";

    /// <summary>
    /// Replicas that must hold an upload (Redis WAIT) before it is acknowledged, so that a failover
    /// loses no acknowledged upload. Unset: 1 when <see cref="RedisConnection"/> names a Sentinel
    /// <c>serviceName</c>, else 0.
    /// </summary>
    public int? RedisWaitReplicas { get; set; }

    /// <summary>How long an upload waits for those replicas before it is answered 503.</summary>
    public int RedisWaitMilliseconds { get; set; } = 500;

    /// <summary>Connections to Redis that the rank and list reads are spread over.</summary>
    public int RedisReadConnections { get; set; } = 4;

    /// <summary>
    /// Whether each instance answers ranks from its own copy of the board, kept current from the board's
    /// change stream before every answer, instead of asking Redis for each rank.
    /// </summary>
    public bool RedisRankCopy { get; set; } = true;

    /// <summary>
    /// Base64 of a 32-byte key that seals the stored install keys. When empty, a key is generated
    /// once into <c>server.key</c> in the data dir. Instances that share a Redis board must share it.
    /// </summary>
    public string ServerKey { get; set; } = "";

    /// <summary>Highest score accepted by an upload (the lowest is 0).</summary>
    public int MaxScore { get; set; } = 10_000_000;

    /// <summary>Largest rise of a uid's best score that one upload may bring; 0 turns the cap off.</summary>
    public int MaxScoreRise { get; set; } = 100_000;

    /// <summary>
    /// Rate per minute at which a uid's climb budget fills, up to one minute's worth; each accepted
    /// rise spends it, and a first score may be at most this. 0 turns the bound off. The default comes from the level table: the highest level
    /// score (1325) times the levels a player can win in a minute (26, at 2.3 s a level at the
    /// quickest), 34,450, doubled for room to spare and rounded up.
    /// </summary>
    public int MaxScoreRisePerMinute { get; set; } = 70_000;

    /// <summary>Sealed install keys kept in memory; the rest are read from the file (SQLite) or from Redis when needed.</summary>
    public int InstallKeyCacheSize { get; set; } = 4096;

    /// <summary>Start with an empty board when the board file is damaged, after moving it aside.</summary>
    public bool Recover { get; set; }

    /// <summary>Refused requests of one kind from one client are written as one line per this many seconds.</summary>
    public int RefusalLogSeconds { get; set; } = 10;

    public int MaxUidLength { get; set; } = CrowdSleuth.Shared.UidRules.DefaultMaxLength;

    /// <summary>Largest row count that one rank-list request answers; larger requests are cut to it.</summary>
    public int MaxRankList { get; set; } = 100;

    /// <summary>
    /// How long a rank-list answer may be served again, in milliseconds, while this server takes no
    /// upload; it bounds how late uploads through other instances of a shared Redis board show. 0 turns caching off.
    /// </summary>
    public int RankListCacheMilliseconds { get; set; } = 1000;

    /// <summary>How far an upload's timestamp may lie from the server clock, in seconds.</summary>
    public int SignatureWindowSeconds { get; set; } = 300;

    /// <summary>
    /// Most connections held at once over all clients; past it a new connection is closed at once.
    /// Held to half the process's open-file limit where that is known, so that handles never run out.
    /// </summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Most connections one client (an IPv4 address or an IPv6 /64) may hold at once; past it its new connections are closed at once.</summary>
    public int MaxConnectionsPerClient { get; set; } = 128;

    /// <summary>
    /// Reverse proxies and load balancers in front of this instance, each an address or a network ("10.0.0.0/8").
    /// For a request from one of them the client is the address it forwards (X-Forwarded-For), and its connections are
    /// not held to the per-client cap. Empty: the header is ignored, so that no client can choose whom its limits count.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>Name of this instance in its logs; empty for the host name and the listening port ("web1:3001").</summary>
    public string InstanceName { get; set; } = "";

    public RateLimitSettings RateLimit { get; set; } = new();

    public DailySettings Daily { get; set; } = new();

    internal void Validate()
    {
        if (MaxScore < 0) throw new InvalidOperationException("Leaderboard:MaxScore must not be negative.");
        if (MaxScoreRise < 0) throw new InvalidOperationException("Leaderboard:MaxScoreRise must not be negative.");
        if (MaxScoreRisePerMinute < 0) throw new InvalidOperationException("Leaderboard:MaxScoreRisePerMinute must not be negative.");
        if (RedisWaitReplicas < 0) throw new InvalidOperationException("Leaderboard:RedisWaitReplicas must not be negative.");
        if (RedisWaitMilliseconds < 1) throw new InvalidOperationException("Leaderboard:RedisWaitMilliseconds must be positive.");
        if (RedisReadConnections is < 1 or > 64) throw new InvalidOperationException("Leaderboard:RedisReadConnections must be from 1 to 64.");
        if (InstallKeyCacheSize < 0) throw new InvalidOperationException("Leaderboard:InstallKeyCacheSize must not be negative.");
        if (RefusalLogSeconds < 1) throw new InvalidOperationException("Leaderboard:RefusalLogSeconds must be positive.");
        if (MaxUidLength < 1) throw new InvalidOperationException("Leaderboard:MaxUidLength must be positive.");
        if (MaxRankList < 0) throw new InvalidOperationException("Leaderboard:MaxRankList must not be negative.");
        if (MaxConnections < 1 || MaxConnectionsPerClient < 1)
            throw new InvalidOperationException("Leaderboard:MaxConnections and Leaderboard:MaxConnectionsPerClient must be positive.");
        if (SignatureWindowSeconds < 1) throw new InvalidOperationException("Leaderboard:SignatureWindowSeconds must be positive.");
        if (RateLimit.PermitsPerSecond < 1 || RateLimit.Burst < 1 || RateLimit.NewUidsPerMinute < 1 || RateLimit.UploadsPerSecond < 1)
            throw new InvalidOperationException("Leaderboard:RateLimit needs positive PermitsPerSecond, Burst, NewUidsPerMinute and UploadsPerSecond.");
        _ = TrustedProxyNetworks();
        Daily.Validate();
    }

    /// <summary><see cref="TrustedProxies"/> as networks, a single address as a network of its full length.</summary>
    internal IReadOnlyList<IPNetwork> TrustedProxyNetworks()
    {
        var networks = new List<IPNetwork>();
        foreach (string entry in TrustedProxies)
        {
            string text = entry.Trim();
            if (IPAddress.TryParse(text, out IPAddress? address) && !text.Contains('/'))
            {
                address = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
                networks.Add(new IPNetwork(address, address.AddressFamily == AddressFamily.InterNetwork ? 32 : 128));
            }
            else if (IPNetwork.TryParse(text, out IPNetwork network))
            {
                networks.Add(network);
            }
            else
            {
                throw new InvalidOperationException(
                    $"Leaderboard:TrustedProxies: \"{entry}\" is neither an address nor a network such as 10.0.0.0/8.");
            }
        }
        return networks;
    }
}

/// <summary>A token bucket per client (an IPv4 address or an IPv6 /64) and two over all clients, which only accepted uploads spend.</summary>
public sealed class RateLimitSettings
{
    /// <summary>False turns every limit off.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Requests per second that a client may make on average.</summary>
    public int PermitsPerSecond { get; set; } = 10;

    /// <summary>Requests a client may make at once after a quiet spell.</summary>
    public int Burst { get; set; } = 30;

    /// <summary>New uids that all clients together may claim per minute.</summary>
    public int NewUidsPerMinute { get; set; } = 600;

    /// <summary>Uploads that all clients together may make per second.</summary>
    public int UploadsPerSecond { get; set; } = 2000;
}
