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
        try
        {
            // FileShare.None is a sharing lock on Windows and an exclusive flock on Unix.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            return new InstanceLock(stream);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
