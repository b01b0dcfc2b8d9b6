using System.Globalization;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Shared;

namespace CrowdSleuth.Desktop;

/// <summary>
/// Signs score uploads with this install's secret key, so that only this install can raise the scores of the
/// uids it claimed. The key is made once and kept in the data dir (owner-only on Unix); it travels with the
/// uploads of a uid only until the server has accepted one (the claim), later uploads carry only the signature.
/// Neither the key nor a signature is ever logged. The daily case's start and replay are signed with the same key,
/// over texts that name the request they sign.
/// </summary>
public sealed class LeaderboardUploadSigner : IUploadSigner, IDailySigner
{
    public const string KeyFileName = "leaderboard-install.key";
    public const string ClaimsFileName = "leaderboard-claims.txt";

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly string keyPath;
    readonly string claimsPath;
    readonly Func<DateTimeOffset> clock;
    readonly HashSet<string> claimed = new(StringComparer.Ordinal);
    string? key;

    public LeaderboardUploadSigner(string dataDir, Func<DateTimeOffset>? clock = null)
    {
        keyPath = Path.Combine(dataDir, KeyFileName);
        claimsPath = Path.Combine(dataDir, ClaimsFileName);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        if (File.Exists(claimsPath))
        {
            foreach (string line in File.ReadAllLines(claimsPath))
            {
                if (line.Length > 0)
                {
                    claimed.Add(line);
                }
            }
        }
    }

    public IReadOnlyList<KeyValuePair<string, string>> Sign(string uid, int score)
    {
        key ??= LoadOrCreateKey(keyPath);
        return UploadSigner.Sign(key, uid, score, clock(), includeKey: !claimed.Contains(uid)).Headers;
    }

    public bool SendsKey(string uid) => !claimed.Contains(uid);

    public IReadOnlyList<KeyValuePair<string, string>> SignStart(string uid, DateOnly day, string path)
    {
        string nonce = UploadSigner.CreateNonce();
        long timestamp = clock().ToUnixTimeSeconds();
        return DailyHeaders(uid, nonce, timestamp, DailySignature.StartText(uid, day, nonce, timestamp));
    }

    public IReadOnlyList<KeyValuePair<string, string>> SignReplay(string uid, DateOnly day, string attemptId, byte[] replay)
    {
        string nonce = UploadSigner.CreateNonce();
        long timestamp = clock().ToUnixTimeSeconds();
        return DailyHeaders(uid, nonce, timestamp, DailySignature.ReplayText(uid, day, attemptId, replay, nonce, timestamp));
    }

    List<KeyValuePair<string, string>> DailyHeaders(string uid, string nonce, long timestamp, byte[] text)
    {
        key ??= LoadOrCreateKey(keyPath);
        var headers = new List<KeyValuePair<string, string>>
        {
            new(UploadSigner.TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture)),
            new(UploadSigner.NonceHeader, nonce),
            new(UploadSigner.SignatureHeader, DailySignature.Sign(key, text)),
        };
        if (!claimed.Contains(uid))
        {
            headers.Add(new(UploadSigner.KeyHeader, key));
        }

        return headers;
    }

    public void Accepted(string uid)
    {
        if (claimed.Add(uid))
        {
            WriteOwnerOnly(claimsPath, string.Join('\n', claimed.Order(StringComparer.Ordinal)) + "\n");
        }
    }

    public void Refused(string uid, int status)
    {
        // 403 on a uid we count as claimed: the server does not know our claim (its board was reset), so the
        // upload is sent again at once, carrying the key, and claims it anew.
        if (status == 403 && claimed.Remove(uid))
        {
            WriteOwnerOnly(claimsPath, string.Join('\n', claimed.Order(StringComparer.Ordinal)) + "\n");
        }
    }

    /// <summary>The install key in <paramref name="path"/>, made on first use; a damaged file is replaced.</summary>
    static string LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (IsWellFormedKey(stored))
            {
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
                {
                    File.SetUnixFileMode(path, OwnerOnly);
                }

                return stored;
            }
        }

        string fresh = UploadSigner.CreateInstallKey();
        WriteOwnerOnly(path, fresh);
        return fresh;
    }

    static bool IsWellFormedKey(string text)
    {
        try
        {
            return text.Length is > 0 and <= 64 && System.Buffers.Text.Base64Url.DecodeFromChars(text).Length == UploadSigner.KeyBytes;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Writes through a temporary file created owner-only, then moves it into place.</summary>
    static void WriteOwnerOnly(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        try
        {
            using var stream = new FileStream(tmp, options);
            using var writer = new StreamWriter(stream);
            writer.Write(text);
        }
        catch (IOException)
        {
            // A full disk: the cut temporary file is not left behind.
            File.Delete(tmp);
            throw;
        }

        if (!OperatingSystem.IsWindows())
        {
            // A stale temporary file keeps its old mode when it is truncated instead of created.
            File.SetUnixFileMode(tmp, OwnerOnly);
        }

        File.Move(tmp, path, overwrite: true);
    }
}
