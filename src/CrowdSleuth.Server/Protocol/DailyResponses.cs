using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace CrowdSleuth.Server.Protocol;

internal sealed record DailyTodayResponse([property: JsonPropertyName("date")] string Date);

/// <summary>A scored replay: its rank and score on the day's board, and how many players the board ranks.</summary>
internal sealed record DailyRankResponse(
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("players")] int Players);

/// <summary>
/// The rows around a uid: <c>data</c> as in the rank list (uid, score, …), starting at rank <c>first</c>; the uid's
/// own rank and score, 0 and 0 (and no rows) when it holds no score that day.
/// </summary>
internal sealed record DailyAroundResponse(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("first")] int First,
    [property: JsonPropertyName("players")] int Players,
    [property: JsonPropertyName("data")] string[] Data);

[JsonSerializable(typeof(DailyTodayResponse))]
[JsonSerializable(typeof(DailyRankResponse))]
[JsonSerializable(typeof(DailyAroundResponse))]
internal sealed partial class DailyJsonContext : JsonSerializerContext
{
    public static DailyJsonContext Utf8 { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) });
}
