using System.Globalization;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>Writes an unhandled exception to <c>crash-&lt;timestamp&gt;.log</c> in the data dir.</summary>
public static class CrashLog
{
    /// <summary>Writes the report and returns its path; falls back to the temp folder when the data dir fails.</summary>
    public static string Write(string dataDir, Exception error)
    {
        DateTime now = DateTime.UtcNow;
        string name = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".log";
        string text = $"CrowdSleuth crashed at {now.ToString("O", CultureInfo.InvariantCulture)} (UTC)" + Environment.NewLine
            + $"Process {Environment.ProcessId}, .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}" + Environment.NewLine
            + Environment.NewLine + error + Environment.NewLine;
        try
        {
            Directory.CreateDirectory(dataDir);
            string path = Path.Combine(dataDir, name);
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string path = Path.Combine(Path.GetTempPath(), name);
            File.WriteAllText(path, text);
            return path;
        }
    }
}
