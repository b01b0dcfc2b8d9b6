using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using CrowdSleuth.Server.Hosting;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Shared;
using CrowdSleuth.Simulation;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Protocol;

/// <summary>
/// The daily case: a start opens the uid's attempt and hands out the day's rounds; a replay of them is run through
/// the game's simulation here, and the score the server computes is the one ranked. One board per UTC day.
/// <paramref name="tryClaim"/> takes a permit of the new-uid budget for a start that claims its uid: zero when taken,
/// otherwise the wait.
/// </summary>
internal sealed class DailyEndpoints(
    ILeaderboardStore store,
    IDailyStore daily,
    IDailyJudge? judge,
    VerificationPool pool,
    InstallKeySealer sealer,
    LeaderboardSettings settings,
    TimeProvider time,
    Func<CancellationToken, ValueTask<TimeSpan>> tryClaim,
    ILogger<DailyEndpoints> logger)
{
    private const string JsonContentType = "application/json; charset=utf-8";
    private const int AttemptIdBytes = 12;

    private int _prunedDay = -1;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/daily/today", () => Results.Json(new DailyTodayResponse(DailySignature.DayText(Today())), DailyJsonContext.Utf8.DailyTodayResponse));
        routes.MapPost("/daily/{date}/start", StartAsync);
        routes.MapPost("/daily/{date}/replay", ReplayAsync);
        routes.MapGet("/daily/{date}/ranklist/{count}", RankListAsync);
        routes.MapGet("/daily/{date}/around/{uid}/{count}", AroundAsync);
        routes.MapGet("/daily/{date}/replay/{rank}", StoredReplayAsync);
    }

    private DateOnly Today() => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);

    private static IResult Error(int status, string message) => LeaderboardEndpoints.Error(status, message);

    /// <summary>The day of a path, or the refusal: 400 when it is not a date, 404 for a future day or one no longer kept.</summary>
    private IResult? ReadDay(string text, out DateOnly day)
    {
        if (text.Length != 10 || !DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
        {
            day = default;
            return Error(StatusCodes.Status400BadRequest, "date must be yyyy-MM-dd");
        }
        var today = Today();
        if (day > today) return Error(StatusCodes.Status404NotFound, "no case for a future day");
        if (day < DailyStore.FirstKept(today)) return Error(StatusCodes.Status404NotFound, "the day's board is no longer kept");
        return null;
    }

    /// <summary>A day's board takes attempts until the end of the next UTC day.</summary>
    private bool TakesAttempts(DateOnly day) => day >= Today().AddDays(-1);

    private async Task<IResult> StartAsync(string date, HttpRequest request)
    {
        if (ReadDay(date, out var day) is { } bad) return bad;
        if (judge == null) return Unavailable();
        if (!TakesAttempts(day)) return Error(StatusCodes.Status404NotFound, "the day's case no longer takes attempts");
        string? uid = UidOf(request);
        if (!InputRules.IsValidUid(uid, settings.MaxUidLength)) return Error(StatusCodes.Status400BadRequest, "invalid uid");

        var (credentials, refusal) = ReadCredentials(request);
        if (refusal != null) return refusal;
        var (installKey, claimed, keyRefusal) = await InstallKeyAsync(uid!, credentials!);
        if (keyRefusal != null) return keyRefusal;
        if (!Verify(installKey!, DailySignature.StartText(uid!, day, credentials!.Nonce, credentials.Timestamp), credentials.Signature))
            return Error(StatusCodes.Status401Unauthorized, "bad signature");

        if (!claimed)
        {
            if (await tryClaim(request.HttpContext.RequestAborted) is { } wait && wait > TimeSpan.Zero) return LeaderboardApp.TooManyRequests(wait);
            byte[] holder = await daily.ClaimAsync(uid!, sealer.Seal(uid!, installKey!));
            // Two first starts raced: the claim that holds must be this install's.
            if (sealer.Open(uid!, holder) is not { } held || !CryptographicOperations.FixedTimeEquals(held, installKey))
                return Error(StatusCodes.Status403Forbidden, "uid is claimed by another install");
        }

        await PruneAsync();
        string fresh = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(AttemptIdBytes));
        var attempt = await daily.OpenAttemptAsync(day, uid!, fresh, time.GetUtcNow().ToUnixTimeMilliseconds());
        var dailyCase = new DailyCase(day, attempt.AttemptId, judge.Rounds(day));
        return Results.Bytes(dailyCase.ToJson(), JsonContentType);
    }

    private async Task<IResult> ReplayAsync(string date, HttpRequest request)
    {
        long arrivedMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (ReadDay(date, out var day) is { } bad) return bad;
        if (judge == null) return Unavailable();
        string? uid = UidOf(request);
        if (!InputRules.IsValidUid(uid, settings.MaxUidLength)) return Error(StatusCodes.Status400BadRequest, "invalid uid");
        string? attemptId = Header(request, DailySignature.AttemptHeader);
        if (attemptId is not { Length: > 0 and <= 64 } || !IsBase64UrlText(attemptId)) return Error(StatusCodes.Status400BadRequest, "malformed attempt id");

        var body = await ReadBodyAsync(request, settings.Daily.MaxReplayBytes);
        if (body == null) return Error(StatusCodes.Status413PayloadTooLarge, $"a replay is at most {settings.Daily.MaxReplayBytes} bytes");

        var (credentials, refusal) = ReadCredentials(request);
        if (refusal != null) return refusal;
        var (installKey, claimed, keyRefusal) = await InstallKeyAsync(uid!, credentials!);
        if (keyRefusal != null) return keyRefusal;
        if (!claimed) return Error(StatusCodes.Status403Forbidden, "uid has no daily attempt; start the case first");
        if (!Verify(installKey!, DailySignature.ReplayText(uid!, day, attemptId, body, credentials!.Nonce, credentials.Timestamp), credentials.Signature))
            return Error(StatusCodes.Status401Unauthorized, "bad signature");

        if (!TakesAttempts(day)) return Error(StatusCodes.Status422UnprocessableEntity, "the day's board no longer takes attempts");
        var attempt = await daily.GetAttemptAsync(day, uid!);
        if (attempt == null || attempt.AttemptId != attemptId) return Error(StatusCodes.Status422UnprocessableEntity, "unknown attempt");
        if (attempt.Scored) return Error(StatusCodes.Status409Conflict, "the uid already has a ranked attempt for the day");

        var expected = new DailyCase(day, attempt.AttemptId, judge.Rounds(day));
        var (ran, verdict) = await pool.TryRunAsync(() => JudgeSafely(body, expected));
        if (!ran) return LeaderboardApp.TooManyRequests(TimeSpan.FromSeconds(1));
        if (!verdict.Accepted) return Error(verdict.Status, verdict.Reason!);
        if (verdict.Score is < 0 or > DailyStore.MaxScore) return Error(StatusCodes.Status422UnprocessableEntity, "does not reproduce a valid game: score out of range");

        // Verification shows the game was played by the rules; these two bound how fast a person could have played it.
        if (verdict.TotalSteps * 1000 / DailyVerdict.StepsPerSecond > arrivedMs - attempt.StartedAtMs)
            return Error(StatusCodes.Status422UnprocessableEntity, "replay arrived sooner after its start than the game it records lasts");
        if (verdict.QuickestPickSteps < settings.Daily.ReactionSeconds * DailyVerdict.StepsPerSecond)
            return Error(StatusCodes.Status422UnprocessableEntity, "a pick came sooner after the crowd appeared than a person can react");

        var result = await daily.SubmitAsync(day, uid!, attempt.AttemptId, verdict.Score, body);
        return result.Status switch
        {
            DailySubmitStatus.Accepted => Results.Json(new DailyRankResponse(result.Entry.Rank, result.Entry.Score, result.Players), DailyJsonContext.Utf8.DailyRankResponse),
            DailySubmitStatus.AlreadyRanked => Error(StatusCodes.Status409Conflict, "the uid already has a ranked attempt for the day"),
            _ => Error(StatusCodes.Status422UnprocessableEntity, "unknown attempt"),
        };
    }

    private DailyVerdict JudgeSafely(byte[] body, DailyCase expected)
    {
        try
        {
            return judge!.Judge(body, expected);
        }
        catch (Exception ex)
        {
            // The verifier is meant never to throw; a replay that makes it throw still plays no valid game.
            logger.LogError(ex, "Replay verification failed");
            return DailyVerdict.Refused("does not reproduce a valid game");
        }
    }

    private async Task<IResult> RankListAsync(string date, string count)
    {
        if (ReadDay(date, out var day) is { } bad) return bad;
        if (!InputRules.TryParseCount(count, settings.MaxRankList, out int n))
            return Error(StatusCodes.Status400BadRequest, "row count must be a non-negative integer");
        var rows = await daily.GetRangeAsync(day, 0, n);
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(new RankListResponse(0, Flatten(rows)), ServerJsonContext.Utf8.RankListResponse);
        return Results.Bytes(json, JsonContentType);
    }

    private async Task<IResult> AroundAsync(string date, string uid, string count)
    {
        if (ReadDay(date, out var day) is { } bad) return bad;
        if (!InputRules.IsValidUid(uid, settings.MaxUidLength)) return Error(StatusCodes.Status400BadRequest, "invalid uid");
        if (!InputRules.TryParseCount(count, settings.MaxRankList / 2, out int n))
            return Error(StatusCodes.Status400BadRequest, "row count must be a non-negative integer");
        var me = await daily.GetRankAsync(day, uid);
        int players = await daily.CountAsync(day);
        if (me.Rank == 0) return Results.Json(new DailyAroundResponse(0, 0, 0, 0, players, []), DailyJsonContext.Utf8.DailyAroundResponse);
        int first = Math.Max(1, me.Rank - n);
        var rows = await daily.GetRangeAsync(day, first - 1, me.Rank - first + 1 + n);
        return Results.Json(new DailyAroundResponse(0, me.Rank, me.Score, first, players, Flatten(rows)), DailyJsonContext.Utf8.DailyAroundResponse);
    }

    private async Task<IResult> StoredReplayAsync(string date, string rank)
    {
        if (ReadDay(date, out var day) is { } bad) return bad;
        if (!InputRules.TryParseScore(rank, int.MaxValue, out int r) || r < 1) return Error(StatusCodes.Status400BadRequest, "rank must be a positive integer");
        var bytes = await daily.GetReplayAsync(day, r);
        return bytes == null ? Error(StatusCodes.Status404NotFound, "no replay at that rank") : Results.Bytes(bytes, "application/octet-stream");
    }

    private static string[] Flatten(IReadOnlyList<ScoreRow> rows)
    {
        var data = new string[rows.Count * 2];
        for (int i = 0; i < rows.Count; i++)
        {
            data[2 * i] = rows[i].Uid;
            data[2 * i + 1] = rows[i].Score.ToString(CultureInfo.InvariantCulture);
        }
        return data;
    }

    private static IResult Unavailable() => Error(StatusCodes.Status503ServiceUnavailable, "daily case unavailable: the server has no game content");

    /// <summary>Drops the boards no longer kept, once per UTC day.</summary>
    private async Task PruneAsync()
    {
        var today = Today();
        if (Interlocked.Exchange(ref _prunedDay, today.DayNumber) == today.DayNumber) return;
        await daily.DropBeforeAsync(DailyStore.FirstKept(today));
    }

    private (UploadCredentials? Credentials, IResult? Refusal) ReadCredentials(HttpRequest request)
    {
        var credentials = UploadCredentials.Read(request, out string? problem);
        if (credentials == null) return (null, Error(StatusCodes.Status401Unauthorized, problem!));
        if (Math.Abs(time.GetUtcNow().ToUnixTimeSeconds() - credentials.Timestamp) > settings.SignatureWindowSeconds)
            return (null, Error(StatusCodes.Status401Unauthorized, "timestamp outside the accepted window"));
        return (credentials, null);
    }

    /// <summary>
    /// The install key the request must be signed with, under the upload rules: the key that claimed the uid (on the
    /// main board or through a daily start), which a key sent along must equal; for an unclaimed uid, the key sent.
    /// </summary>
    private async Task<(byte[]? Key, bool Claimed, IResult? Refusal)> InstallKeyAsync(string uid, UploadCredentials credentials)
    {
        byte[]? stored = await store.GetInstallKeyAsync(uid) ?? await daily.GetClaimAsync(uid);
        if (stored == null)
        {
            return credentials.InstallKey == null
                ? (null, false, Error(StatusCodes.Status403Forbidden, "uid is not claimed; the first request must carry the install key"))
                : (credentials.InstallKey, false, null);
        }
        byte[]? known = sealer.Open(uid, stored);
        if (known == null)
        {
            logger.LogError("Stored install key of a uid cannot be opened; was the server key changed?");
            return (null, true, Error(StatusCodes.Status500InternalServerError, "stored key unreadable"));
        }
        if (credentials.InstallKey != null && !CryptographicOperations.FixedTimeEquals(credentials.InstallKey, known))
            return (null, true, Error(StatusCodes.Status403Forbidden, "uid is claimed by another install"));
        return (known, true, null);
    }

    private static bool Verify(byte[] installKey, byte[] text, byte[] signature) =>
        CryptographicOperations.FixedTimeEquals(DailySignature.Mac(installKey, text), signature);

    /// <summary>The uid header, percent-decoded: header values are ASCII, so a non-ASCII nickname travels as UTF-8 escapes.</summary>
    private static string? UidOf(HttpRequest request) =>
        Header(request, DailySignature.UidHeader) is { } raw ? Uri.UnescapeDataString(raw) : null;

    private static string? Header(HttpRequest request, string name) =>
        request.Headers.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    private static bool IsBase64UrlText(string text)
    {
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>The body, or null when it is longer than <paramref name="cap"/> (told by its length or found on reading).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int cap)
    {
        if (request.ContentLength > cap) return null;
        using var copy = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (copy.Length + read > cap) return null;
            copy.Write(chunk, 0, read);
        }
        return copy.ToArray();
    }
}
