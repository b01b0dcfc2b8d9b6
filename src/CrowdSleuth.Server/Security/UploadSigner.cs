using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace CrowdSleuth.Server.Security;

/// <summary>
/// Client side of the signed score upload. An install creates one install key, keeps it secret and
/// signs every upload with it; the first upload of a uid also carries the key, which claims the uid
/// for that install. The credentials travel as headers or, for HTTP layers that cannot add
/// headers, as query parameters; the path and the answer stay those of the plain protocol.
/// </summary>
public static class UploadSigner
{
    public const string KeyHeader = "X-CrowdSleuth-Key";
    public const string TimestampHeader = "X-CrowdSleuth-Timestamp";
    public const string NonceHeader = "X-CrowdSleuth-Nonce";
    public const string SignatureHeader = "X-CrowdSleuth-Signature";

    public const string KeyQuery = "key";
    public const string TimestampQuery = "ts";
    public const string NonceQuery = "nonce";
    public const string SignatureQuery = "sig";

    /// <summary>Bytes of an install key.</summary>
    public const int KeyBytes = 32;

    /// <summary>A new random install key, base64url without padding (43 characters).</summary>
    public static string CreateInstallKey() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(KeyBytes));

    /// <summary>A new random nonce, base64url without padding (22 characters).</summary>
    public static string CreateNonce() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    /// <summary>The signed text: <c>uid|score|nonce|timestamp</c>, UTF-8, with the uid as it is (not percent-encoded).</summary>
    public static byte[] SignedText(string uid, int score, string nonce, long timestamp) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{uid}|{score}|{nonce}|{timestamp}"));

    /// <summary>HMAC-SHA256 of the signed text under the install key, base64url without padding.</summary>
    public static string ComputeSignature(string installKey, string uid, int score, string nonce, long timestamp)
    {
        byte[] key = Base64Url.DecodeFromChars(installKey);
        return Base64Url.EncodeToString(HMACSHA256.HashData(key, SignedText(uid, score, nonce, timestamp)));
    }

    /// <summary>
    /// Signs one upload of <paramref name="score"/> for <paramref name="uid"/> at time <paramref name="now"/>.
    /// Pass <paramref name="includeKey"/> until the server has once accepted an upload of this uid.
    /// </summary>
    public static SignedUpload Sign(string installKey, string uid, int score, DateTimeOffset now, bool includeKey)
    {
        string nonce = CreateNonce();
        long timestamp = now.ToUnixTimeSeconds();
        string signature = ComputeSignature(installKey, uid, score, nonce, timestamp);
        var headers = new List<KeyValuePair<string, string>>
        {
            new(TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture)),
            new(NonceHeader, nonce),
            new(SignatureHeader, signature),
        };
        var query = new StringBuilder()
            .Append('?').Append(TimestampQuery).Append('=').Append(timestamp.ToString(CultureInfo.InvariantCulture))
            .Append('&').Append(NonceQuery).Append('=').Append(nonce)
            .Append('&').Append(SignatureQuery).Append('=').Append(signature);
        if (includeKey)
        {
            headers.Add(new(KeyHeader, installKey));
            query.Append('&').Append(KeyQuery).Append('=').Append(installKey);
        }
        return new SignedUpload(headers, query.ToString());
    }
}

/// <summary>The credentials of one upload, as headers or as a query string (beginning with '?', URL-safe as it is).</summary>
public sealed record SignedUpload(IReadOnlyList<KeyValuePair<string, string>> Headers, string Query);
