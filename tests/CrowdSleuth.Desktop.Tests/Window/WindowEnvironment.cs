using System.Diagnostics;
using CrowdSleuth.Tests;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>The X display and the tools the window tests drive it with.</summary>
public static class WindowEnvironment
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Fails the test when there is no display (a skipped window test never gets here).</summary>
    public static void RequireDisplay()
    {
        Assert.True(HasDisplay, "DISPLAY is unset: the window tests need an X server (CI runs them under xvfb-run).");
    }

    /// <summary>The content builder's asset folder (artifacts/assets above the test's folder); fails when it is not built.</summary>
    public static string BuiltAssets()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "artifacts", "assets");
            if (File.Exists(Path.Combine(candidate, "templates", "UIMainPanel.json")))
            {
                return candidate;
            }
        }

        throw new Xunit.Sdk.XunitException("No built assets (artifacts/assets): build the solution first.");
    }

    /// <summary>Environment for the game: X11 video, and sound to OpenAL Soft's null device unless a test says otherwise.</summary>
    public static Dictionary<string, string?> GameEnvironment() => new()
    {
        ["SDL_VIDEODRIVER"] = "x11",
        ["ALSOFT_DRIVERS"] = "null",
        ["ALSOFT_CONF"] = null,
    };

    /// <summary>Runs xdotool and returns its stdout; fails with its stderr when it fails.</summary>
    public static string XDoTool(params string[] args)
    {
        var (code, stdout, stderr) = RunXDoTool(args);
        if (code != 0)
        {
            throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} failed ({code}): {stderr}");
        }

        return stdout;
    }

    static (int Code, string Stdout, string Stderr) RunXDoTool(string[] args)
    {
        var info = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        Process p;
        try
        {
            p = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new Xunit.Sdk.XunitException($"xdotool could not be started ({e.Message}): install Debian's xdotool package.");
        }

        using (p)
        {
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(15000))
            {
                p.Kill();
                throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} hung.");
            }

            p.WaitForExit();
            return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
        }
    }

    /// <summary>
    /// Waits until <c>xdotool search</c> with <paramref name="search"/> finds a mapped window and returns the first
    /// one's id (xdotool's own <c>--sync</c> would wait for ever). <paramref name="over"/> says when to stop waiting.
    /// </summary>
    public static string WaitForWindow(string what, string[] search, Func<bool>? over = null, Func<string>? context = null) => Await.Until(
        what,
        () =>
        {
            var (code, stdout, _) = RunXDoTool(new[] { "search", "--onlyvisible" }.Concat(search).ToArray());
            return code == 0 ? stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() : null;
        },
        context: context,
        over: over);

    /// <summary>The id of the game's window (waits until it is mapped).</summary>
    public static string FindWindow(GameProcess game) => WaitForWindow(
        "the game's window",
        new[] { "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        () => game.HasExited,
        () => "Output:\n" + game.Output);

    /// <summary>
    /// Presses F12 in the game's window and returns the screenshot file the game saved, of a frame drawn after the
    /// key went down: so also a sign that the game has taken in everything sent to it before. The key is held until
    /// the game has seen it, then left up for as long as a press lasts (a release inside one frame would be missed,
    /// and with it the next F12).
    /// </summary>
    public static string Screenshot(GameProcess game, string window)
    {
        const string Saved = "Screenshot saved to ";
        int before = game.Count(Saved);
        XDoTool("windowfocus", window);
        XDoTool("keydown", "F12");
        string line;
        try
        {
            line = game.WaitForNewLine(Saved, before);
        }
        finally
        {
            XDoTool("keyup", "F12");
        }

        Thread.Sleep(PressMs);
        return line[(line.IndexOf(Saved, StringComparison.Ordinal) + Saved.Length)..].Trim();
    }

    /// <summary>How long a press is held, ms: several frames, so that the game sees both its start and its end.</summary>
    public const int PressMs = 150;

    /// <summary>Holds the left button down at a point of the window for a few frames, then lets go.</summary>
    public static void Press(string window, int x, int y)
    {
        string xs = x.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string ys = y.ToString(System.Globalization.CultureInfo.InvariantCulture);
        XDoTool("mousemove", "--window", window, xs, ys);
        XDoTool("mousedown", "1");
        Thread.Sleep(PressMs); // a press and release inside one frame would not be seen
        XDoTool("mouseup", "1");
    }
}
