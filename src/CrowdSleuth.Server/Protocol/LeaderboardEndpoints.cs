using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using CrowdSleuth.Server.Hosting;
using CrowdSleuth.Server.Nicknames;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Protocol;

/// <summary>The game's protocol: every route is a GET with its arguments in the path.</summary>
internal sealed class LeaderboardEndpoints(
    ILeaderboardStore store,
    InstallKeySealer sealer,
    LeaderboardSettings settings,
    NicknameGenerator nicknames,
    TimeProvider time,
    RateLimits limits,
    ILogger<LeaderboardEndpoints> logger)
{
    private readonly RankListCache _rankLists = new(time, TimeSpan.FromMilliseconds(settings.RankListCacheMilliseconds));

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/get_nickname", () => Json(new NicknameResponse(0, nicknames.Next(NicknameLanguage.Chinese)), ServerJsonContext.Utf8.NicknameResponse));
        routes.MapGet("/get_nickname_en", () => Json(new NicknameResponse(0, nicknames.Next(NicknameLanguage.English)), ServerJsonContext.Utf8.NicknameResponse));
        routes.MapGet("/update_score/{uid}/{score}", UpdateScoreAsync);
        routes.MapGet("/get_rank/{uid}", GetRankAsync);
        routes.MapGet("/get_ranklist/{count}", GetRankListAsync);
        routes.MapGet("/get_around/{uid}/{n}", new PlayersAroundEndpoint(store, settings).GetAsync);
        routes.MapGet("/health", HealthAsync);
        routes.MapFallback(() => Error(StatusCodes.Status404NotFound, "no such endpoint"));
    }

    private const string JsonContentType = "application/json; charset=utf-8";

    public static IResult Error(int status, string message) =>
        Results.Json(new ErrorResponse(status, message), ServerJsonContext.Utf8.ErrorResponse, statusCode: status);

    private static IResult Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) => Results.Json(value, info);

    private async Task<IResult> GetRankAsync(string uid)
    {
        if (!InputRules.TryUid(uid, settings.MaxUidLength, out string? canonical)) return Error(StatusCodes.Status400BadRequest, "invalid uid");
        uid = canonical;
        var entry = await store.GetRankAsync(uid);
        return Json(new RankResponse(entry.Rank, entry.Score), ServerJsonContext.Utf8.RankResponse);
    }

    private async Task<IResult> GetRankListAsync(string count)
    {
        if (!InputRules.TryParseCount(count, settings.MaxRankList, out int n))
            return Error(StatusCodes.Status400BadRequest, "row count must be a non-negative integer");
        if (_rankLists.TryGet(n) is { } cached) return Results.Bytes(cached, JsonContentType);

        long version = _rankLists.Version;
        var rows = n == 0 ? [] : await store.GetTopAsync(n);
        var data = new string[rows.Count * 2];
        for (int i = 0; i < rows.Count; i++)
        {
            data[2 * i] = rows[i].Uid;
            data[2 * i + 1] = rows[i].Score.ToString(CultureInfo.InvariantCulture);
        }
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(new RankListResponse(0, data), ServerJsonContext.Utf8.RankListResponse);
        _rankLists.Put(n, version, json);
        return Results.Bytes(json, JsonContentType);
    }

    /// <summary>
    /// The checks run cheapest and most certain first: the path and the credentials' form and
    /// timestamp (no I/O), then the stored key, the claim and the signature, then the global budgets,
    /// and last the engine's nonce and climb checks. A budget permit taken for an upload that the
    /// engine refuses is given back, so that only accepted uploads use the budgets up.
    /// </summary>
    private async Task<IResult> UpdateScoreAsync(string uid, string score, HttpRequest request)
    {
        // The board keys the uid in normalisation form C; the signature covers the text as the client sent it.
        string sent = uid;
        if (!InputRules.TryUid(sent, settings.MaxUidLength, out string? canonical)) return Error(StatusCodes.Status400BadRequest, "invalid uid");
        uid = canonical;
        if (!InputRules.TryParseScore(score, settings.MaxScore, out int value))
            return Error(StatusCodes.Status400BadRequest, $"score must be an integer from 0 to {settings.MaxScore}");

        var credentials = UploadCredentials.Read(request, out string? problem);
        if (credentials == null) return Error(StatusCodes.Status401Unauthorized, problem!);

        long now = time.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - credentials.Timestamp) > settings.SignatureWindowSeconds)
            return Error(StatusCodes.Status401Unauthorized, "timestamp outside the accepted window");

        // A timestamp lies at most one window ahead, so two windows from now outlast every moment at
        // which this upload could still pass the timestamp check; expiries then grow with arrival order.
        long nonceExpiry = now + 2L * settings.SignatureWindowSeconds;
        CheckedUpload<IResult> Check(byte[]? stored)
        {
            byte[] installKey;
            if (stored != null)
            {
                byte[]? known = sealer.Open(uid, stored);
                if (known == null)
                {
                    logger.LogError("Stored install key of a uid cannot be opened: its copy on the board is damaged (the server key was checked at start)");
                    return CheckedUpload<IResult>.Refuse(Error(StatusCodes.Status500InternalServerError, "stored key unreadable"));
                }
                if (credentials.InstallKey != null && !CryptographicOperations.FixedTimeEquals(credentials.InstallKey, known))
                    return CheckedUpload<IResult>.Refuse(Error(StatusCodes.Status403Forbidden, "uid is claimed by another install"));
                installKey = known;
            }
            else
            {
                if (credentials.InstallKey == null)
                    return CheckedUpload<IResult>.Refuse(Error(StatusCodes.Status403Forbidden, "uid is not claimed; the first upload must carry the install key"));
                installKey = credentials.InstallKey;
            }

            byte[] expected = HMACSHA256.HashData(installKey, UploadSigner.SignedText(sent, value, credentials.Nonce, credentials.Timestamp));
            if (!CryptographicOperations.FixedTimeEquals(expected, credentials.Signature))
                return CheckedUpload<IResult>.Refuse(Error(StatusCodes.Status401Unauthorized, "bad signature"));

            byte[]? claim = null;
            if (stored == null)
                claim = sealer.Seal(uid, installKey);
            return CheckedUpload<IResult>.Apply(new ScoreSubmission(uid, value, credentials.Nonce, nonceExpiry, claim, settings.MaxScoreRise, now, settings.MaxScoreRisePerMinute));
        }

        async Task<(SubmitResult Result, IResult? Refusal)> Attempt()
        {
            var decision = Check(await store.GetInstallKeyAsync(uid));
            if (decision.Submission is not { } submission) return (default, decision.Refusal);
            bool claims = submission.ClaimKey != null;
            var wait = await limits.TryTakeUploadAsync(claims, request.HttpContext.RequestAborted);
            if (wait > TimeSpan.Zero) return (default, LeaderboardApp.TooManyRequests(wait));
            SubmitResult submitted;
            try
            {
                submitted = await store.SubmitAsync(submission);
            }
            catch
            {
                await limits.GiveBackUploadAsync(claims);
                throw;
            }
            _rankLists.Invalidate();
            if (submitted.Status != SubmitStatus.Accepted) await limits.GiveBackUploadAsync(claims);
            return (submitted, null);
        }

        using var pin = store.PinUpload();
        var (result, refusal) = await Attempt();
        // Two first uploads raced: checked again against the winner's key, the loser passes only
        // if it came from the winning install.
        if (refusal == null && result.Status == SubmitStatus.AlreadyClaimed) (result, refusal) = await Attempt();
        if (refusal != null) return refusal;

        return result.Status switch
        {
            SubmitStatus.Accepted => Json(new RankResponse(result.Entry.Rank, result.Entry.Score), ServerJsonContext.Utf8.RankResponse),
            SubmitStatus.NonceReused => Error(StatusCodes.Status409Conflict, "replayed upload"),
            SubmitStatus.Implausible => Error(StatusCodes.Status422UnprocessableEntity, "implausible score rise"),
            // The board holds no claim after all (its key was read elsewhere): the client sends its key again.
            SubmitStatus.NotClaimed => Error(StatusCodes.Status403Forbidden, "uid is not claimed; the first upload must carry the install key"),
            _ => Error(StatusCodes.Status403Forbidden, "uid is claimed by another install"),
        };
    }

    private async Task<IResult> HealthAsync(HttpResponse response)
    {
        bool healthy = await store.IsHealthyAsync();
        if (!healthy) response.Headers.RetryAfter = RequestLogging.UnavailableRetrySeconds.ToString(CultureInfo.InvariantCulture);
        return Results.Json(new HealthResponse(healthy ? "ok" : "unavailable", settings.Storage.ToString()),
            ServerJsonContext.Utf8.HealthResponse,
            statusCode: healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}
