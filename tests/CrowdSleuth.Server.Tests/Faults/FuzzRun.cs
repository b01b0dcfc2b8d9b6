using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Faults;

internal enum ProbeKind
{
    /// <summary>A correctly signed upload of a player's own uid; its effect goes into the model.</summary>
    Valid,

    /// <summary>One valid upload sent twice at the same moment on two connections: one may count.</summary>
    Twin,

    /// <summary>An accepted upload sent again, as it was or re-signed with the same nonce.</summary>
    Replay,

    /// <summary>An upload with missing, malformed, stale or wrong credentials, or another install's key.</summary>
    Forged,

    Read,

    /// <summary>Random paths, malformed uids, scores and counts.</summary>
    Malformed,

    /// <summary>Other methods than GET on the routes, a signed upload among them.</summary>
    Method,

    /// <summary>Request lines, heads, bodies and fields beyond their limits.</summary>
    Oversized,

    /// <summary>Bytes that are not a well-formed HTTP/1.1 request.</summary>
    OddBytes,

    /// <summary>Part of a request, then the client hangs up.</summary>
    HangUp,
}

internal sealed record Player(string Uid, string Key)
{
    public string Path => Uri.EscapeDataString(Uid);
}

internal sealed record Upload(Player Player, int Score, string Nonce, long Timestamp, bool InQuery);

/// <summary>One request to send and the answers it may get.</summary>
internal sealed record Probe(ProbeKind Kind, string Label, byte[] Bytes, int[] Allowed)
{
    /// <summary>Answers expected (pipelined requests give more than one).</summary>
    public int Answers { get; init; } = 1;

    public bool Head { get; init; }

    /// <summary>The server may hang up without answering (it refuses some broken requests before reading them whole).</summary>
    public bool MayClose { get; init; }

    /// <summary>The valid upload this probe carries.</summary>
    public Upload? Upload { get; init; }

    /// <summary>
    /// An HTTP version the server does not speak: 505 is then the protocol's own refusal, counted apart from
    /// the 5xx answers that would mean a fault.
    /// </summary>
    public bool BadVersion { get; init; }

    /// <summary>A further check of a 200 answer: a problem, or null.</summary>
    public Func<RawResponse, string?>? Check { get; init; }
}

/// <summary>
/// Many concurrent raw clients sending a random mix of valid, replayed, forged, malformed, oversized and odd
/// requests at a running leaderboard, checking every answer against what the protocol allows and keeping a
/// model of the board the valid uploads must leave.
/// </summary>
internal sealed class FuzzRun
{
    /// <summary>
    /// Highest score of a valid upload. Any rise between two of them stays below both the per-upload cap and
    /// the smallest rise a per-minute climb bound allows, so no valid upload is refused as implausible.
    /// </summary>
    public const int MaxValidScore = 1100;

    /// <summary>Forged uploads ask for scores above every valid one, so one let through shows on the board.</summary>
    private const int ForgedMin = MaxValidScore + 1, ForgedMax = 2000;

    private static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(20);

    private IPEndPoint _server;
    private string _host;
    private readonly int _window;
    private readonly bool _limited;
    private readonly string[] _intruderKeys = Enumerable.Range(0, 8).Select(_ => UploadSigner.CreateInstallKey()).ToArray();
    private readonly Upload?[] _replays = new Upload?[512];
    private int _replayNext;
    private readonly ConcurrentDictionary<(ProbeKind Kind, int Status), int> _statuses = new();
    private readonly ConcurrentQueue<string> _problems = new();
    private int _problemCount, _reserved, _sent, _fiveXx, _versionRefusals, _forgedAccepted, _noAnswer, _validAccepted;

    /// <param name="rateLimited">A 429 with Retry-After is then a further allowed answer to every request.</param>
    public FuzzRun(Uri baseAddress, int signatureWindowSeconds, bool rateLimited, int players = 400)
    {
        _server = new IPEndPoint(IPAddress.Parse(baseAddress.Host), baseAddress.Port);
        _host = $"{baseAddress.Host}:{baseAddress.Port}";
        _window = signatureWindowSeconds;
        _limited = rateLimited;
        Players = Enumerable.Range(0, players).Select(i => new Player(PlayerUid(i), UploadSigner.CreateInstallKey())).ToArray();
        Ghosts = Enumerable.Range(0, 50).Select(i => $"Ghost{i}_FACE_LINEUP_{i:x4}").ToArray();
    }

    public Player[] Players { get; }

    /// <summary>Uids that no valid upload names: they must stay off the board.</summary>
    public string[] Ghosts { get; }

    /// <summary>The best score of each uid, from the valid uploads the server accepted.</summary>
    public ConcurrentDictionary<string, int> Best { get; } = new();

    /// <summary>Requests sent so far (a probe of two requests counts two).</summary>
    public int Sent => Volatile.Read(ref _sent);

    /// <summary>Answers 500 to 599, except 505 to a request of an HTTP version the server does not speak.</summary>
    public int FiveXx => Volatile.Read(ref _fiveXx);

    /// <summary>505 answers to requests of an HTTP version the server does not speak.</summary>
    public int VersionRefusals => Volatile.Read(ref _versionRefusals);

    /// <summary>Forged, replayed or wrong-method uploads answered 200, and twins both answered 200.</summary>
    public int ForgedAccepted => Volatile.Read(ref _forgedAccepted);

    /// <summary>Requests after which the server hung up without an answer (allowed only for some broken requests).</summary>
    public int NoAnswer => Volatile.Read(ref _noAnswer);

    public int ValidAccepted => Volatile.Read(ref _validAccepted);

    public int ProblemCount => Volatile.Read(ref _problemCount);

    public IEnumerable<string> Problems => _problems;

    public int Count(ProbeKind kind, int status) => _statuses.GetValueOrDefault((kind, status));

    public int Count(ProbeKind kind) => _statuses.Where(p => p.Key.Kind == kind).Sum(p => p.Value);

    /// <summary>Answers by kind and status, one line per kind.</summary>
    public string Histogram() => string.Join("\n", _statuses.GroupBy(p => p.Key.Kind).OrderBy(g => g.Key).Select(g =>
        $"  {g.Key}: " + string.Join(", ", g.OrderBy(p => p.Key.Status).Select(p => $"{(p.Key.Status == 0 ? "none" : p.Key.Status)}×{p.Value}"))));

    private static string PlayerUid(int i) => (i % 4) switch
    {
        0 => $"Player{i}_FACE_LINEUP_{i:x8}",
        1 => $"快乐熊猫{i}_FACE_LINEUP_dev-{i}",
        2 => $"Zoe\u0301{i}_FACE_LINEUP_a.b.{i}",
        _ => $"Ægir{i}_FACE_LINEUP_{i}",
    };

    /// <summary>Every player's first upload, carrying its key: afterwards each uid is claimed.</summary>
    public Task ClaimAllAsync(int clients, IReadOnlyList<IPAddress>? sources, CancellationToken ct)
    {
        int next = -1;
        return Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            using var connection = new RawHttpConnection(_server, sources?[c % sources.Count]);
            int i;
            while ((i = Interlocked.Increment(ref next)) < Players.Length)
            {
                Interlocked.Increment(ref _reserved);
                var upload = new Upload(Players[i], 1 + i % 500, UploadSigner.CreateNonce(), Now(), false);
                await ExecuteAsync(ValidProbe(upload, includeKey: true), connection, connection, ct);
                Interlocked.Increment(ref _sent);
            }
        }));
    }

    /// <summary>Sends random probes from <paramref name="clients"/> connections until <paramref name="total"/> requests have gone out in all.</summary>
    public Task RunAsync(int total, int clients, int seed, IReadOnlyList<IPAddress>? sources, CancellationToken ct)
    {
        return Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var rng = new Random(unchecked(seed * 7919 + total * 31 + i));
            IPAddress? source = sources?[i % sources.Count];
            using var first = new RawHttpConnection(_server, source);
            using var second = new RawHttpConnection(_server, source);
            while (true)
            {
                Probe probe = Next(rng);
                int cost = probe.Kind == ProbeKind.Twin ? 2 : probe.Answers;
                if (Interlocked.Add(ref _reserved, cost) - cost >= total)
                {
                    Interlocked.Add(ref _reserved, -cost);
                    return;
                }
                await ExecuteAsync(probe, first, second, ct);
                Interlocked.Add(ref _sent, cost);
            }
        }, ct)));
    }

    private async Task ExecuteAsync(Probe probe, RawHttpConnection first, RawHttpConnection second, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(RequestLimit);
        try
        {
            if (probe.Kind == ProbeKind.HangUp)
            {
                await first.SendAndHangUpAsync(probe.Bytes, limit.Token);
                _statuses.AddOrUpdate((probe.Kind, 0), 1, (_, n) => n + 1);
                return;
            }
            if (probe.Kind == ProbeKind.Twin)
            {
                var both = await Task.WhenAll(first.SendAsync(probe.Bytes, 1, false, limit.Token), second.SendAsync(probe.Bytes, 1, false, limit.Token));
                EvaluateTwins(probe, both[0][0], both[1][0]);
                return;
            }
            foreach (RawResponse reply in await first.SendAsync(probe.Bytes, probe.Answers, probe.Head, limit.Token))
                Evaluate(probe, reply);
            // Broken framing or a body may leave the connection in a state the server ends later; the next probe starts afresh.
            if (probe.Kind is ProbeKind.OddBytes or ProbeKind.Oversized) first.Close();
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            Problem(probe, RawResponse.None, $"no answer within {RequestLimit.TotalSeconds} s");
            first.Close();
            second.Close();
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            Problem(probe, RawResponse.None, "connection failed: " + e.Message);
            first.Close();
            second.Close();
        }
    }

    private void Evaluate(Probe probe, RawResponse reply)
    {
        int status = reply.Status;
        _statuses.AddOrUpdate((probe.Kind, status), 1, (_, n) => n + 1);
        if (status == 505 && probe.BadVersion) Interlocked.Increment(ref _versionRefusals);
        else if (status >= 500) Interlocked.Increment(ref _fiveXx);
        if (status == 0)
        {
            Interlocked.Increment(ref _noAnswer);
            if (!probe.MayClose) Problem(probe, reply, "the server hung up without an answer");
            return;
        }
        // Every probe of the upload route except the valid ones is named "upload …".
        if (status == 200 && probe.Upload == null && probe.Label.StartsWith("upload", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _forgedAccepted);
        }
        if (status == 429 && _limited)
        {
            if (reply.Header("Retry-After") is not { } wait || !int.TryParse(wait, out int seconds) || seconds < 1)
                Problem(probe, reply, "429 without a Retry-After of whole seconds");
            return;
        }
        if (!probe.Allowed.Contains(status))
        {
            Problem(probe, reply, $"status {status}, allowed {string.Join("/", probe.Allowed)}");
            return;
        }
        if (status != 200) return;
        if (probe.Upload is { } upload && Accept(upload, reply) is { } wrong) Problem(probe, reply, wrong);
        if (probe.Check?.Invoke(reply) is { } problem) Problem(probe, reply, problem);
    }

    private void EvaluateTwins(Probe probe, RawResponse a, RawResponse b)
    {
        foreach (var reply in new[] { a, b })
        {
            _statuses.AddOrUpdate((probe.Kind, reply.Status), 1, (_, n) => n + 1);
            if (reply.Status >= 500) Interlocked.Increment(ref _fiveXx);
        }
        int accepted = (a.Status == 200 ? 1 : 0) + (b.Status == 200 ? 1 : 0);
        if (accepted == 2)
        {
            Interlocked.Increment(ref _forgedAccepted);
            Problem(probe, b, "both copies of one upload were accepted");
        }
        if (accepted == 1 && Accept(probe.Upload!, a.Status == 200 ? a : b) is { } wrong) Problem(probe, a, wrong);
        int[] others = _limited ? [409, 429] : [409];
        bool expected = _limited ? accepted <= 1 : accepted == 1;
        if (!expected || !new[] { a, b }.Where(r => r.Status != 200).All(r => others.Contains(r.Status)))
            Problem(probe, a.Status == 200 ? b : a, $"twin answers {a.Status} and {b.Status}");
    }

    /// <summary>Takes an accepted valid upload into the model; a problem when its answer is not a rank and a best score.</summary>
    private string? Accept(Upload upload, RawResponse reply)
    {
        Interlocked.Increment(ref _validAccepted);
        Best.AddOrUpdate(upload.Player.Uid, upload.Score, (_, old) => Math.Max(old, upload.Score));
        _replays[(Interlocked.Increment(ref _replayNext) & int.MaxValue) % _replays.Length] = upload;
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            int rank = doc.RootElement.GetProperty("rank").GetInt32(), best = doc.RootElement.GetProperty("score").GetInt32();
            return rank >= 1 && best >= upload.Score && best <= MaxValidScore ? null : $"accepted with rank {rank} and best {best}";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return "accepted upload answered " + reply.BodyText;
        }
    }

    private void Problem(Probe probe, RawResponse reply, string what)
    {
        if (Interlocked.Increment(ref _problemCount) > 40) return;
        string request = Encoding.Latin1.GetString(probe.Bytes, 0, Math.Min(probe.Bytes.Length, 300)).ReplaceLineEndings("⏎");
        string body = reply.Body.Length == 0 ? "" : " body " + Encoding.UTF8.GetString(reply.Body, 0, Math.Min(reply.Body.Length, 200));
        _problems.Enqueue($"[{probe.Kind} {probe.Label}] {what}{body} | request: {request}");
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    // ---- requests ----

    private byte[] Request(string target, IEnumerable<KeyValuePair<string, string>>? headers = null, string method = "GET")
    {
        var text = new StringBuilder().Append(method).Append(' ').Append(target).Append(" HTTP/1.1\r\nHost: ").Append(_host).Append("\r\n");
        foreach (var (name, value) in headers ?? []) text.Append(name).Append(": ").Append(value).Append("\r\n");
        return Encoding.ASCII.GetBytes(text.Append("\r\n").ToString());
    }

    private static List<KeyValuePair<string, string>> Credentials(string? key, long ts, string nonce, string sig)
    {
        var h = new List<KeyValuePair<string, string>>
        {
            new(UploadSigner.TimestampHeader, ts.ToString(CultureInfo.InvariantCulture)),
            new(UploadSigner.NonceHeader, nonce),
            new(UploadSigner.SignatureHeader, sig),
        };
        if (key != null) h.Add(new(UploadSigner.KeyHeader, key));
        return h;
    }

    private static string Query(string? key, long ts, string nonce, string sig) =>
        $"?ts={ts}&nonce={nonce}&sig={sig}" + (key == null ? "" : "&key=" + key);

    private Probe ValidProbe(Upload u, bool includeKey)
    {
        string sig = UploadSigner.ComputeSignature(u.Player.Key, u.Player.Uid, u.Score, u.Nonce, u.Timestamp);
        string? key = includeKey ? u.Player.Key : null;
        string path = $"/update_score/{u.Player.Path}/{u.Score}";
        byte[] bytes = u.InQuery ? Request(path + Query(key, u.Timestamp, u.Nonce, sig)) : Request(path, Credentials(key, u.Timestamp, u.Nonce, sig));
        return new Probe(ProbeKind.Valid, "upload", bytes, [200]) { Upload = u };
    }

    private Probe Next(Random rng)
    {
        int roll = rng.Next(100);
        return roll switch
        {
            < 14 => Valid(rng),
            < 16 => Valid(rng) with { Kind = ProbeKind.Twin, Label = "upload twice at once" },
            < 24 => Replay(rng),
            < 48 => Forged(rng),
            < 60 => Read(rng),
            < 80 => Malformed(rng),
            < 83 => Method(rng),
            < 88 => Oversized(rng),
            < 98 => OddBytes(rng),
            _ => HangUp(rng),
        };
    }

    private Probe Valid(Random rng)
    {
        var upload = new Upload(Players[rng.Next(Players.Length)], rng.Next(MaxValidScore + 1), UploadSigner.CreateNonce(), Now(), rng.Next(4) == 0);
        return ValidProbe(upload, includeKey: rng.Next(2) == 0);
    }

    /// <summary>Points later requests at a server restarted on the same board.</summary>
    public void Retarget(Uri baseAddress)
    {
        _server = new IPEndPoint(IPAddress.Parse(baseAddress.Host), baseAddress.Port);
        _host = $"{baseAddress.Host}:{baseAddress.Port}";
    }

    /// <summary>Sends every remembered accepted upload again, as it was; each must be refused as a replay. Returns how many went out.</summary>
    public async Task<int> ReplayRememberedAsync(int clients, CancellationToken ct)
    {
        Upload[] remembered = _replays.OfType<Upload>().ToArray();
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            using var connection = new RawHttpConnection(_server);
            int i;
            while ((i = Interlocked.Increment(ref next)) < remembered.Length)
            {
                Probe again = ValidProbe(remembered[i], includeKey: i % 2 == 0);
                await ExecuteAsync(again with { Kind = ProbeKind.Replay, Label = "upload replayed after a restart", Allowed = [409], Upload = null }, connection, connection, ct);
            }
        }));
        return remembered.Length;
    }

    private Probe Replay(Random rng)
    {
        Upload? u = _replays[rng.Next(_replays.Length)];
        if (u == null) return Forged(rng);
        if (rng.Next(3) == 0)
        {
            // The owner signs a new score and time, but with a nonce already used.
            int score = rng.Next(MaxValidScore + 1);
            long ts = Now();
            string sig = UploadSigner.ComputeSignature(u.Player.Key, u.Player.Uid, score, u.Nonce, ts);
            return new Probe(ProbeKind.Replay, "upload re-signed with a used nonce",
                Request($"/update_score/{u.Player.Path}/{score}", Credentials(null, ts, u.Nonce, sig)), [409]);
        }
        // The very request again, in either form.
        Probe again = ValidProbe(u with { InQuery = rng.Next(2) == 0 }, includeKey: rng.Next(2) == 0);
        return again with { Kind = ProbeKind.Replay, Label = "upload replayed", Allowed = [409], Upload = null };
    }

    private Probe Forged(Random rng)
    {
        Player p = Players[rng.Next(Players.Length)];
        Player other = Players[rng.Next(Players.Length)];
        string intruder = _intruderKeys[rng.Next(_intruderKeys.Length)];
        string ghost = Ghosts[rng.Next(Ghosts.Length)];
        int score = rng.Next(ForgedMin, ForgedMax + 1);
        long now = Now();
        string nonce = UploadSigner.CreateNonce();
        string path = $"/update_score/{p.Path}/{score}";
        string Sig(string key, string uid, int s, long ts) => UploadSigner.ComputeSignature(key, uid, s, nonce, ts);
        string ownSig = Sig(p.Key, p.Uid, score, now);

        (string label, byte[] bytes, int status) = rng.Next(17) switch
        {
            0 => ("upload unsigned", Request(path), 401),
            1 => ("upload with a random signature", Request(path, Credentials(null, now, nonce, RandomB64(rng, 32))), 401),
            2 => ("upload under another install's key, key sent", Request(path, Credentials(intruder, now, nonce, Sig(intruder, p.Uid, score, now))), 403),
            3 => ("upload under another install's key, key not sent", Request(path, Credentials(null, now, nonce, Sig(intruder, p.Uid, score, now))), 401),
            4 => ("upload with the score changed after signing", Request(path, Credentials(null, now, nonce, Sig(p.Key, p.Uid, rng.Next(MaxValidScore + 1), now))), 401),
            5 when other != p => ("upload signed for another uid", Request(path, Credentials(null, now, nonce, Sig(p.Key, other.Uid, score, now))), 401),
            6 => Timed("upload with a stale timestamp", now - _window - 2 - rng.Next(86_400)),
            7 => Timed("upload with a future timestamp", now + _window + 2 + rng.Next(86_400)),
            8 => ("upload for an unclaimed uid without a key", Request($"/update_score/{ghost}/{score}", Credentials(null, now, nonce, Sig(intruder, ghost, score, now))), 403),
            9 => ("upload claiming a uid with a bad signature", Request($"/update_score/{ghost}/{score}", Credentials(intruder, now, nonce, RandomB64(rng, 32))), 401),
            10 => ("upload with a malformed nonce", Request(path, Credentials(null, now, MalformedNonce(rng), ownSig)), 401),
            11 => ("upload with a malformed signature", Request(path, Credentials(null, now, nonce, MalformedB64(rng, ownSig))), 401),
            12 => ("upload with a malformed key", Request(path, Credentials(MalformedB64(rng, p.Key), now, nonce, ownSig)), 401),
            13 => ("upload with a malformed timestamp", Request(path, [.. Credentials(null, now, nonce, ownSig).Skip(1), new(UploadSigner.TimestampHeader, MalformedTimestamp(rng, now))]), 401),
            14 => ("upload with a signature header twice", Request(path, [.. Credentials(null, now, nonce, ownSig), new(UploadSigner.SignatureHeader, ownSig)]), 401),
            15 => ("upload whose query signature belongs to another score", Request(path + $"?sig={Sig(p.Key, p.Uid, score - 1, now)}",
                Credentials(null, now, nonce, ownSig).Where(h => h.Key != UploadSigner.SignatureHeader)), 401),
            _ => ("upload signed over the percent-encoded uid", Request(EncodedPlayerPath(p, rng, out string encoded, score), Credentials(null, now, nonce, Sig(p.Key, encoded, score, now))), 401),
        };
        return new Probe(ProbeKind.Forged, label, bytes, [status]);

        // Signed by the owner, at a moment outside the accepted window.
        (string, byte[], int) Timed(string what, long ts) => (what, Request(path, Credentials(null, ts, nonce, Sig(p.Key, p.Uid, score, ts))), 401);
    }

    /// <summary>A path of a player whose uid changes under percent-encoding (every other player's has non-ASCII letters).</summary>
    private string EncodedPlayerPath(Player p, Random rng, out string encoded, int score)
    {
        Player target = p.Path != p.Uid ? p : Players[1 + 4 * rng.Next(Players.Length / 4)];
        encoded = target.Path;
        return $"/update_score/{target.Path}/{score}";
    }

    private static string RandomB64(Random rng, int bytes)
    {
        var b = new byte[bytes];
        rng.NextBytes(b);
        return System.Buffers.Text.Base64Url.EncodeToString(b);
    }

    private static string MalformedNonce(Random rng) => rng.Next(5) switch
    {
        0 => RandomB64(rng, 8),                 // 11 characters: too short
        1 => new string('A', 65),               // too long
        2 => RandomB64(rng, 16)[..20] + "%2B",  // a character outside base64url
        3 => "",
        _ => RandomB64(rng, 16) + "=",
    };

    private static string MalformedB64(Random rng, string good) => rng.Next(5) switch
    {
        0 => good[..^1],                                   // one character short: a byte missing
        1 => good + "AAAA",                                // three bytes too many
        2 => good.Replace('-', '+').Replace('_', '/') + "=", // standard base64 with padding
        3 => new string('A', 65 + rng.Next(2000)),
        _ => "",
    };

    private static string MalformedTimestamp(Random rng, long now) => rng.Next(5) switch
    {
        0 => "-" + now,
        1 => now + ".0",
        2 => "1" + new string('0', 12),
        3 => now + "s",
        _ => now.ToString("X", CultureInfo.InvariantCulture),
    };

    private Probe Read(Random rng)
    {
        switch (rng.Next(6))
        {
            case 0:
            {
                string ghost = Ghosts[rng.Next(Ghosts.Length)];
                return new Probe(ProbeKind.Read, "rank of a uid never uploaded", Request($"/get_rank/{ghost}"), [200])
                {
                    Check = r => r.BodyText == "{\"rank\":0,\"score\":0}" ? null : "a uid never uploaded has " + r.BodyText,
                };
            }
            case 1:
                return new Probe(ProbeKind.Read, "rank of a player", Request($"/get_rank/{Players[rng.Next(Players.Length)].Path}"), [200])
                {
                    Check = r => RankOf(r) is (>= 1, >= 1 and <= MaxValidScore) ? null : "a player's rank is " + r.BodyText,
                };
            case 2:
            {
                int count = rng.Next(0, 150);
                string text = rng.Next(5) == 0 ? "00" + count : count.ToString(CultureInfo.InvariantCulture);
                return new Probe(ProbeKind.Read, "rank list", Request($"/get_ranklist/{text}"), [200]) { Check = r => CheckList(r, count) };
            }
            case 3:
                return new Probe(ProbeKind.Read, "nickname", Request(rng.Next(2) == 0 ? "/get_nickname" : "/get_nickname_en"), [200]);
            case 4:
                return new Probe(ProbeKind.Read, "health", Request("/health"), [200]);
            default:
                return new Probe(ProbeKind.Read, "rank list with a junk query", Request("/get_ranklist/10?" + RandomQuery(rng)), [200]) { Check = r => CheckList(r, 10) };
        }
    }

    private static (int Rank, int Score) RankOf(RawResponse r)
    {
        using var doc = JsonDocument.Parse(r.Body);
        return (doc.RootElement.GetProperty("rank").GetInt32(), doc.RootElement.GetProperty("score").GetInt32());
    }

    /// <summary>At most <paramref name="count"/> pairs of players' uids with valid scores, best first: no forged score shows.</summary>
    private string? CheckList(RawResponse r, int count)
    {
        using var doc = JsonDocument.Parse(r.Body);
        string[] data = doc.RootElement.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToArray();
        if (data.Length % 2 != 0 || data.Length > 2L * count) return $"{data.Length} entries for {count} rows";
        int previous = int.MaxValue;
        for (int i = 0; i < data.Length; i += 2)
        {
            int score = int.Parse(data[i + 1], CultureInfo.InvariantCulture);
            if (score > previous || score > MaxValidScore || data[i].StartsWith("Ghost", StringComparison.Ordinal))
                return $"row {i / 2 + 1}: {data[i]} {score}";
            previous = score;
        }
        return null;
    }

    private static readonly string[] BadUidParts =
    [
        "|", ":", "%20", "%00", "%0A", "%0D%0A", "%FF", "%C3%28", "%E2%82", "%F0%9F%98%80", "%3C", "%22", "%25", "%2F", "%5C",
        "+", ",", "'", "!", "~", "*", "(", ")", "@", "$", "&", "=", ";", "%7F", "%C2%A0", "%E2%80%8B", "%EF%BB%BF", "%ED%A0%80",
        "%C0%AF", "%E3%80%80", "%09", "%2B", "%60", "%5B%5D", "%7B%7D",
    ];

    /// <summary>Not a decimal count or score; leading and trailing spaces come encoded, since the server trims none.</summary>
    private static readonly string[] BadNumbers =
    [
        "-1", "-0", "+5", "1.5", "1e3", "0x10", "%205", "5%20", "%EF%BC%95", "%D9%A3", "abc", "1_000", "1,000", "%00", "5%00",
        "NaN", "Infinity", "%2D1", "%D9%A1%D9%A2", "1%2F2", "%E2%80%8B1",
    ];

    private Probe Malformed(Random rng)
    {
        Player p = Players[rng.Next(Players.Length)];
        string bad = BadUidParts[rng.Next(BadUidParts.Length)];
        string badUid = rng.Next(3) switch
        {
            0 => bad + p.Path,
            1 => p.Path + bad,
            _ => p.Path[..(p.Path.Length / 2)] + bad + p.Path[(p.Path.Length / 2)..],
        };
        string badNumber = BadNumbers[rng.Next(BadNumbers.Length)];
        return rng.Next(12) switch
        {
            0 => new Probe(ProbeKind.Malformed, "rank of a malformed uid", Request($"/get_rank/{badUid}"), bad is "%2F" or "%5C" ? [400, 404] : [400]),
            1 => new Probe(ProbeKind.Malformed, "upload of a malformed uid", Request($"/update_score/{badUid}/{rng.Next(ForgedMin, ForgedMax)}", SignedFor(p, ForgedMin)), bad is "%2F" or "%5C" ? [400, 404] : [400]),
            2 => new Probe(ProbeKind.Malformed, "upload of a malformed score", Request($"/update_score/{p.Path}/{(rng.Next(4) == 0 ? "99999999999" : badNumber)}", SignedFor(p, ForgedMin)), [400]),
            3 => new Probe(ProbeKind.Malformed, "upload of a score above the maximum", Request($"/update_score/{p.Path}/{10_000_001 + rng.Next(int.MaxValue - 10_000_001)}", SignedFor(p, ForgedMin)), [400]),
            4 => new Probe(ProbeKind.Malformed, "rank list of a malformed count", Request($"/get_ranklist/{badNumber}"), [400]),
            5 => new Probe(ProbeKind.Malformed, "empty argument", Request(rng.Next(3) switch { 0 => "/get_rank/", 1 => "/get_ranklist/", _ => $"/update_score/{p.Path}/" }), [404]),
            6 => new Probe(ProbeKind.Malformed, "extra path segment", Request(rng.Next(2) == 0 ? $"/get_rank/{p.Path}/x" : $"/update_score/{p.Path}/10/{rng.Next(100)}", SignedFor(p, 10)), [404]),
            7 => new Probe(ProbeKind.Malformed, "upload reached through dot segments, unsigned", Request($"/get_rank/../update_score/{p.Path}/{ForgedMin}"), [401]),
            8 => new Probe(ProbeKind.Malformed, "upload by the route in other letter case, unsigned", Request($"/UPDATE_Score/{p.Path}/{ForgedMin}"), [401]),
            _ => RandomPath(rng),
        };
    }

    /// <summary>Credentials of a correct signature for another score than the path's (never valid for the probe they go with).</summary>
    private static List<KeyValuePair<string, string>> SignedFor(Player p, int score)
    {
        var signed = UploadSigner.Sign(p.Key, p.Uid, score, DateTimeOffset.UtcNow, includeKey: false);
        return [.. signed.Headers];
    }

    private static readonly string[] Segments =
    [
        "get_rank", "get_ranklist", "get_nickname", "get_nickname_en", "health", "update", "score", "get", "", ".", "..", "%2E%2E", "~",
        "%00", "%FF%FE", "快乐", "%E5%BF%AB", "index.html", "favicon.ico", "api", "v1", "%2F", "%5C", "*", "' OR 1=1 --", "%25%25",
        "CON", "null", "undefined", "-1", "0", "99999999999999999999999",
    ];

    /// <summary>A path of random segments that never names the upload route (its requests carry no credentials).</summary>
    private Probe RandomPath(Random rng)
    {
        var path = new StringBuilder();
        int n = 1 + rng.Next(5);
        for (int i = 0; i < n; i++)
        {
            path.Append('/');
            if (rng.Next(3) == 0)
            {
                for (int c = rng.Next(1, 20); c > 0; c--)
                    path.Append(rng.Next(4) == 0 ? $"%{rng.Next(256):X2}" : ((char)rng.Next(0x21, 0x7F)).ToString());
            }
            else
            {
                path.Append(Segments[rng.Next(Segments.Length)]);
            }
        }
        string target = path.ToString().Replace("#", "%23");
        if (target.Contains("update", StringComparison.OrdinalIgnoreCase) || target.Contains("%75", StringComparison.OrdinalIgnoreCase)) target = "/x" + target.Replace("update", "upd").Replace("%75", "u");
        // A random tail may happen to be a readable route with a good argument: 200 is then a right answer.
        return new Probe(ProbeKind.Malformed, "random path", Request(target), [200, 400, 404]);
    }

    private static string RandomQuery(Random rng)
    {
        var q = new StringBuilder();
        for (int c = rng.Next(1, 60); c > 0; c--)
            q.Append(rng.Next(5) == 0 ? $"%{rng.Next(256):X2}" : "=&?%az09+;,".Substring(rng.Next(11), 1));
        return q.ToString();
    }

    private Probe Method(Random rng)
    {
        string method = new[] { "POST", "PUT", "DELETE", "PATCH", "OPTIONS", "TRACE", "HEAD", "FOO", "PROPFIND" }[rng.Next(9)];
        Player p = Players[rng.Next(Players.Length)];
        bool upload = rng.Next(2) == 0;
        byte[] bytes;
        if (upload)
        {
            // Correctly signed by the owner: only the method is wrong.
            int score = rng.Next(ForgedMin, ForgedMax + 1);
            var signed = UploadSigner.Sign(p.Key, p.Uid, score, DateTimeOffset.UtcNow, includeKey: false);
            bytes = Request($"/update_score/{p.Path}/{score}", [.. signed.Headers, new("Content-Length", "0")], method);
        }
        else
        {
            bytes = Request(rng.Next(2) == 0 ? "/get_nickname" : $"/get_rank/{p.Path}", [new("Content-Length", "0")], method);
        }
        return new Probe(ProbeKind.Method, (upload ? "upload by " : "read by ") + method, bytes, [400, 404, 405]) { Head = method == "HEAD" };
    }

    private Probe Oversized(Random rng)
    {
        Player p = Players[rng.Next(Players.Length)];
        switch (rng.Next(9))
        {
            case 0:
                return new Probe(ProbeKind.Oversized, "request line over 8 KiB", Request("/get_rank/" + new string('a', 9000 + rng.Next(20_000))), [414]) { MayClose = true };
            case 1:
                return new Probe(ProbeKind.Oversized, "header over 32 KiB", Request("/get_nickname", [new("X-Junk", new string('j', 33_000 + rng.Next(30_000)))]), [431]) { MayClose = true };
            case 2:
                return new Probe(ProbeKind.Oversized, "over 100 headers", Request("/get_nickname", Enumerable.Range(0, 101 + rng.Next(200)).Select(i => new KeyValuePair<string, string>($"X-H{i}", "v"))), [431]) { MayClose = true };
            case 3:
            {
                int length = 1 + rng.Next(256 * 1024);
                byte[] head = Request("/get_nickname_en", [new("Content-Length", length.ToString(CultureInfo.InvariantCulture))]);
                var bytes = new byte[head.Length + length];
                head.CopyTo(bytes, 0);
                rng.NextBytes(bytes.AsSpan(head.Length));
                return new Probe(ProbeKind.Oversized, "GET with a large body", bytes, [200]);
            }
            case 4:
                return new Probe(ProbeKind.Oversized, "uid over the length limit", Request($"/get_rank/{new string('u', 129 + rng.Next(4000))}"), [400]);
            case 5:
                return new Probe(ProbeKind.Oversized, "upload of a uid over the length limit", Request($"/update_score/{new string('u', 129 + rng.Next(4000))}/10", SignedFor(p, 10)), [400]);
            case 6:
                return new Probe(ProbeKind.Oversized, "count of 21 digits or more", Request($"/get_ranklist/{new string('9', 21 + rng.Next(500))}"), [400]);
            case 7:
                return new Probe(ProbeKind.Oversized, "count of 20 digits (cut to the maximum)", Request($"/get_ranklist/{new string('9', 20)}"), [200]) { Check = r => CheckList(r, int.MaxValue) };
            default:
                return new Probe(ProbeKind.Oversized, "upload of a score of 11 digits or more", Request($"/update_score/{p.Path}/{new string('1', 11 + rng.Next(500))}", SignedFor(p, 10)), [400]);
        }
    }

    private Probe OddBytes(Random rng)
    {
        byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);
        byte[] Concat(params byte[][] parts) => parts.SelectMany(b => b).ToArray();
        string host = $"Host: {_host}\r\n";
        switch (rng.Next(19))
        {
            case 0:
            {
                var junk = new byte[1 + rng.Next(300)];
                rng.NextBytes(junk);
                // Starting with a byte that cannot begin a method keeps the junk from being a request by chance.
                junk[0] = 0x01;
                return new Probe(ProbeKind.OddBytes, "random bytes", Concat(junk, "\r\n\r\n"u8.ToArray()), [400]) { MayClose = true };
            }
            case 1:
                return new Probe(ProbeKind.OddBytes, "NUL in the target", Ascii($"GET /get_rank/a\0b HTTP/1.1\r\n{host}\r\n"), [400]) { MayClose = true };
            case 2:
                return new Probe(ProbeKind.OddBytes, "raw UTF-8 in the target", Concat(Ascii("GET /get_rank/"), Encoding.UTF8.GetBytes("快乐熊猫"), Ascii($" HTTP/1.1\r\n{host}\r\n")), [200, 400]) { MayClose = true };
            case 3:
                return new Probe(ProbeKind.OddBytes, "bare LF line ends", Ascii($"GET /get_nickname HTTP/1.1\n{host.TrimEnd()}\n\n"), [200, 400]) { MayClose = true };
            case 4:
                return new Probe(ProbeKind.OddBytes, "no Host header", Ascii("GET /get_nickname HTTP/1.1\r\n\r\n"), [400]) { MayClose = true };
            case 5:
                return new Probe(ProbeKind.OddBytes, "two Host headers", Ascii($"GET /get_nickname HTTP/1.1\r\n{host}Host: example.org\r\n\r\n"), [400]) { MayClose = true };
            case 6:
                return new Probe(ProbeKind.OddBytes, "space in a header name", Ascii($"GET /get_nickname HTTP/1.1\r\n{host}Bad Name: x\r\n\r\n"), [400]) { MayClose = true };
            case 7:
                // A value the route never reads: the server may take it or refuse the request.
                return new Probe(ProbeKind.OddBytes, "control byte in a header value", Ascii($"GET /get_nickname HTTP/1.1\r\n{host}X-A: a\u0001b\r\n\r\n"), [200, 400]) { MayClose = true };
            case 8:
            {
                string version = new[] { "HTTP/1.9", "HTTP/2.0", "HTTP/0.9", "HTTX/1.1", "HTTP/1.1 x", "http/1.1", "HTTP/11" }[rng.Next(7)];
                // 505 is the protocol's own answer to an HTTP version the server does not speak.
                return new Probe(ProbeKind.OddBytes, "bad HTTP version " + version, Ascii($"GET /get_nickname {version}\r\n{host}\r\n"), [400, 505]) { MayClose = true, BadVersion = true };
            }
            case 9:
                return new Probe(ProbeKind.OddBytes, "absolute-form target", Ascii($"GET http://{_host}/get_nickname_en HTTP/1.1\r\n{host}\r\n"), [200]);
            case 10:
                return new Probe(ProbeKind.OddBytes, "asterisk target", Ascii($"GET * HTTP/1.1\r\n{host}\r\n"), [400, 404, 405]) { MayClose = true };
            case 11:
                // HTTP/1.1 lets the server refuse this or frame by the chunks and close afterwards.
                return new Probe(ProbeKind.OddBytes, "Content-Length and chunked together", Ascii($"GET /get_nickname HTTP/1.1\r\n{host}Content-Length: 5\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n"), [200, 400]) { MayClose = true };
            case 12:
            {
                string length = new[] { "abc", "-1", "1 2", "0x10", "99999999999999999999" }[rng.Next(5)];
                return new Probe(ProbeKind.OddBytes, "bad Content-Length " + length, Ascii($"GET /get_nickname HTTP/1.1\r\n{host}Content-Length: {length}\r\n\r\n"), [400, 413]) { MayClose = true };
            }
            case 13:
                // The route answers before the body is read; the broken chunk may then end the connection.
                return new Probe(ProbeKind.OddBytes, "broken chunked body", Ascii($"GET /get_nickname HTTP/1.1\r\n{host}Transfer-Encoding: chunked\r\n\r\nZZ\r\nhello\r\n"), [200, 400]) { MayClose = true };
            case 14:
                return new Probe(ProbeKind.OddBytes, "two pipelined requests", Ascii($"GET /health HTTP/1.1\r\n{host}\r\nGET /get_nickname_en HTTP/1.1\r\n{host}\r\n"), [200]) { Answers = 2 };
            case 15:
            {
                Player p = Players[rng.Next(Players.Length)];
                var signed = UploadSigner.Sign(p.Key, p.Uid, ForgedMin, DateTimeOffset.UtcNow, includeKey: false);
                byte[] head = Request($"/update_score/{p.Path}/{ForgedMin}", signed.Headers.Where(h => h.Key != UploadSigner.SignatureHeader));
                byte[] sig = Concat(Ascii(UploadSigner.SignatureHeader + ": "), Encoding.UTF8.GetBytes("ü" + signed.Headers.First(h => h.Key == UploadSigner.SignatureHeader).Value[1..]), "\r\n\r\n"u8.ToArray());
                return new Probe(ProbeKind.OddBytes, "upload with non-ASCII bytes in a credential", Concat(head[..^2], sig), [400, 401]) { MayClose = true };
            }
            case 16:
                return new Probe(ProbeKind.OddBytes, "method token of 300 letters", Ascii($"{new string('A', 300)} /get_nickname HTTP/1.1\r\n{host}\r\n"), [400, 404, 405, 414]) { MayClose = true };
            case 17:
                return new Probe(ProbeKind.OddBytes, "header line without a colon", Ascii($"GET /get_nickname HTTP/1.1\r\n{host}NoColonHere\r\n\r\n"), [400]) { MayClose = true };
            default:
                return new Probe(ProbeKind.OddBytes, "obsolete folded header", Ascii($"GET /get_nickname HTTP/1.1\r\n{host}X-A: a\r\n b\r\n\r\n"), [400]) { MayClose = true };
        }
    }

    private Probe HangUp(Random rng)
    {
        Player p = Players[rng.Next(Players.Length)];
        var signed = UploadSigner.Sign(p.Key, p.Uid, ForgedMin, DateTimeOffset.UtcNow, includeKey: false);
        byte[] full = Request($"/update_score/{p.Path}/{ForgedMin}", signed.Headers);
        return new Probe(ProbeKind.HangUp, "upload cut short", full[..rng.Next(1, full.Length - 1)], []);
    }
}
