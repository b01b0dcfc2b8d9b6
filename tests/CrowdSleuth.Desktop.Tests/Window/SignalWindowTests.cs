using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>A logout or shutdown (SIGTERM) and Ctrl+C (SIGINT) close the game as the window's close button does.</summary>
[Collection(WindowCollection.Name)]
public sealed class SignalWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    [WindowFact]
    public void A_termination_signal_saves_the_placement_and_ends_the_run_cleanly()
    {
        WindowEnvironment.RequireDisplay();
        RunAndSignal("TERM");

        // A shell without job control starts background commands with SIGINT ignored, and the game keeps an ignored
        // SIGINT as it found it (as nohup asks): Ctrl+C is only tried where this process can receive it.
        if (!SigIntIgnored())
        {
            RunAndSignal("INT");
        }
    }

    /// <summary>Whether SIGINT is ignored here (and so in the games this test starts): bit 2 of SigIgn.</summary>
    static bool SigIntIgnored()
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
    }

    void RunAndSignal(string signal)
    {
        string dataDir = temp.Combine("data-" + signal);
        string[] args = { "--test-scene", "--data-dir", dataDir, "--assets", TestAssets.Create(temp, false), "--quit-after", "60" };
        using GameProcess game = GameProcess.Start(args, WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        WindowEnvironment.FindWindow(game);

        using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
        {
            kill.WaitForExit();
        }

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("[I] Closing on SIG" + signal, game.Lines);
        // The placement is written only on the way out, as the close button leaves it: a killed run leaves none.
        Assert.EndsWith(",540,960", File.ReadAllText(Path.Combine(dataDir, WindowPlacement.FileName)).Trim());
    }

    [WindowFact]
    public void The_crash_panel_closes_when_quit_after_runs_out_as_the_game_would_have()
    {
        WindowEnvironment.RequireDisplay();
        Dictionary<string, string?> env = WindowEnvironment.GameEnvironment();
        env[DesktopHost.NoCrashDialogVariable] = null;
        string dataDir = temp.Combine("crash");
        string[] args = { "--test-scene", "--data-dir", dataDir, "--assets", TestAssets.Create(temp, false), "--crash-after", "0.5", "--quit-after", "2" };
        string fonts = Directory.CreateDirectory(Path.Combine(args[4], "fonts")).FullName;
        File.WriteAllBytes(Path.Combine(fonts, "Latin.ttf"), FontFileTests.RealFont());
        using GameProcess game = GameProcess.Start(args, env);

        game.WaitForLine("Crash panel shown");
        Assert.Equal(1, game.WaitForExit());
        Assert.Contains("Crash dialog closed", game.Lines);
    }

    public void Dispose() => temp.Dispose();
}
