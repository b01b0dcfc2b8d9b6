using System.Globalization;
using System.Text.RegularExpressions;
using CrowdSleuth.Tests;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>The window draws what the display can show: its refresh rate while focused, a frame a second behind other windows.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameRateWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    static readonly Regex Report = new(@"Frames drawn: (\d+) in ([\d.]+) s", RegexOptions.CultureInvariant);

    [WindowFact]
    public void Focused_frames_keep_to_the_display_rate_and_unfocused_ones_to_one_every_two_seconds()
    {
        WindowEnvironment.RequireDisplay();
        string[] args = { "--test-scene", "--data-dir", temp.Combine("data"), "--assets", TestAssets.Create(temp, false), "--quit-after", "60", "--log-frame-rate" };
        using GameProcess game = GameProcess.Start(args, WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);
        WindowEnvironment.XDoTool("windowfocus", "--sync", window);

        // Xvfb's buffer swap waits for nothing, so only the ceiling holds the loop to the display's rate (60 where
        // the rate is unknown, as here); without it the loop drew hundreds of frames a second.
        Assert.Contains(game.Lines, l => l.Contains("Frames a second while focused: 60", StringComparison.Ordinal));
        int seen = WaitForReports(game, 0, 2);
        double focused = RateOf(game, seen - 1);
        Assert.InRange(focused, 1, 66);

        string root = WindowEnvironment.XDoTool("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        WindowEnvironment.XDoTool("windowfocus", root);
        game.WaitForLine("Focus lost");

        // The report that spans the focus change may hold focused frames: judge the two after it.
        int after = WaitForReports(game, Reports(game).Count, 3);
        Assert.InRange(RateOf(game, after - 1), 0, 1.6);
        Assert.InRange(RateOf(game, after - 2), 0, 1.6);
    }

    [WindowFact]
    public void The_stored_setting_applies_at_start_and_max_fps_wins_over_it()
    {
        WindowEnvironment.RequireDisplay();
        foreach ((string? maxFps, string expected, string ceiling) in new (string?, string, string)[]
                 {
                     (null, "Frames a second while focused: 30 (as set)", "30"),
                     ("120", "Frame-rate setting 30 not applied: --max-fps 120 holds for this run", "120"),
                 })
        {
            string data = temp.Combine("data-" + (maxFps ?? "setting"));
            Directory.CreateDirectory(data);
            using (var prefs = new CrowdSleuth.Engine.SqliteKeyValueStore(Path.Combine(data, "prefs.db")))
            {
                prefs.SetInt("FACE_LINUP_FRAME_RATE", 30);
            }

            var args = new List<string> { "--data-dir", data, "--quit-after", "30" };
            if (maxFps != null)
            {
                args.AddRange(new[] { "--max-fps", maxFps });
            }

            using GameProcess game = GameProcess.Start(args.ToArray(), WindowEnvironment.GameEnvironment());
            game.WaitForLine(expected);
            game.WaitForLine("First frame presented");
            string last = game.Lines.Last(l => l.Contains("Frames a second while focused", StringComparison.Ordinal));
            Assert.Equal(ceiling, Regex.Match(last, @"focused: (\d+)").Groups[1].Value);
        }
    }

    static List<string> Reports(GameProcess game) => game.Lines.Where(l => Report.IsMatch(l)).ToList();

    static double RateOf(GameProcess game, int index)
    {
        Match m = Report.Match(Reports(game)[index]);
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Waits until <paramref name="more"/> reports past the first <paramref name="from"/> are logged; returns the count.</summary>
    static int WaitForReports(GameProcess game, int from, int more)
    {
        Await.Until($"{from + more} frame reports", () => Reports(game).Count >= from + more, context: () => game.Output, over: () => game.HasExited);
        return Reports(game).Count;
    }

    public void Dispose() => temp.Dispose();
}
