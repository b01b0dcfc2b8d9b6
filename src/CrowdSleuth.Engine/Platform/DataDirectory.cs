namespace CrowdSleuth.Engine;

/// <summary>Where a user's data lives: XDG data home on Linux, LocalApplicationData elsewhere.</summary>
public static class DataDirectory
{
    public const string AppFolder = "CrowdSleuth";

    public static string Default()
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, AppFolder);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
    }

    /// <summary>
    /// Creates the folder and proves that files can be made in it; the error names the folder. The probe file stays
    /// empty, so a full disk passes: the game runs, and each write that fails is reported where it happens.
    /// </summary>
    public static void EnsureWritable(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId);
            File.Create(probe).Dispose();
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"The data dir {dir} is not writable: {e.Message}", e);
        }
    }
}
