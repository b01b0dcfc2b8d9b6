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
        foreach (string signal in new[] { "TERM", "INT" })
        {
            RunAndSignal(signal);
        }
    }

    void RunAndSignal(string signal)
    {
        string dataDir = temp.Combine("data-" + signal);
        string[] args = { "--test-scene", "--data-dir", dataDir, "--assets", TestAssets.Create(temp, false), "--quit-after", "60" };
        using GameProcess game = GameProcess.Start(args, WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);
        WindowEnvironment.XDoTool("windowmove", "--sync", window, "120", "40");

        using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
        {
            kill.WaitForExit();
        }

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("[I] Closing on SIG" + signal, game.Lines);
        Assert.Equal("120,40,540,960", File.ReadAllText(Path.Combine(dataDir, WindowPlacement.FileName)).Trim());
    }

    public void Dispose() => temp.Dispose();
}
