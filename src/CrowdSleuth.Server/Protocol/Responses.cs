using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace CrowdSleuth.Server.Protocol;

internal sealed record NicknameResponse([property: JsonPropertyName("code")] int Code, [property: JsonPropertyName("nickname")] string Nickname);

internal sealed record RankResponse([property: JsonPropertyName("rank")] int Rank, [property: JsonPropertyName("score")] int Score);

internal sealed record RankListResponse([property: JsonPropertyName("code")] int Code, [property: JsonPropertyName("data")] string[] Data);

/// <summary>Body of every refused request; <c>code</c> is never 0, so a reader expecting a success code sees a refusal.</summary>
internal sealed record ErrorResponse([property: JsonPropertyName("code")] int Code, [property: JsonPropertyName("error")] string Error);

internal sealed record HealthResponse([property: JsonPropertyName("status")] string Status, [property: JsonPropertyName("storage")] string Storage);

[JsonSerializable(typeof(NicknameResponse))]
[JsonSerializable(typeof(RankResponse))]
[JsonSerializable(typeof(RankListResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(HealthResponse))]
internal sealed partial class ServerJsonContext : JsonSerializerContext
{
    /// <summary>Writes Chinese nicknames and uids as UTF-8 text rather than \u escapes.</summary>
    public static ServerJsonContext Utf8 { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) });
}
