using System.Diagnostics;
using CrowdSleuth.Tests;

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

    /// <summary>How many lines so far contain <paramref name="text"/>.</summary>
    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for a line containing <paramref name="text"/>; fails with the output so far when it does not come.</summary>
    public string WaitForLine(string text, int? timeoutMs = null) => WaitForNewLine(text, 0, timeoutMs);

    /// <summary>
    /// Waits for a line containing <paramref name="text"/> beyond the first <paramref name="seen"/> such lines (take
    /// <paramref name="seen"/> from <see cref="Count"/> before acting) and returns it.
    /// </summary>
    public string WaitForNewLine(string text, int seen, int? timeoutMs = null) => Await.Until(
        $"a line \"{text}\"" + (seen > 0 ? $" after the first {seen}" : ""),
        () => Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).Skip(seen).FirstOrDefault(),
        timeoutMs is int ms ? TimeSpan.FromMilliseconds(ms) : null,
        () => (HasExited ? $"The game exited ({process.ExitCode}). " : "") + "Output:\n" + Output,
        () => HasExited);

    /// <summary>True once the process has ended and its output has been read to the end.</summary>
    public bool HasExited
    {
        get
        {
            if (!process.HasExited)
            {
                return false;
            }

            // Let the output readers drain before the last look.
            process.WaitForExit();
            return true;
        }
    }

    /// <summary>Waits for the process to end and returns its exit code; fails (and kills it) after the timeout.</summary>
    public int WaitForExit(int? timeoutMs = null)
    {
        int limit = timeoutMs ?? (int)Await.Patience.TotalMilliseconds;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"The game did not exit within {limit} ms. Output:\n{Output}");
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
