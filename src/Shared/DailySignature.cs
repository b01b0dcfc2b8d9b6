using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace CrowdSleuth.Shared;

/// <summary>
/// The signed texts of the daily case's two writes, compiled into both the server and the game so that both build
/// the same bytes. Each names the request it signs (method and path), so a signature made for one request cannot be
/// presented for another: a start cannot be replayed as a replay upload, nor one day's request as another day's.
/// The signature is HMAC-SHA256 under the install key, base64url without padding, sent in the upload headers
/// (timestamp, nonce, signature and, until the uid is claimed, the key) beside <see cref="UidHeader"/> and, for a
/// replay, <see cref="AttemptHeader"/>.
/// </summary>
internal static class DailySignature
{
    public const string UidHeader = "X-CrowdSleuth-Uid";
    public const string AttemptHeader = "X-CrowdSleuth-Attempt";

    /// <summary>The day as it appears in paths and signed texts: <c>yyyy-MM-dd</c>.</summary>
    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Path of a day's start request.</summary>
    public static string StartPath(DateOnly day) => $"/daily/{DayText(day)}/start";

    /// <summary>Path of a day's replay upload.</summary>
    public static string ReplayPath(DateOnly day) => $"/daily/{DayText(day)}/replay";

    /// <summary>UTF-8 of <c>POST /daily/{day}/start|uid|nonce|timestamp</c>, the uid as it is (not percent-encoded).</summary>
    public static byte[] StartText(string uid, DateOnly day, string nonce, long timestamp) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"POST {StartPath(day)}|{uid}|{nonce}|{timestamp}"));

    /// <summary>
    /// UTF-8 of <c>POST /daily/{day}/replay|uid|attempt|sha256|nonce|timestamp</c>, where sha256 is the lower-case
    /// hex SHA-256 of the request body (the replay file's bytes).
    /// </summary>
    public static byte[] ReplayText(string uid, DateOnly day, string attempt, ReadOnlySpan<byte> body, string nonce, long timestamp) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"POST {ReplayPath(day)}|{uid}|{attempt}|{Convert.ToHexStringLower(SHA256.HashData(body))}|{nonce}|{timestamp}"));

    /// <summary>HMAC-SHA256 of <paramref name="text"/> under the install key (raw bytes).</summary>
    public static byte[] Mac(ReadOnlySpan<byte> installKey, ReadOnlySpan<byte> text) => HMACSHA256.HashData(installKey, text);

    /// <summary>The signature header's value: base64url (no padding) of the HMAC under the base64url install key.</summary>
    public static string Sign(string installKey, ReadOnlySpan<byte> text) =>
        Base64Url.EncodeToString(Mac(Base64Url.DecodeFromChars(installKey), text));
}
