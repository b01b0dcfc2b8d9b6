using System.Globalization;
using System.Text.Json;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Shared;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Online;

/// <summary>Why a daily-case request gave no value.</summary>
public enum DailyFailure
{
    None,

    /// <summary>No answer: refused connection, time-out, broken transport. A kept attempt waits for the server.</summary>
    Unreachable,

    /// <summary>The server refused the request for good (4xx with a reason); a kept attempt is dropped.</summary>
    Refused,

    /// <summary>409: the uid's ranked attempt of the day is already scored; a kept attempt is done.</summary>
    AlreadyScored,

    /// <summary>429 or 5xx: the server is busy or broken for now; try again later.</summary>
    Busy,

    /// <summary>404: no such day, rank or replay.</summary>
    NotFound,

    /// <summary>The answer could not be read.</summary>
    Malformed,
}

/// <summary>One answer of <see cref="DailyClient"/>: the value, or why there is none.</summary>
public sealed record DailyReply<T>(T? Value, DailyFailure Failure, int Status = 0, string Reason = "", TimeSpan? RetryAfter = null)
{
    public bool Ok => Failure == DailyFailure.None;

    public static DailyReply<T> Of(T value) => new(value, DailyFailure.None, 200);
}

/// <summary>The server's score of a replay, its rank on the day's board and the players the board ranks (0 when not told).</summary>
public readonly record struct DailyScore(int Rank, int Score, int Players = 0);

/// <summary>
/// Client of the daily case on the leaderboard server: the server's day, opening an attempt, sending its replay,
/// the day's board and its stored replays. Every request completes on the main thread; none is retried here (the
/// kept-attempt queue decides when to try again).
/// </summary>
public sealed class DailyClient
{
    /// <summary>Rounds in a day's case.</summary>
    public const int ROUND_COUNT = 5;

    /// <summary>Longest attempt id taken from the server; it names a file of the kept-attempt queue.</summary>
    public const int MaxAttemptIdLength = 64;

    readonly string baseAddress;
    readonly HttpService http;
    readonly IDailySigner? signer;

    public DailyClient(string baseAddress, HttpService http, IDailySigner? signer, TimeSpan? timeout = null)
    {
        this.baseAddress = baseAddress.TrimEnd('/');
        this.http = http;
        this.signer = signer;
        Timeout = timeout ?? TimeSpan.FromSeconds(DataRequester.TIME_OUT);
    }

    public TimeSpan Timeout { get; }

    /// <summary>
    /// The client for the game's configured leaderboard: its base address is the rank-list URL without its path.
    /// Null when the configuration has no usable leaderboard address.
    /// </summary>
    public static DailyClient? ForConfig(AppConfig config, HttpService http, IDailySigner? signer)
    {
        const string Suffix = "/get_ranklist/{0}";
        string url = config.URL_RANK_LIST ?? "";
        if (!url.EndsWith(Suffix, StringComparison.Ordinal)
            || !Uri.TryCreate(url[..^Suffix.Length], UriKind.Absolute, out Uri? root)
            || (root.Scheme != Uri.UriSchemeHttp && root.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }

        return new DailyClient(root.ToString(), http, signer);
    }

    /// <summary>The day as "YYYY-MM-DD".</summary>
    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The server's UTC day: the day every player plays, whatever this machine's clock says.</summary>
    public async Task<DailyReply<DateOnly>> Today()
    {
        HttpExchangeResult r = await http.SendAsync(HttpMethod.Get, baseAddress + "/daily/today", Timeout);
        if (Fail<DateOnly>(r) is { } failed)
        {
            return failed;
        }

        return ReadJson(r.Body, root => root.TryGetProperty("date", out JsonElement d) && TryParseDay(d.GetString(), out DateOnly day) ? day : (DateOnly?)null) is DateOnly today
            ? DailyReply<DateOnly>.Of(today)
            : Malformed<DateOnly>(r);
    }

    /// <summary>Opens (or finds again) <paramref name="uid"/>'s attempt on <paramref name="day"/>: the case's five rounds.</summary>
    public async Task<DailyReply<DailyCase>> Start(DateOnly day, string uid)
    {
        string path = DailySignature.StartPath(day);
        IReadOnlyList<KeyValuePair<string, string>> headers;
        try
        {
            headers = signer?.SignStart(uid, day, path) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Error("Daily case: the start could not be signed: {0}", e.Message);
            return new DailyReply<DailyCase>(default, DailyFailure.Unreachable, Reason: e.Message);
        }

        HttpExchangeResult r = await http.SendAsync(HttpMethod.Post, baseAddress + path, Timeout, WithUid(headers, uid), []);
        if (Fail<DailyCase>(r) is { } failed)
        {
            return failed;
        }

        DailyCase? start = ParseStart(r.Body);
        if (start == null || start.Day != day)
        {
            return Malformed<DailyCase>(r);
        }

        return DailyReply<DailyCase>.Of(start);
    }

    /// <summary>Sends the replay of <paramref name="uid"/>'s attempt <paramref name="attemptId"/>; the server scores it itself.</summary>
    public async Task<DailyReply<DailyScore>> SubmitReplay(DateOnly day, string uid, string attemptId, byte[] replay)
    {
        IReadOnlyList<KeyValuePair<string, string>> headers;
        try
        {
            headers = signer?.SignReplay(uid, day, attemptId, replay) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Error("Daily case: the replay could not be signed: {0}", e.Message);
            return new DailyReply<DailyScore>(default, DailyFailure.Unreachable, Reason: e.Message);
        }

        var all = new List<KeyValuePair<string, string>>(WithUid(headers, uid)) { new(AttemptHeader, attemptId) };
        HttpExchangeResult r = await http.SendAsync(HttpMethod.Post, baseAddress + DailySignature.ReplayPath(day), Timeout, all, replay);
        if (Fail<DailyScore>(r) is { } failed)
        {
            return failed;
        }

        return ReadJson(r.Body, root => root.TryGetProperty("rank", out JsonElement rank) && rank.TryGetInt32(out int rk)
                && root.TryGetProperty("score", out JsonElement score) && score.TryGetInt32(out int sc) && rk >= 1 && sc >= 0
                ? new DailyScore(rk, sc, root.TryGetProperty("players", out JsonElement p) && p.TryGetInt32(out int players) && players >= rk ? players : 0)
                : (DailyScore?)null) is DailyScore scored
            ? DailyReply<DailyScore>.Of(scored)
            : Malformed<DailyScore>(r);
    }

    /// <summary>The best <paramref name="count"/> rows of the day's board, ranked by position; empty when nobody played.</summary>
    public async Task<DailyReply<IReadOnlyList<RankData>>> RankList(DateOnly day, int count)
    {
        HttpExchangeResult r = await http.SendAsync(HttpMethod.Get, $"{baseAddress}/daily/{DayText(day)}/ranklist/{count.ToString(CultureInfo.InvariantCulture)}", Timeout);
        if (Fail<IReadOnlyList<RankData>>(r) is { } failed)
        {
            return failed;
        }

        RankListResponse? answer = JsonRecordReader.Read<RankListResponse>(r.BodyText);
        if (answer == null)
        {
            return Malformed<IReadOnlyList<RankData>>(r);
        }

        return DailyReply<IReadOnlyList<RankData>>.Of(DataRequester.BuildRankList(answer.data) ?? []);
    }

    /// <summary>The stored replay of the day's <paramref name="rank"/>-th place, as bytes.</summary>
    public async Task<DailyReply<byte[]>> Replay(DateOnly day, int rank)
    {
        HttpExchangeResult r = await http.SendAsync(HttpMethod.Get, $"{baseAddress}/daily/{DayText(day)}/replay/{rank.ToString(CultureInfo.InvariantCulture)}", Timeout);
        if (Fail<byte[]>(r) is { } failed)
        {
            return failed;
        }

        return r.Body.Length == 0 ? Malformed<byte[]>(r) : DailyReply<byte[]>.Of(r.Body);
    }

    public const string UidHeader = DailySignature.UidHeader;

    public const string AttemptHeader = DailySignature.AttemptHeader;

    static IEnumerable<KeyValuePair<string, string>> WithUid(IReadOnlyList<KeyValuePair<string, string>> headers, string uid)
    {
        // Header values are ASCII: the uid's nickname may not be, so it travels percent-encoded.
        yield return new(UidHeader, Uri.EscapeDataString(uid));
        foreach (var h in headers)
        {
            if (!string.Equals(h.Key, UidHeader, StringComparison.OrdinalIgnoreCase))
            {
                yield return h;
            }
        }
    }

    /// <summary>The failure of an exchange that gave no 2xx answer; null when it did.</summary>
    static DailyReply<T>? Fail<T>(HttpExchangeResult r)
    {
        if (r.Success)
        {
            return null;
        }

        if (!r.Answered)
        {
            return new DailyReply<T>(default, DailyFailure.Unreachable, 0, r.Error);
        }

        string reason = ReadJson(r.Body, root => root.TryGetProperty("error", out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null) ?? r.Error;
        DailyFailure kind = r.StatusCode switch
        {
            404 => DailyFailure.NotFound,
            409 => DailyFailure.AlreadyScored,
            429 or >= 500 => DailyFailure.Busy,
            _ => DailyFailure.Refused,
        };
        return new DailyReply<T>(default, kind, r.StatusCode, reason, r.RetryAfter);
    }

    static DailyReply<T> Malformed<T>(HttpExchangeResult r) => new(default, DailyFailure.Malformed, r.StatusCode, "unreadable answer");

    static TOut? ReadJson<TOut>(byte[] body, Func<JsonElement, TOut?> read)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? read(doc.RootElement) : default;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return default;
        }
    }

    /// <summary>The start answer; null unless it is a whole case whose attempt id the client can keep and whose levels exist.</summary>
    static DailyCase? ParseStart(byte[] body)
    {
        DailyCase? parsed = DailyCase.Parse(body);
        return parsed != null && IsSafeAttemptId(parsed.AttemptId) && parsed.Rounds.Count == ROUND_COUNT && parsed.Rounds.All(r => r.Level >= 1)
            ? parsed
            : null;
    }

    /// <summary>An attempt id the client keeps: 1-64 characters of letters, digits, '-' and '_' (it names a file).</summary>
    public static bool IsSafeAttemptId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxAttemptIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}

/// <summary>
/// Signs the daily requests with the install key, as score uploads are. The headers prove which install opened
/// the attempt and sent the replay.
/// </summary>
public interface IDailySigner
{
    /// <summary>Headers for opening <paramref name="uid"/>'s attempt on <paramref name="day"/> at <paramref name="path"/>.</summary>
    IReadOnlyList<KeyValuePair<string, string>> SignStart(string uid, DateOnly day, string path);

    /// <summary>Headers for sending <paramref name="replay"/> of the attempt <paramref name="attemptId"/>.</summary>
    IReadOnlyList<KeyValuePair<string, string>> SignReplay(string uid, DateOnly day, string attemptId, byte[] replay);
}
