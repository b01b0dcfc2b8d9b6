namespace CrowdSleuth.Engine;

/// <summary>
/// One running copy per data dir: an exclusive lock on <c>instance.lock</c> in it. The program takes it before
/// anything else touches the data dir, and the store of progress (<see cref="PrefsStore"/>) joins that hold, so the
/// copy that holds the lock owns the store. Holders in one process share one hold (tests run several hosts on a data
/// dir; a restart in-process is the same copy) and the last to let go releases it. The operating system drops the
/// lock when the process ends, however it ends, so a crashed or killed copy never blocks the next start.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "instance.lock";

    static readonly Dictionary<string, (FileStream Stream, int Holders)> Held = new(StringComparer.Ordinal);

    bool released;

    DataDirLock(string path)
    {
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>, or joins this process's hold on it; null when another process
    /// holds it. An <see cref="UnauthorizedAccessException"/> from opening the file is left to the caller.
    /// </summary>
    public static DataDirLock? TryAcquire(string dataDir)
    {
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDir, FileName));
        lock (Held)
        {
            if (Held.TryGetValue(path, out var held))
            {
                Held[path] = (held.Stream, held.Holders + 1);
                return new DataDirLock(path);
            }

            FileStream stream;
            try
            {
                // FileShare.None is a sharing lock on Windows and an exclusive flock on Unix.
                // Unbuffered: a write the disk refused is not tried again when the lock is let go.
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            }
            catch (IOException)
            {
                return null;
            }

            WriteProcessId(stream);
            Held[path] = (stream, 1);
            return new DataDirLock(path);
        }
    }

    /// <summary>The process id inside is for people; a full disk that refuses it leaves the lock held all the same.</summary>
    static void WriteProcessId(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        lock (Held)
        {
            if (released || !Held.TryGetValue(Path, out var held))
            {
                return;
            }

            released = true;
            if (held.Holders > 1)
            {
                Held[Path] = (held.Stream, held.Holders - 1);
                return;
            }

            Held.Remove(Path);
            try
            {
                held.Stream.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}
