using System.Diagnostics;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>The built game executable run as a child process, its output collected line by line.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly object gate = new();

    GameProcess(Process process)
    {
        this.process = process;
    }

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "CrowdSleuth.exe" : "CrowdSleuth");

    public int Id => process.Id;

    /// <summary>Every line of stdout and stderr so far, in arrival order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public string Output => string.Join("\n", Lines);

    /// <summary>Starts the game; <paramref name="environment"/> entries with a null value are removed from its environment.</summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(ExecutablePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Nobody watches a test's crash: no message box waiting to be closed (a test may remove this).
        info.Environment[CrowdSleuth.Engine.Desktop.DesktopHost.NoCrashDialogVariable] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var p = new Process { StartInfo = info };
        var game = new GameProcess(p);
        p.OutputDataReceived += (_, e) => game.Add(e.Data);
        p.ErrorDataReceived += (_, e) => game.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    void Add(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (gate)
        {
            lines.Add(line);
        }
    }

    /// <summary>Waits for a line containing <paramref name="text"/>; fails with the output so far when it does not come.</summary>
    public string WaitForLine(string text, int timeoutMs = 20000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            string? found = Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (found != null)
            {
                return found;
            }

            if (process.HasExited)
            {
                // Let the output readers drain before the last look.
                process.WaitForExit();
                found = Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
                return found ?? throw new Xunit.Sdk.XunitException($"The game exited ({process.ExitCode}) without printing \"{text}\". Output:\n{Output}");
            }

            Thread.Sleep(20);
        }

        throw new Xunit.Sdk.XunitException($"No line \"{text}\" within {timeoutMs} ms. Output:\n{Output}");
    }

    /// <summary>Waits for the process to end and returns its exit code; fails (and kills it) after the timeout.</summary>
    public int WaitForExit(int timeoutMs = 30000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"The game did not exit within {timeoutMs} ms. Output:\n{Output}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}
