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

    /// <summary>The key from the setting (base64), or the one in the data dir's key file, created on first use.</summary>
    public static InstallKeySealer FromSettings(string serverKeySetting, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(serverKeySetting))
            return new InstallKeySealer(Convert.FromBase64String(serverKeySetting.Trim()));

        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, KeyFileName);
        if (!File.Exists(path))
        {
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
        return new InstallKeySealer(File.ReadAllBytes(path));
    }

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
