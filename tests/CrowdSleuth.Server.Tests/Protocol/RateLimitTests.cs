using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CrowdSleuth.Server.Hosting;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Protocol;

public sealed class RateLimitTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-board-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task A_client_past_its_burst_gets_429_with_retry_after_and_its_upload_is_not_applied()
    {
        var settings = new LeaderboardSettings();
        settings.RateLimit.PermitsPerSecond = 1;
        settings.RateLimit.Burst = 5;
        await using var board = await TestBoard.StartAsync(settings, _dataDir);
        var replies = new List<Reply>();
        for (int i = 0; i < 8; i++) replies.Add(await board.GetAsync("/get_nickname_en"));
        Assert.All(replies.Take(5), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // One token may come back while the loop runs; the bucket holds no more than that.
        Assert.True(replies.Skip(5).Count(r => r.Status == HttpStatusCode.TooManyRequests) >= 2);

        var refusedUpload = await board.UploadAsync("Ann", 100, UploadSigner.CreateInstallKey());
        Assert.Equal(HttpStatusCode.TooManyRequests, refusedUpload.Status);
        Assert.Equal(429, refusedUpload.Body.GetProperty("code").GetInt32());
        Assert.NotNull(refusedUpload.RetryAfter);
        Assert.True(refusedUpload.RetryAfter >= TimeSpan.FromSeconds(1));

        Assert.Equal(HttpStatusCode.OK, (await board.GetAsync("/health")).Status);
    }

    [Theory]
    // trusted proxies, whether the forwarded client is the one the limit counts
    [InlineData(new string[0], false)] // none: the header is the client's word, ignored
    [InlineData(new[] { "127.0.0.9" }, false)] // a proxy, but not the one this request came through
    [InlineData(new[] { "127.0.0.1" }, true)]
    [InlineData(new[] { "10.0.0.0/8", "127.0.0.0/8" }, true)]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_bucket_and_elsewhere_the_header_is_ignored(string[] proxies, bool forwarded)
    {
        var settings = new LeaderboardSettings { TrustedProxies = proxies };
        settings.RateLimit.PermitsPerSecond = 1;
        settings.RateLimit.Burst = 3;
        await using var board = await TestBoard.StartAsync(settings, _dataDir);
        static KeyValuePair<string, string>[] From(string client) => [new("X-Forwarded-For", client)];

        // Each request names another client: only through a trusted proxy do they count apart.
        var spread = new List<Reply>();
        for (int i = 0; i < 4; i++) spread.Add(await board.GetAsync("/get_nickname_en", From($"198.51.100.{i + 1}")));
        Assert.Equal(forwarded ? 0 : 1, spread.Count(r => r.Status == HttpStatusCode.TooManyRequests));

        if (forwarded)
        {
            // One forwarded client past its burst is refused; another one behind the same proxy is not.
            var one = new List<Reply>();
            for (int i = 0; i < 5; i++) one.Add(await board.GetAsync("/get_nickname_en", From("203.0.113.5")));
            Assert.True(one.Count(r => r.Status == HttpStatusCode.TooManyRequests) >= 1);
            Assert.Equal(HttpStatusCode.OK, (await board.GetAsync("/get_nickname_en", From("203.0.113.6"))).Status);
        }
    }

    [Theory]
    [InlineData("2001:db8::/129")]
    [InlineData("proxy.example")]
    [InlineData("10.0.0.0/33")]
    public void A_trusted_proxy_that_is_not_an_address_or_network_stops_the_start_naming_it(string entry)
    {
        var settings = new LeaderboardSettings { TrustedProxies = ["192.0.2.1", entry] };
        var e = Assert.Throws<InvalidOperationException>(settings.Validate);
        Assert.Contains($"\"{entry}\"", e.Message);
    }

    [Theory]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::")]
    [InlineData("::ffff:192.0.2.7", "192.0.2.7")]
    [InlineData("192.0.2.7", "192.0.2.7")]
    [InlineData("::1", "::")]
    public void Clients_are_counted_by_ipv4_address_or_ipv6_64(string address, string key) =>
        Assert.Equal(IPAddress.Parse(key), ClientKey.Of(IPAddress.Parse(address)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task New_uids_over_all_clients_are_limited_per_minute_unless_limits_are_off(bool enabled)
    {
        var settings = new LeaderboardSettings();
        settings.RateLimit.Enabled = enabled;
        settings.RateLimit.NewUidsPerMinute = 3;
        await using var board = await TestBoard.StartAsync(settings, _dataDir);
        var keys = Enumerable.Range(0, 6).Select(_ => UploadSigner.CreateInstallKey()).ToArray();
        var replies = new List<Reply>();
        for (int i = 0; i < 6; i++) replies.Add(await board.UploadAsync($"U{i}", 10, keys[i]));

        if (!enabled)
        {
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
            return;
        }
        Assert.All(replies.Take(3), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.All(replies.Skip(3), r =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, r.Status);
            Assert.True(r.RetryAfter >= TimeSpan.FromSeconds(1));
        });
        Assert.Equal((0, 0), await board.RankAsync("U4"));
        // A claimed uid still uploads: the limit is on new uids only.
        Assert.Equal((1, 20), (await board.UploadAsync("U0", 20, keys[0], includeKey: false)).RankAndScore);
    }

    /// <summary>
    /// 10^5 uploads of new uids from 1,000 loopback addresses: the per-address buckets let most of
    /// them through, the global limits do not, and the board holds only the uids that were let in.
    /// </summary>
    [Fact]
    public async Task A_flood_of_new_uids_from_many_addresses_is_held_by_the_global_limits()
    {
        const int Addresses = 1000, PerAddress = 100, NewUidsPerMinute = 500, KeyCache = 200;
        var settings = new LeaderboardSettings { InstallKeyCacheSize = KeyCache };
        settings.RateLimit.PermitsPerSecond = 1000;
        settings.RateLimit.Burst = 1000;
        settings.RateLimit.NewUidsPerMinute = NewUidsPerMinute;
        settings.RateLimit.UploadsPerSecond = 20_000;
        await using var board = await TestBoard.StartAsync(settings, _dataDir);
        var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
        int withoutRetryAfter = 0;
        string key = UploadSigner.CreateInstallKey();
        var watch = Stopwatch.StartNew();

        await Parallel.ForEachAsync(Enumerable.Range(0, Addresses), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (a, ct) =>
        {
            var source = new IPAddress([127, 1, (byte)(a / 250), (byte)(1 + a % 250)]);
            using var http = new HttpClient(BoundTo(source)) { BaseAddress = board.Server.BaseAddress };
            for (int i = 0; i < PerAddress; i++)
            {
                string uid = $"F{a}x{i}";
                var signed = UploadSigner.Sign(key, uid, 10, DateTimeOffset.UtcNow, includeKey: true);
                using var request = new HttpRequestMessage(HttpMethod.Get, TestBoard.UploadPath(uid, "10"));
                foreach (var (name, value) in signed.Headers) request.Headers.Add(name, value);
                using var response = await http.SendAsync(request, ct);
                statuses.AddOrUpdate(response.StatusCode, 1, (_, n) => n + 1);
                if (response.StatusCode == HttpStatusCode.TooManyRequests && response.Headers.RetryAfter?.Delta is not { TotalSeconds: >= 1 })
                    Interlocked.Increment(ref withoutRetryAfter);
            }
        });

        int accepted = statuses.GetValueOrDefault(HttpStatusCode.OK);
        double minutes = 1 + watch.Elapsed.TotalMinutes; // a full bucket, then its steady refill
        Assert.Equal(Addresses * PerAddress, statuses.Values.Sum());
        Assert.Equal(Addresses * PerAddress, accepted + statuses.GetValueOrDefault(HttpStatusCode.TooManyRequests));
        Assert.InRange(accepted, NewUidsPerMinute, (int)(NewUidsPerMinute * minutes));
        Assert.Equal(0, withoutRetryAfter);

        // Memory follows the uids let in, not the uids tried.
        var store = (SqliteLeaderboardStore)board.Server.Store;
        Assert.Equal(accepted, store.PlayerCount);
        Assert.InRange(store.CachedKeys, 0, 2 * KeyCache);
    }

    [Fact]
    public async Task Uploads_over_all_clients_are_limited_per_second()
    {
        const int UploadsPerSecond = 5, Clients = 40;
        var settings = new LeaderboardSettings { MaxScoreRisePerMinute = 0 };
        settings.RateLimit.UploadsPerSecond = UploadsPerSecond;
        await using var board = await TestBoard.StartAsync(settings, _dataDir);
        var watch = Stopwatch.StartNew();
        var replies = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
        {
            using var http = new HttpClient(BoundTo(new IPAddress([127, 2, 0, (byte)(1 + c)]))) { BaseAddress = board.Server.BaseAddress };
            var signed = UploadSigner.Sign(UploadSigner.CreateInstallKey(), $"C{c}", 10, DateTimeOffset.UtcNow, includeKey: true);
            using var request = new HttpRequestMessage(HttpMethod.Get, TestBoard.UploadPath($"C{c}", "10"));
            foreach (var (name, value) in signed.Headers) request.Headers.Add(name, value);
            using var response = await http.SendAsync(request);
            return (response.StatusCode, response.Headers.RetryAfter?.Delta);
        }));
        double seconds = 1 + watch.Elapsed.TotalSeconds;
        Assert.InRange(replies.Count(r => r.StatusCode == HttpStatusCode.OK), UploadsPerSecond, (int)(UploadsPerSecond * seconds));
        Assert.All(replies.Where(r => r.StatusCode != HttpStatusCode.OK), r =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
            Assert.True(r.Delta >= TimeSpan.FromSeconds(1));
        });
        // Other requests do not count against the upload bucket.
        Assert.Equal(HttpStatusCode.OK, (await board.GetAsync("/get_ranklist/10")).Status);
    }

    public enum Junk
    {
        /// <summary>A first upload above the first-upload bound: signed, refused by the engine (422).</summary>
        ImplausibleFirstScore,

        /// <summary>Signed with a key other than the one it carries (401).</summary>
        BadSignature,

        /// <summary>No credentials at all (401).</summary>
        Unsigned,
    }

    /// <summary>
    /// Refused uploads of new uids, many more than either global budget holds, and then real
    /// newcomers: the budgets are still whole, since only accepted uploads spend them. The clock
    /// stands still, so nothing refills in between.
    /// </summary>
    [Theory]
    [InlineData(Junk.ImplausibleFirstScore)]
    [InlineData(Junk.BadSignature)]
    [InlineData(Junk.Unsigned)]
    public async Task Refused_uploads_leave_the_global_budgets_to_real_newcomers(Junk junk)
    {
        const int Budget = 3;
        var settings = new LeaderboardSettings();
        settings.RateLimit.Burst = 1000;
        settings.RateLimit.NewUidsPerMinute = Budget;
        settings.RateLimit.UploadsPerSecond = Budget + 1;
        var clock = new ManualClock();
        await using var board = await TestBoard.StartAsync(settings, _dataDir, clock);
        string key = UploadSigner.CreateInstallKey();
        for (int i = 0; i < 40; i++)
        {
            string uid = $"J{i}";
            var reply = junk switch
            {
                Junk.ImplausibleFirstScore => await board.UploadAsync(uid, settings.MaxScoreRisePerMinute + 1, key, at: clock.GetUtcNow()),
                Junk.BadSignature => await board.GetAsync(TestBoard.UploadPath(uid, "10"),
                    UploadSigner.Sign(UploadSigner.CreateInstallKey(), uid, 10, clock.GetUtcNow(), includeKey: true).Headers
                        .Select(h => h.Key == UploadSigner.KeyHeader ? new KeyValuePair<string, string>(h.Key, key) : h)),
                _ => await board.GetAsync(TestBoard.UploadPath(uid, "10")),
            };
            Assert.Equal(junk == Junk.ImplausibleFirstScore ? HttpStatusCode.UnprocessableEntity : HttpStatusCode.Unauthorized, reply.Status);
        }

        for (int i = 0; i < Budget; i++)
            Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync($"New{i}", 10, UploadSigner.CreateInstallKey(), at: clock.GetUtcNow())).Status);
        // The claim budget is used up by the newcomers, and by nothing else.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await board.UploadAsync("Late", 10, UploadSigner.CreateInstallKey(), at: clock.GetUtcNow())).Status);
        Assert.Equal((0, 0), await board.RankAsync("J0"));
    }

    [Fact]
    public async Task Token_buckets_refill_at_their_rate_up_to_capacity_and_take_back_only_what_fits()
    {
        var clock = new ManualClock();
        var state = new InProcessRateLimitState(clock);
        var bucket = new RateBucket("b", Capacity: 3, PerSecond: 2);

        for (int i = 0; i < 3; i++) Assert.Equal(TimeSpan.Zero, await state.TryTakeAsync(bucket));
        Assert.Equal(TimeSpan.FromSeconds(0.5), await state.TryTakeAsync(bucket));
        clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(TimeSpan.Zero, await state.TryTakeAsync(bucket));
        Assert.NotEqual(TimeSpan.Zero, await state.TryTakeAsync(bucket));

        // A long pause fills the bucket to its capacity and no further, and a returned permit does not pass it either.
        clock.Advance(TimeSpan.FromMinutes(5));
        await state.GiveBackAsync(bucket);
        for (int i = 0; i < 3; i++) Assert.Equal(TimeSpan.Zero, await state.TryTakeAsync(bucket));
        Assert.NotEqual(TimeSpan.Zero, await state.TryTakeAsync(bucket));
        await state.GiveBackAsync(bucket);
        Assert.Equal(TimeSpan.Zero, await state.TryTakeAsync(bucket));

        // Buckets of other keys are apart, and those that have filled up again are dropped.
        Assert.Equal(TimeSpan.Zero, await state.TryTakeAsync(bucket with { Key = "other" }));
        Assert.Equal(2, state.Count);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(TimeSpan.Zero, await state.TryTakeAsync(bucket with { Key = "third" }));
        Assert.Equal(1, state.Count);
    }

    /// <summary>An HTTP handler whose connections leave from <paramref name="source"/> (any 127.0.0.0/8 address is this machine).</summary>
    private static SocketsHttpHandler BoundTo(IPAddress source) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
