namespace CrowdSleuth.Desktop;

/// <summary>
/// One running copy per data dir: an exclusive lock on <c>instance.lock</c> in it, held for the life of the process
/// and taken before anything opens <c>prefs.db</c>. The operating system lets go of it when the process ends, however
/// it ends, so a crashed or killed copy never blocks the next start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    /// <summary>Exit code of a start that found another copy running on the same data dir.</summary>
    public const int AlreadyRunningExitCode = 3;

    readonly FileStream file;

    InstanceLock(FileStream file)
    {
        this.file = file;
    }

    public string Path => file.Name;

    /// <summary>Takes the lock of <paramref name="dataDir"/>; null when another process (or another holder in this one) has it.</summary>
    public static InstanceLock? TryAcquire(string dataDir)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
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

        // The process id inside is for people; a full disk that refuses it leaves the lock held all the same.
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
        }

        return new InstanceLock(stream);
    }

    public void Dispose()
    {
        try
        {
            file.Dispose();
        }
        catch (IOException)
        {
        }
    }
}
