using System.Security.Cryptography;
using System.Text;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The sealed install keys again, beside the board file, as fixed records at <c>id × 72</c>: an
/// 8-byte tag of the uid, the 60-byte sealed key and a 4-byte check of both. Any thread reads a
/// record with one positioned read, without the writer or a SQLite connection; the board file
/// stays the record of truth, so a record that is missing, torn, damaged or of another uid is
/// looked up there instead, and a file shorter than the board is rebuilt from it at start.
/// </summary>
internal sealed class SealedKeyFile : IDisposable
{
    public const string FileName = "install_keys.bin";

    /// <summary>Length of a key sealed by <see cref="Security.InstallKeySealer"/> from a 32-byte install key.</summary>
    public const int KeyLength = 60;

    private const int TagLength = 8;
    private const int CheckLength = 4;

    public const int RecordLength = TagLength + KeyLength + CheckLength;

    private readonly FileStream _file;

    public SealedKeyFile(string path) =>
        _file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0, FileOptions.RandomAccess);

    /// <summary>Ids below this have a record (written or not).</summary>
    public long Records => _file.Length / RecordLength;

    /// <summary>The sealed key of player <paramref name="id"/> if its record is there, intact and names <paramref name="uid"/>.</summary>
    public byte[]? Read(int id, string uid) => Read(id, uid, out _);

    /// <param name="damaged">Whether a written record stands there that is not a sound one of <paramref name="uid"/>.</param>
    public byte[]? Read(int id, string uid, out bool damaged)
    {
        damaged = false;
        Span<byte> record = stackalloc byte[RecordLength];
        long offset = Offset(id);
        if (offset + RecordLength > _file.Length || RandomAccess.Read(_file.SafeFileHandle, record, offset) < RecordLength) return null;
        Span<byte> tag = stackalloc byte[TagLength];
        Tag(uid, tag);
        if (record[..TagLength].SequenceEqual(tag) && IsSound(record)) return record[TagLength..(TagLength + KeyLength)].ToArray();
        damaged = record.ContainsAnyExcept((byte)0);
        return null;
    }

    public static long Offset(int id) => (long)id * RecordLength;

    /// <summary>Every sound record of a key file that no store has open: the uid tag (as a number) and the sealed key.</summary>
    public static IEnumerable<(long Tag, byte[] SealedKey)> ReadSound(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        var record = new byte[RecordLength];
        while (file.ReadAtLeast(record, RecordLength, throwOnEndOfStream: false) == RecordLength)
        {
            if (IsSound(record)) yield return (BitConverter.ToInt64(record, 0), record[TagLength..(TagLength + KeyLength)]);
        }
    }

    /// <summary>The tag of <paramref name="uid"/> as a number, the key of recovered claims.</summary>
    public static long TagOf(string uid)
    {
        Span<byte> tag = stackalloc byte[TagLength];
        Tag(uid, tag);
        return BitConverter.ToInt64(tag);
    }

    /// <summary>Writes the record of player <paramref name="id"/>; keys of another length are left to the board file.</summary>
    public void Write(int id, string uid, byte[] sealedKey)
    {
        if (sealedKey.Length != KeyLength) return;
        Span<byte> record = stackalloc byte[RecordLength];
        Tag(uid, record[..TagLength]);
        sealedKey.CopyTo(record[TagLength..]);
        Check(record[..(TagLength + KeyLength)], record[(TagLength + KeyLength)..]);
        RandomAccess.Write(_file.SafeFileHandle, record, Offset(id));
    }

    public void Flush() => _file.Flush(flushToDisk: true);

    public void Dispose() => _file.Dispose();

    /// <summary>An unwritten record (all zero) fails too: its check would not be zero.</summary>
    private static bool IsSound(ReadOnlySpan<byte> record)
    {
        Span<byte> check = stackalloc byte[CheckLength];
        Check(record[..(TagLength + KeyLength)], check);
        return record[(TagLength + KeyLength)..].SequenceEqual(check) && record.ContainsAnyExcept((byte)0);
    }

    private static void Check(ReadOnlySpan<byte> tagAndKey, Span<byte> check)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(tagAndKey, hash);
        hash[..CheckLength].CopyTo(check);
    }

    private static void Tag(string uid, Span<byte> tag)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(uid), hash);
        hash[..TagLength].CopyTo(tag);
    }
}
