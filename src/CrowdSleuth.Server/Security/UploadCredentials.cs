using System.Buffers.Text;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace CrowdSleuth.Server.Security;

/// <summary>The signing fields of an upload, read from headers or, failing those, from the query.</summary>
internal sealed record UploadCredentials(byte[]? InstallKey, long Timestamp, string Nonce, byte[] Signature)
{
    /// <summary>Parses the fields; null with a reason when one is missing or malformed.</summary>
    public static UploadCredentials? Read(HttpRequest request, out string? problem)
    {
        string? key = Field(request, UploadSigner.KeyHeader, UploadSigner.KeyQuery);
        string? timestamp = Field(request, UploadSigner.TimestampHeader, UploadSigner.TimestampQuery);
        string? nonce = Field(request, UploadSigner.NonceHeader, UploadSigner.NonceQuery);
        string? signature = Field(request, UploadSigner.SignatureHeader, UploadSigner.SignatureQuery);

        problem = null;
        if (timestamp == null || nonce == null || signature == null)
        {
            problem = "upload is not signed";
            return null;
        }
        if (timestamp.Length is 0 or > 12 || !long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out long ts))
        {
            problem = "malformed timestamp";
            return null;
        }
        if (nonce.Length is < 16 or > 64 || !IsBase64UrlText(nonce))
        {
            problem = "malformed nonce";
            return null;
        }
        byte[]? sig = Decode(signature, 32);
        if (sig == null)
        {
            problem = "malformed signature";
            return null;
        }
        byte[]? installKey = null;
        if (key != null && (installKey = Decode(key, UploadSigner.KeyBytes)) == null)
        {
            problem = "malformed install key";
            return null;
        }
        return new UploadCredentials(installKey, ts, nonce, sig);
    }

    private static string? Field(HttpRequest request, string header, string query)
    {
        if (request.Headers.TryGetValue(header, out var h) && h.Count == 1) return h[0];
        if (request.Query.TryGetValue(query, out var q) && q.Count == 1) return q[0];
        return null;
    }

    private static bool IsBase64UrlText(string text)
    {
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    private static byte[]? Decode(string text, int expectedBytes)
    {
        if (text.Length > 64 || !IsBase64UrlText(text)) return null;
        try
        {
            byte[] bytes = Base64Url.DecodeFromChars(text);
            return bytes.Length == expectedBytes ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
