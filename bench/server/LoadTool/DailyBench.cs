using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Shared;
using CrowdSleuth.Simulation;

/// <summary>
/// Daily replays judged a second beside signed uploads a second, on one running server: first each load alone, then
/// both at once, so that the cost of verification shows against the uploads it shares the machine with. Every daily
/// player opens an attempt first; all of them send the same replay of the day's case (the rounds are the same for
/// everyone), each signed for its own uid and attempt, once the game it records could have been played.
/// </summary>
internal static class DailyBench
{
    public static async Task RunAsync(string url, string contentDir, string uploadsFile, int players, int seconds, int dailyConns, int uploadConns, Func<string, string> installKey)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = dailyConns + uploadConns + 8 }) { BaseAddress = new Uri(url) };
        var content = SimContent.Load(contentDir);
        using var today = JsonDocument.Parse(await http.GetStringAsync("/daily/today"));
        var day = DateOnly.ParseExact(today.RootElement.GetProperty("date").GetString()!, "yyyy-MM-dd", CultureInfo.InvariantCulture);

        var attempts = new string[players];
        DailyCase? dailyCase = null;
        var opening = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            string uid = Uid(i);
            string nonce = UploadSigner.CreateNonce();
            long ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            string key = installKey(uid);
            using var request = Signed(HttpMethod.Post, DailySignature.StartPath(day), uid, nonce, ts, DailySignature.Sign(key, DailySignature.StartText(uid, day, nonce, ts)));
            request.Headers.Add(UploadSigner.KeyHeader, key);
            using var response = await http.SendAsync(request, ct);
            var answer = DailyCase.Parse(await response.Content.ReadAsByteArrayAsync(ct))
                ?? throw new InvalidOperationException($"start of {uid}: {response.StatusCode}");
            attempts[i] = answer.AttemptId;
            dailyCase ??= answer;
        });
        Console.WriteLine($"opened {players} attempts in {opening.Elapsed.TotalSeconds:0.0} s");

        var (replay, steps) = Record(dailyCase!, content);
        var verify = Stopwatch.StartNew();
        int total = ReplayVerifier.Verify(ReplayFile.Read(replay).Replay!, content).TotalScore;
        double cold = verify.Elapsed.TotalMilliseconds;
        verify.Restart();
        for (int i = 0; i < 50; i++) ReplayVerifier.Verify(ReplayFile.Read(replay).Replay!, content);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the replay: {replay.Length} bytes, {steps} steps ({steps / 60.0:0.0} s of play), score {total}; verified here in {cold:0.00} ms cold, {verify.Elapsed.TotalMilliseconds / 50:0.00} ms warm (one thread)"));
        // The server refuses a replay that arrives sooner after its start than the game it records.
        await Task.Delay(TimeSpan.FromSeconds(steps / 60.0 + 1));

        var uploads = new ConcurrentQueue<string>(File.ReadLines(uploadsFile));
        var daily = new ConcurrentQueue<int>(Enumerable.Range(0, players));
        foreach (var (label, withUploads, withDaily) in new[] { ("warm-up, both at once", true, true), ("uploads alone", true, false), ("daily replays alone", false, true), ("both at once", true, true) })
        {
            int phaseSeconds = label.StartsWith("warm-up", StringComparison.Ordinal) ? Math.Min(3, seconds) : seconds;
            var up = new Load();
            var dr = new Load();
            var deadline = Stopwatch.StartNew();
            var workers = new List<Task>();
            if (withUploads)
                workers.AddRange(Enumerable.Range(0, uploadConns).Select(_ => Task.Run(async () =>
                {
                    while (deadline.Elapsed.TotalSeconds < phaseSeconds && uploads.TryDequeue(out var path))
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        using var response = await http.GetAsync(path);
                        up.Add(response.StatusCode, Stopwatch.GetTimestamp() - t0);
                    }
                })));
            if (withDaily)
                workers.AddRange(Enumerable.Range(0, dailyConns).Select(_ => Task.Run(async () =>
                {
                    while (deadline.Elapsed.TotalSeconds < phaseSeconds && daily.TryDequeue(out int i))
                    {
                        string uid = Uid(i);
                        string nonce = UploadSigner.CreateNonce();
                        long ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                        string sig = DailySignature.Sign(installKey(uid), DailySignature.ReplayText(uid, day, attempts[i], replay, nonce, ts));
                        using var request = Signed(HttpMethod.Post, DailySignature.ReplayPath(day), uid, nonce, ts, sig);
                        request.Headers.Add(DailySignature.AttemptHeader, attempts[i]);
                        request.Content = new ByteArrayContent(replay);
                        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                        long t0 = Stopwatch.GetTimestamp();
                        using var response = await http.SendAsync(request);
                        dr.Add(response.StatusCode, Stopwatch.GetTimestamp() - t0);
                        // A replay turned away by the full pool is sent again later, as a client would.
                        if (response.StatusCode == HttpStatusCode.TooManyRequests) daily.Enqueue(i);
                    }
                })));
            await Task.WhenAll(workers);
            double elapsed = deadline.Elapsed.TotalSeconds;
            Console.WriteLine($"## {label} ({elapsed:0.0} s)");
            if (withUploads) Console.WriteLine($"   signed uploads: {up.Report(elapsed, HttpStatusCode.OK)}");
            if (withDaily) Console.WriteLine($"   daily replays:  {dr.Report(elapsed, HttpStatusCode.OK)}");
            if ((withUploads && uploads.IsEmpty) || (withDaily && daily.IsEmpty))
                Console.WriteLine("   (a list ran out before the time was up: give more uploads or players)");
        }
    }

    private static string Uid(int i) => $"D{i}_FACE_LINEUP_daily{i:x8}";

    private static HttpRequestMessage Signed(HttpMethod method, string path, string uid, string nonce, long ts, string signature)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add(DailySignature.UidHeader, uid);
        request.Headers.Add(UploadSigner.TimestampHeader, ts.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(UploadSigner.NonceHeader, nonce);
        request.Headers.Add(UploadSigner.SignatureHeader, signature);
        return request;
    }

    /// <summary>A replay that wins every round, picking the wanted face 0.5 s after the crowd appears.</summary>
    private static (byte[] Bytes, int Steps) Record(DailyCase dailyCase, SimContent content)
    {
        var rounds = new List<ReplayRound>();
        int steps = 0;
        foreach (var r in dailyCase.Rounds)
        {
            var setup = new RoundSetup(r.Level, r.Map, r.Seed);
            var sim = new RoundSim(content, setup);
            ReplayInput? press = null;
            while (sim.Stage != SimStage.End)
            {
                if (press == null && sim.Stage == SimStage.Gaming && sim.Step >= sim.AppearStep + 30)
                {
                    int f = sim.WantedFigure;
                    var figure = sim.Figures[f];
                    var kind = figure.Type == SimFigureType.Face ? content.Face : content.Decoy;
                    var at = ReplayInput.At(sim.Step, ReplayInputKind.Press, figure.X + kind.PickOffsetX, figure.Y + kind.PickOffsetY);
                    if (sim.FigureAt(at.WorldX, at.WorldY) == f)
                    {
                        press = at;
                        sim.Apply(at);
                        continue;
                    }
                }
                sim.Advance();
            }
            steps += sim.Step;
            rounds.Add(new ReplayRound(setup, press is { } p ? [p] : []));
        }
        return (ReplayFile.Write(new Replay("bench", content.ContentHash, ReplayKind.Daily, dailyCase.Day, rounds)), steps);
    }

    private sealed class Load
    {
        private readonly ConcurrentBag<long> _ticks = [];
        private readonly ConcurrentDictionary<HttpStatusCode, int> _statuses = new();

        public void Add(HttpStatusCode status, long ticks)
        {
            _statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
            if (status is HttpStatusCode.OK) _ticks.Add(ticks);
        }

        public string Report(double seconds, HttpStatusCode ok)
        {
            var sorted = _ticks.ToArray();
            Array.Sort(sorted);
            double Ms(double q) => sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)] * 1000.0 / Stopwatch.Frequency;
            string others = string.Join(", ", _statuses.Where(s => s.Key != ok).OrderBy(s => s.Key).Select(s => $"{(int)s.Key}: {s.Value}"));
            return string.Create(CultureInfo.InvariantCulture,
                $"{sorted.Length / seconds:0} /s answered 200, p50 {Ms(0.5):0.00} ms, p99 {Ms(0.99):0.00} ms{(others.Length > 0 ? $"; others {others}" : "")}");
        }
    }
}
