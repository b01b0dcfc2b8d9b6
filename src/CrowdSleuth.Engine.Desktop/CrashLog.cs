using System.Globalization;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>Writes an unhandled exception to <c>crash-&lt;timestamp&gt;.log</c> in the data dir.</summary>
public static class CrashLog
{
    /// <summary>
    /// Writes the report and returns its path; falls back to the temp folder when the data dir fails (a full disk
    /// leaves no cut report behind), and when that fails too, returns a note saying so instead of throwing.
    /// </summary>
    public static string Write(string dataDir, Exception error)
    {
        DateTime now = DateTime.UtcNow;
        string name = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".log";
        string text = $"CrowdSleuth crashed at {now.ToString("O", CultureInfo.InvariantCulture)} (UTC)" + Environment.NewLine
            + $"Process {Environment.ProcessId}, .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}" + Environment.NewLine
            + Environment.NewLine + error + Environment.NewLine;
        string? inData = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            inData = Path.Combine(dataDir, name);
            File.WriteAllText(inData, text);
            return inData;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(inData);
        }

        string inTemp = Path.Combine(Path.GetTempPath(), name);
        try
        {
            File.WriteAllText(inTemp, text);
            return inTemp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(inTemp);
            return $"(no crash log: neither {dataDir} nor {Path.GetTempPath()} could be written: {e.Message})";
        }
    }

    static void Remove(string? path)
    {
        try
        {
            if (path != null)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
