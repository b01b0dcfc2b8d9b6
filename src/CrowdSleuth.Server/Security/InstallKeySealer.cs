using System.Security.Cryptography;
using System.Text;

namespace CrowdSleuth.Server.Security;

/// <summary>
/// Seals install keys for storage with AES-256-GCM under the server key, bound to their uid. The
/// server must hold the key itself to check an HMAC, so a hash would not do; sealing keeps a copy of
/// the database alone from being enough to forge uploads.
/// </summary>
public sealed class InstallKeySealer
{
    public const string KeyFileName = "server.key";
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly byte[] _serverKey;

    public InstallKeySealer(byte[] serverKey)
    {
        if (serverKey.Length != 32) throw new ArgumentException("The server key must be 32 bytes.", nameof(serverKey));
        _serverKey = serverKey;
    }

    /// <summary>
    /// The key from the setting (base64), or the one in the data dir's key file, created on first
    /// use when <paramref name="mayCreate"/> (a board that already records a key must not get a new one).
    /// </summary>
    /// <exception cref="StartupException">The setting or the file does not hold a 32-byte key, or the file is missing where it may not be created.</exception>
    public static InstallKeySealer FromSettings(string serverKeySetting, string dataDir, bool mayCreate = true)
    {
        if (!string.IsNullOrWhiteSpace(serverKeySetting))
        {
            byte[] configured;
            try
            {
                configured = Convert.FromBase64String(serverKeySetting.Trim());
            }
            catch (FormatException ex)
            {
                throw new StartupException("Leaderboard:ServerKey is not base64 text", ex);
            }
            if (configured.Length != 32)
                throw new StartupException($"Leaderboard:ServerKey holds {configured.Length} bytes; a server key is 32 bytes");
            return new InstallKeySealer(configured);
        }

        Directory.CreateDirectory(dataDir);
        string path = Path.GetFullPath(Path.Combine(dataDir, KeyFileName));
        if (!File.Exists(path))
        {
            if (!mayCreate)
                throw new StartupException($"{path} is missing, and the board was created under a server key: restore the file or set Leaderboard:ServerKey");
            var fresh = RandomNumberGenerator.GetBytes(32);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var file = new FileStream(path, options);
                file.Write(fresh);
                file.Flush(flushToDisk: true);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process created it first; use that one.
            }
        }
        byte[] key;
        try
        {
            key = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{path}: cannot be read ({ex.Message})", ex);
        }
        if (key.Length != 32) throw new StartupException($"{path}: holds {key.Length} bytes; a server key is 32 bytes");
        return new InstallKeySealer(key);
    }

    /// <summary>
    /// A value that identifies the server key without revealing it, recorded on the board at
    /// creation so that a replaced key is noticed at start rather than at every player's upload.
    /// </summary>
    public byte[] CheckValue() => HMACSHA256.HashData(_serverKey, "crowdsleuth server key check"u8)[..16];

    /// <summary>A key for another use of the server's secret (the daily case's seeds), derived so that neither reveals the other.</summary>
    public byte[] DeriveKey(string purpose) => HMACSHA256.HashData(_serverKey, Encoding.UTF8.GetBytes("crowdsleuth derived key|" + purpose));

    public byte[] Seal(string uid, ReadOnlySpan<byte> installKey)
    {
        var sealedKey = new byte[NonceSize + installKey.Length + TagSize];
        var nonce = sealedKey.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_serverKey, TagSize);
        aes.Encrypt(nonce, installKey, sealedKey.AsSpan(NonceSize, installKey.Length),
            sealedKey.AsSpan(NonceSize + installKey.Length), Encoding.UTF8.GetBytes(uid));
        return sealedKey;
    }

    /// <summary>The install key, or null when the sealed value is damaged or belongs to another uid or server key.</summary>
    public byte[]? Open(string uid, ReadOnlySpan<byte> sealedKey)
    {
        int length = sealedKey.Length - NonceSize - TagSize;
        if (length <= 0) return null;
        var key = new byte[length];
        try
        {
            using var aes = new AesGcm(_serverKey, TagSize);
            aes.Decrypt(sealedKey[..NonceSize], sealedKey.Slice(NonceSize, length), sealedKey[(NonceSize + length)..],
                key, Encoding.UTF8.GetBytes(uid));
            return key;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }
}
