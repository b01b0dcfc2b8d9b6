using System.Text.Json;

namespace CrowdSleuth.Engine;

/// <summary>
/// Fills records from JSON objects by exact, case-sensitive member name (public fields and properties).
/// A member missing from the object keeps its default; unknown members are ignored.
/// </summary>
public static class JsonRecordReader
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// The record read from <paramref name="json"/>, or null when the text is not a JSON object or a member
    /// has the wrong type (for example a string where a number is expected).
    /// </summary>
    public static T? Read<T>(string? json) where T : class
    {
        return TryRead(json, out T? record, out _) ? record : null;
    }

    /// <summary>As <see cref="Read{T}"/>, with the reason when no record could be read.</summary>
    public static bool TryRead<T>(string? json, out T? record, out string error) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }

            record = doc.RootElement.Deserialize<T>(Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }

        if (record == null)
        {
            error = "no record";
            return false;
        }

        error = "";
        return true;
    }
}
