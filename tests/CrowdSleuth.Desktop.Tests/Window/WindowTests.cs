using StbImageSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// The real game window under X. The window is 800×960, so the 9:16 game area is 540×960 with 130-pixel bars left
/// and right. The camera shows 19.2 world units of height: 50 px per unit, origin at the area's centre (270, 480).
/// The test sprite (1×1 unit, scaled 2) sits at world (2, 3): window pixels x 450..550, y 280..380.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    const int SpriteCenterX = 500;
    const int SpriteCenterY = 330;
    static readonly string[] Window = { "--window", "800x960" };

    readonly TempFolder temp = new();

    string[] TestSceneArgs(bool withTone = false) => new[]
    {
        "--test-scene", "--data-dir", temp.Combine("data"), "--assets", TestAssets.Create(temp, withTone),
    }.Concat(Window).ToArray();

    [WindowFact]
    public void The_window_draws_the_sprite_inside_the_letterboxed_area()
    {
        WindowEnvironment.RequireDisplay();
        string shot = temp.Combine("out.png");
        using GameProcess game = GameProcess.Start(
            TestSceneArgs().Concat(new[] { "--quit-after", "2", "--screenshot", shot }),
            WindowEnvironment.GameEnvironment());

        Assert.Equal(0, game.WaitForExit());

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((800, 960), (image.Width, image.Height));
        (byte R, byte G, byte B) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        foreach (var (x, y) in new[] { (SpriteCenterX, SpriteCenterY), (455, 285), (545, 375) })
        {
            Assert.Equal(TestAssets.SpriteColor, Pixel(x, y));
        }

        // The camera's default background around the sprite, and darker bars beside the game area.
        var background = (R: (byte)31, G: (byte)36, B: (byte)46);
        foreach (var (x, y) in new[] { (SpriteCenterX, 395), (440, SpriteCenterY), (135, 900), (665, 500) })
        {
            AssertNear(background, Pixel(x, y), $"background at {x},{y}");
        }

        foreach (var (x, y) in new[] { (60, SpriteCenterY), (740, SpriteCenterY), (125, 900), (675, 10) })
        {
            var bar = Pixel(x, y);
            Assert.True(bar.R + bar.G + bar.B < 40, $"bar at {x},{y} is {bar}, not dark");
        }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        WindowEnvironment.RequireDisplay();
        string file = temp.Combine("not-a-folder");
        File.WriteAllText(file, "");
        string shot = Path.Combine(file, "out.png");
        using GameProcess game = GameProcess.Start(
            TestSceneArgs().Concat(new[] { "--quit-after", "0.5", "--screenshot", shot }),
            WindowEnvironment.GameEnvironment());

        Assert.Equal(1, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.StartsWith("[E] Screenshot could not be saved to " + shot, StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_press_picks_the_object_under_it_and_presses_on_the_bars_are_ignored()
    {
        WindowEnvironment.RequireDisplay();
        using GameProcess game = GameProcess.Start(TestSceneArgs().Concat(new[] { "--quit-after", "60" }), WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);

        WindowEnvironment.Press(window, 60, SpriteCenterY); // left bar, level with the sprite
        WindowEnvironment.Press(window, SpriteCenterX, SpriteCenterY);
        game.WaitForLine("Picked TestTarget tag Target");
        WindowEnvironment.Press(window, 200, 800); // empty game area: 70 px from the area's left edge
        game.WaitForLine("Picked nothing at");

        string[] picks = game.Lines.Where(l => l.Contains("Picked", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "[I] Picked TestTarget tag Target", "[I] Picked nothing at 70,800" }, picks);
    }

    [WindowFact]
    public void A_click_whose_press_and_release_fall_between_two_frames_still_counts()
    {
        WindowEnvironment.RequireDisplay();
        using GameProcess game = GameProcess.Start(TestSceneArgs().Concat(new[] { "--quit-after", "60" }), WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);
        string x = SpriteCenterX.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string y = SpriteCenterY.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // One xdotool run: the button goes down and up again within a millisecond, far inside one frame.
        WindowEnvironment.XDoTool("mousemove", "--window", window, x, y, "click", "1");
        game.WaitForLine("Picked TestTarget tag Target");
        WindowEnvironment.XDoTool("mousemove", "--window", window, "200", "800", "click", "1");
        game.WaitForLine("Picked nothing at");
    }

    [WindowFact]
    public void Focus_lost_and_gained_are_reported()
    {
        WindowEnvironment.RequireDisplay();
        using GameProcess game = GameProcess.Start(TestSceneArgs().Concat(new[] { "--quit-after", "60" }), WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);
        string root = WindowEnvironment.XDoTool("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

        // No window manager is needed: xdotool sets the X input focus directly.
        WindowEnvironment.XDoTool("windowfocus", "--sync", window);
        WindowEnvironment.XDoTool("windowfocus", root);
        game.WaitForLine("Focus lost");
        WindowEnvironment.XDoTool("windowfocus", "--sync", window);
        game.WaitForLine("Focus gained");

        string[] focus = game.Lines.Where(l => l.Contains("Focus ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "[I] Focus lost", "[I] Focus gained" }, focus);
    }

    [WindowFact]
    public void A_clip_plays_on_the_sound_device()
    {
        WindowEnvironment.RequireDisplay();
        string recording = temp.Combine("played.wav");
        string config = temp.Combine("alsoft.conf");
        File.WriteAllText(config, $"[general]\ndrivers=wave\n[wave]\nfile={recording}\n");
        Dictionary<string, string?> env = WindowEnvironment.GameEnvironment();
        env["ALSOFT_DRIVERS"] = null;
        env["ALSOFT_CONF"] = config;
        using GameProcess game = GameProcess.Start(TestSceneArgs(withTone: true).Concat(new[] { "--quit-after", "1.5" }), env);

        Assert.Equal(0, game.WaitForExit());

        Assert.Contains("[I] Playing test_tone (0.50 s, sound on)", game.Lines);
        Assert.True(WavPeak(File.ReadAllBytes(recording)) > 0.2, "the recording is silent");
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_runs_silent()
    {
        WindowEnvironment.RequireDisplay();
        Dictionary<string, string?> env = WindowEnvironment.GameEnvironment();
        env["ALSOFT_DRIVERS"] = "no-such-driver";
        using GameProcess game = GameProcess.Start(TestSceneArgs(withTone: true).Concat(new[] { "--quit-after", "1" }), env);

        Assert.Equal(0, game.WaitForExit());

        Assert.Single(game.Lines, l => l.Contains("No sound device: the game runs silent", StringComparison.Ordinal));
        Assert.Contains("[I] Playing test_tone (0.50 s, sound off)", game.Lines);
    }

    static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2;
        Assert.True(near, $"{what} is {actual}, expected about {expected}");
    }

    /// <summary>Largest sample magnitude of a WAVE file, 0..1 (16-bit PCM or 32-bit float, as OpenAL Soft writes them).</summary>
    static double WavPeak(byte[] wav)
    {
        int format = 0, bits = 0;
        double peak = 0;
        for (int pos = 12; pos + 8 <= wav.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int size = BitConverter.ToInt32(wav, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(wav, body);
                bits = BitConverter.ToUInt16(wav, body + 14);
                if (format == 0xFFFE)
                {
                    format = BitConverter.ToUInt16(wav, body + 24); // the sub-format's first two bytes
                }
            }
            else if (id == "data")
            {
                int end = size <= 0 || body + size > wav.Length ? wav.Length : body + size;
                for (int i = body; i + bits / 8 <= end; i += bits / 8)
                {
                    double v = (format, bits) switch
                    {
                        (1, 16) => BitConverter.ToInt16(wav, i) / 32768.0,
                        (3, 32) => BitConverter.ToSingle(wav, i),
                        _ => throw new Xunit.Sdk.XunitException($"Unexpected recording format {format}, {bits} bits"),
                    };
                    peak = Math.Max(peak, Math.Abs(v));
                }

                return peak;
            }

            pos = body + size + (size & 1);
        }

        throw new Xunit.Sdk.XunitException("The recording has no data chunk.");
    }

    public void Dispose() => temp.Dispose();
}
