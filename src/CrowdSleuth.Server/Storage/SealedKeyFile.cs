using System.Security.Cryptography;
using System.Text;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The sealed install keys again, beside the board file, as fixed records at <c>id × 68</c>: an
/// 8-byte tag of the uid and the 60-byte sealed key. Any thread reads a record with one
/// positioned read, without the writer or a SQLite connection; the board file stays the record
/// of truth, so a record that is missing, torn or of another uid is looked up there instead, and
/// a file shorter than the board is rebuilt from it at start.
/// </summary>
internal sealed class SealedKeyFile : IDisposable
{
    public const string FileName = "install_keys.bin";

    /// <summary>Length of a key sealed by <see cref="Security.InstallKeySealer"/> from a 32-byte install key.</summary>
    public const int KeyLength = 60;

    private const int TagLength = 8;
    private const int RecordLength = TagLength + KeyLength;

    private readonly FileStream _file;

    public SealedKeyFile(string path) =>
        _file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0, FileOptions.RandomAccess);

    /// <summary>Ids below this have a record (written or not).</summary>
    public long Records => _file.Length / RecordLength;

    /// <summary>The sealed key of player <paramref name="id"/> if its record is there and names <paramref name="uid"/>.</summary>
    public byte[]? Read(int id, string uid)
    {
        Span<byte> record = stackalloc byte[RecordLength];
        long offset = (long)id * RecordLength;
        if (offset + RecordLength > _file.Length || RandomAccess.Read(_file.SafeFileHandle, record, offset) < RecordLength) return null;
        Span<byte> tag = stackalloc byte[TagLength];
        Tag(uid, tag);
        return record[..TagLength].SequenceEqual(tag) ? record[TagLength..].ToArray() : null;
    }

    /// <summary>Writes the record of player <paramref name="id"/>; keys of another length are left to the board file.</summary>
    public void Write(int id, string uid, byte[] sealedKey)
    {
        if (sealedKey.Length != KeyLength) return;
        Span<byte> record = stackalloc byte[RecordLength];
        Tag(uid, record[..TagLength]);
        sealedKey.CopyTo(record[TagLength..]);
        RandomAccess.Write(_file.SafeFileHandle, record, (long)id * RecordLength);
    }

    public void Flush() => _file.Flush(flushToDisk: true);

    public void Dispose() => _file.Dispose();

    private static void Tag(string uid, Span<byte> tag)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(uid), hash);
        hash[..TagLength].CopyTo(tag);
    }
}
