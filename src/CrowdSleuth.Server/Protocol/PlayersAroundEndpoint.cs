using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace CrowdSleuth.Server.Protocol;

/// <summary>
/// <c>GET /get_around/{uid}/{n}</c>: the uid's rank and score and the n players above and below it, as flat
/// rank, uid, score triples best first. n is cut so that the answer holds at most <c>MaxRankList</c> rows; a uid
/// without a score gets rank 0 and the board's last n rows.
/// </summary>
internal sealed class PlayersAroundEndpoint(ILeaderboardStore store, LeaderboardSettings settings)
{
    /// <summary>The largest n: its 2n + 1 rows stay within the rank list's cut.</summary>
    public int MaxAround => Math.Max(0, (settings.MaxRankList - 1) / 2);

    public async Task<IResult> GetAsync(string uid, string n)
    {
        if (!InputRules.IsValidUid(uid, settings.MaxUidLength)) return LeaderboardEndpoints.Error(StatusCodes.Status400BadRequest, "invalid uid");
        if (!InputRules.TryParseCount(n, MaxAround, out int around))
            return LeaderboardEndpoints.Error(StatusCodes.Status400BadRequest, "row count must be a non-negative integer");

        var found = await store.GetAroundAsync(uid, around);
        var rows = settings.MaxRankList == 0 ? [] : found.Rows;
        var data = new string[rows.Count * 3];
        for (int i = 0; i < rows.Count; i++)
        {
            data[3 * i] = rows[i].Rank.ToString(CultureInfo.InvariantCulture);
            data[3 * i + 1] = rows[i].Uid;
            data[3 * i + 2] = rows[i].Score.ToString(CultureInfo.InvariantCulture);
        }
        return Results.Json(new AroundResponse(0, found.Own.Rank, found.Own.Score, data), AroundJsonContext.Utf8.AroundResponse);
    }
}

internal sealed record AroundResponse(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("data")] string[] Data);

[JsonSerializable(typeof(AroundResponse))]
internal sealed partial class AroundJsonContext : JsonSerializerContext
{
    /// <summary>Writes Chinese uids as UTF-8 text rather than \u escapes.</summary>
    public static AroundJsonContext Utf8 { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) });
}
