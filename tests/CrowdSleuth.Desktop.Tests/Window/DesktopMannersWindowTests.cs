using System.Globalization;
using System.Text.RegularExpressions;
using CrowdSleuth.Engine.Desktop;
using CrowdSleuth.Tests;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// Desktop manners in the real window (800×960 unless the test says otherwise; see <see cref="WindowTests"/> for the
/// geometry): the keyboard reticle, the remembered placement, the unfocused frame rate and the crash panel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopMannersWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    string DataDir => temp.Combine("data");

    string[] TestScene(params string[] more) =>
        new[] { "--test-scene", "--data-dir", DataDir, "--assets", TestAssets.Create(temp, false) }.Concat(more).ToArray();

    /// <summary>Holds a key long enough for a frame to see it, shorter than the reticle's glide delay.</summary>
    static void Key(string name)
    {
        WindowEnvironment.XDoTool("keydown", name);
        Thread.Sleep(80);
        WindowEnvironment.XDoTool("keyup", name);
        Thread.Sleep(40);
    }

    [WindowFact]
    public void Arrow_keys_move_the_reticle_onto_the_sprite_and_Enter_picks_it()
    {
        WindowEnvironment.RequireDisplay();
        using GameProcess game = GameProcess.Start(TestScene("--window", "800x960", "--quit-after", "60"), WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);
        WindowEnvironment.XDoTool("windowfocus", "--sync", window);

        // From the area's centre (window 400,480) to the sprite (450..550, 280..380): 5 steps right, 8 up, 19.2 px each.
        for (int i = 0; i < 5; i++)
        {
            Key("Right");
        }

        for (int i = 0; i < 8; i++)
        {
            Key("Up");
        }

        Key("Return");

        game.WaitForLine("Picked TestTarget tag Target");
    }

    [WindowFact]
    public void The_window_comes_back_where_it_was_left_and_on_the_display()
    {
        WindowEnvironment.RequireDisplay();
        Directory.CreateDirectory(DataDir);
        string file = Path.Combine(DataDir, WindowPlacement.FileName);

        // Left on a display that is gone: put back whole on the 1280×1024 screen.
        File.WriteAllText(file, "5000,3000,540,960\n");
        using (GameProcess game = GameProcess.Start(TestScene("--quit-after", "1"), WindowEnvironment.GameEnvironment()))
        {
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains("[I] Window placed at 740,64 size 540x960", game.Lines);
        }

        Assert.Equal("740,64,540,960", File.ReadAllText(file).Trim());

        // Moved during a run: remembered at exit.
        using (GameProcess game = GameProcess.Start(TestScene("--quit-after", "3"), WindowEnvironment.GameEnvironment()))
        {
            game.WaitForLine("First frame presented");
            string window = WindowEnvironment.FindWindow(game);
            WindowEnvironment.XDoTool("windowmove", "--sync", window, "100", "30");
            Assert.Equal(0, game.WaitForExit());
        }

        Assert.Equal("100,30,540,960", File.ReadAllText(file).Trim());
    }

    [WindowFact]
    public void Unfocused_the_window_draws_at_most_15_frames_a_second_and_game_time_keeps_up()
    {
        WindowEnvironment.RequireDisplay();
        using GameProcess game = GameProcess.Start(TestScene("--window", "800x960", "--quit-after", "60"), WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);
        string root = WindowEnvironment.XDoTool("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        WindowEnvironment.XDoTool("windowfocus", "--sync", window);
        WindowEnvironment.XDoTool("windowfocus", root);
        game.WaitForLine("Focus lost");

        // The diagnostic scene logs its frame count once a second of game time. Every paced frame lasts at least
        // 1/15 s and counts at most 0.1 s of game time, so a game second takes 10 to 15 frames (16 at the edges);
        // focused it would take over a hundred.
        int lost = game.Lines.ToList().FindIndex(l => l.Contains("Focus lost", StringComparison.Ordinal));
        IEnumerable<string> CountsSinceLost() => game.Lines.Skip(lost + 1).Where(l => l.Contains("Frames so far", StringComparison.Ordinal));
        Await.Until("three frame counts after the focus went", () => CountsSinceLost().Count() >= 3, context: () => game.Output, over: () => game.HasExited);
        var counts = CountsSinceLost().Select(ParseFrames).ToList();
        Assert.True(counts.Count >= 2, game.Output);
        for (int i = 1; i < counts.Count; i++)
        {
            Assert.InRange(counts[i].Frames - counts[i - 1].Frames, 10, 16);
        }
    }

    static (int Frames, double Time) ParseFrames(string line)
    {
        Match m = Regex.Match(line, @"Frames so far (\d+) at ([0-9.]+) s");
        Assert.True(m.Success, line);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void A_crash_shows_the_path_of_its_log_in_the_window_until_it_is_closed()
    {
        WindowEnvironment.RequireDisplay();
        Dictionary<string, string?> env = WindowEnvironment.GameEnvironment();
        env[DesktopHost.NoCrashDialogVariable] = null;
        string[] args = TestScene("--window", "800x960", "--crash-after", "0.5");
        string fonts = Directory.CreateDirectory(Path.Combine(args[4], "fonts")).FullName;
        File.WriteAllBytes(Path.Combine(fonts, "Latin.ttf"), FontFileTests.RealFont());
        using GameProcess game = GameProcess.Start(args, env);

        string written = game.WaitForLine("Crash log written to ");
        game.WaitForLine("Crash panel shown");
        string box = WindowEnvironment.WaitForWindow("the crash panel's window", new[] { "--name", "CrowdSleuth crashed" }, () => game.HasExited, () => game.Output);

        // Nobody presses anything for half a second: the panel stays (an observation, not a wait for the game).
        Thread.Sleep(500);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Crash dialog closed", StringComparison.Ordinal)); // it waits for the player
        WindowEnvironment.XDoTool("windowfocus", "--sync", box);
        Key("Return");

        Assert.Equal(1, game.WaitForExit());
        Assert.Contains("Crash dialog closed", game.Lines);
        string log = Assert.Single(Directory.GetFiles(DataDir, "crash-*.log"));
        Assert.EndsWith(log, written);
        Assert.Contains("Crash asked for by --crash-after 0.5", File.ReadAllText(log));
    }

    [WindowFact]
    public void The_window_carries_our_icon_and_the_configured_version_in_its_title()
    {
        WindowEnvironment.RequireDisplay();
        using GameProcess game = GameProcess.Start(
            new[] { "--data-dir", DataDir, "--assets", WindowEnvironment.BuiltAssets(), "--quit-after", "3" },
            WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);
        string prop = Await.Until("the window's icon property", () => RunXprop("-id", window, "-notype", "32c", "_NET_WM_ICON") is var p && p.Contains('=') ? p : null, context: () => game.Output);

        Assert.Equal("CrowdSleuth 1.0.0", WindowEnvironment.XDoTool("getwindowname", window).Trim());

        // _NET_WM_ICON holds width, height, then ARGB pixels row by row from the top: they are the program's Icon.bmp.
        uint[] values = prop[(prop.IndexOf('=') + 1)..].Split(',').Select(v => uint.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray();
        using Stream bmp = typeof(CrowdSleuth.Desktop.Program).Assembly.GetManifestResourceStream("Icon.bmp")!;
        var data = new byte[bmp.Length];
        bmp.ReadExactly(data);
        int width = BitConverter.ToInt32(data, 18);
        int height = BitConverter.ToInt32(data, 22);
        int offset = BitConverter.ToInt32(data, 10);
        Assert.Equal((uint)width, values[0]);
        Assert.Equal((uint)height, values[1]);
        int differing = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int at = offset + ((height - 1 - y) * width + x) * 4; // bottom-up BGRA
                uint argb = (uint)data[at + 3] << 24 | (uint)data[at + 2] << 16 | (uint)data[at + 1] << 8 | data[at];
                if (argb != values[2 + y * width + x])
                {
                    differing++;
                }
            }
        }

        Assert.Equal(0, differing);
        game.WaitForExit();
    }

    static string RunXprop(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = System.Diagnostics.Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xprop failed: " + output);
        return output;
    }

    public void Dispose() => temp.Dispose();
}
