using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace CrowdSleuth.Server.LoadTool;

/// <summary>
/// The two sides of bench/server/connection-flood.sh: a client that holds many idle connections
/// from one address (and opens again each one the server closes), and well-behaved clients on
/// other addresses that measure their latency meanwhile.
/// </summary>
internal static class ConnectionFlood
{
    /// <summary>
    /// Opens <paramref name="count"/> connections from <paramref name="from"/> that send nothing and
    /// holds them for <paramref name="seconds"/>; with <paramref name="reopen"/> it opens again, once a
    /// second, each one the server has closed.
    /// </summary>
    public static async Task FloodAsync(Uri url, IPAddress from, int count, int seconds, bool reopen)
    {
        var server = new IPEndPoint(IPAddress.Parse(url.Host), url.Port);
        var sockets = new Socket?[count];
        long connects = 0, refusedAtConnect = 0;
        var watch = Stopwatch.StartNew();

        async Task OpenAsync(int i)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(server);
                Interlocked.Increment(ref connects);
                sockets[i] = socket;
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref refusedAtConnect);
                socket.Dispose();
            }
        }

        async Task OpenAllAsync(IEnumerable<int> which) =>
            await Parallel.ForEachAsync(which, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) => await OpenAsync(i));

        await OpenAllAsync(Enumerable.Range(0, count));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"flood: {connects} of {count} connections opened from {from} in {watch.Elapsed.TotalSeconds:0.0} s ({refusedAtConnect} reset during the connect)"));
        Console.Out.Flush();

        int rounds = 0;
        long open = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            await Task.Delay(1000);
            var closed = new List<int>();
            for (int i = 0; i < count; i++)
            {
                var s = sockets[i];
                if (s == null || (s.Poll(0, SelectMode.SelectRead) && s.Available == 0))
                {
                    s?.Dispose();
                    sockets[i] = null;
                    closed.Add(i);
                }
            }
            open = count - closed.Count;
            rounds++;
            if (reopen) await OpenAllAsync(closed);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"flood: {connects} connects in {watch.Elapsed.TotalSeconds:0} s ({(reopen ? "reopened" : "held")} over {rounds} rounds); the server held {open} of them open at the last round"));
        foreach (var s in sockets) s?.Dispose();
    }

    /// <summary>
    /// <paramref name="clients"/> clients on the addresses from <paramref name="from"/> upwards, each
    /// sending <paramref name="rate"/> requests a second (under the per-client rate limit), each on a
    /// new connection, for <paramref name="seconds"/> after <paramref name="warmup"/> seconds that
    /// run this process's JIT and are not counted; prints the latency percentiles.
    /// </summary>
    public static async Task ProbeAsync(Uri url, IPAddress from, int clients, int rate, int seconds, string path, int warmup = 3)
    {
        byte[] first = from.GetAddressBytes();
        var latencies = new List<double>();
        long errors = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            byte[] address = (byte[])first.Clone();
            address[3] = (byte)(address[3] + c);
            var source = new IPAddress(address);
            using var http = new HttpClient(new SocketsHttpHandler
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
            }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(10) };
            var mine = new List<double>();
            long n = 0;
            while (watch.Elapsed < TimeSpan.FromSeconds(warmup + seconds))
            {
                var due = TimeSpan.FromSeconds((double)n++ / rate);
                bool counted = due >= TimeSpan.FromSeconds(warmup);
                if (due > watch.Elapsed) await Task.Delay(due - watch.Elapsed);
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, path);
                    request.Headers.ConnectionClose = true;
                    using var response = await http.SendAsync(request);
                    await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode && counted) Interlocked.Increment(ref errors);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    if (counted) Interlocked.Increment(ref errors);
                }
                if (counted) mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            lock (latencies) latencies.AddRange(mine);
        }));
        latencies.Sort();
        double At(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"probe: {latencies.Count} requests from {clients} addresses ({from} up), {errors} failed; p50 {At(0.50):0.00} ms, p99 {At(0.99):0.00} ms, max {At(1):0.00} ms"));
    }
}
