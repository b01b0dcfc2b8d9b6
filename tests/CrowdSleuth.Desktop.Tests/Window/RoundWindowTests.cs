using StbImageSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// A real round of level 1 in an 800×960 window: the 540×960 game area starts at x 130, the camera shows 19.2
/// world units of height (50 px per unit) centred on window pixel (400, 480). The board is 7×10 units around
/// (0, −0.5): window pixels x 225..575, y 255..755.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RoundWindowTests : IDisposable
{
    readonly TempFolder temp = new();


    [WindowFact]
    public void A_round_shows_the_backdrop_and_a_dressed_crowd_and_a_press_on_a_figure_is_a_hit()
    {
        WindowEnvironment.RequireDisplay();
        string assets = WindowEnvironment.BuiltAssets();
        string shot = temp.Combine("round.png");

        // The crowd in play, untouched: a pick would bring up a result screen over the board.
        using (GameProcess watched = GameProcess.Start(
            new[]
            {
                "--dev", "--play-level", "1", "--window", "800x960", "--assets", assets,
                "--data-dir", temp.Combine("watched"), "--quit-after", "9", "--screenshot", shot,
            },
            WindowEnvironment.GameEnvironment()))
        {
            Assert.Equal(0, watched.WaitForExit());
            Assert.Contains("Game stage Ready -> Gaming", watched.Output);
        }

        using GameProcess game = GameProcess.Start(
            new[]
            {
                "--dev", "--play-level", "1", "--window", "800x960", "--assets", assets,
                "--data-dir", temp.Combine("data"), "--quit-after", "30",
            },
            WindowEnvironment.GameEnvironment());
        game.WaitForLine("Game stage Ready -> Gaming");
        string window = WindowEnvironment.FindWindow(game);

        // Each press aims at the densest patch of figure pixels in the last screenshot (level 1's crowd walks
        // slowly), skipping spots already pressed; a blind grid could run out the game's time under load.
        ImageResult backdrop = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(assets, "sprites", "map_01.png")), ColorComponents.RedGreenBlue);
        var tried = new List<(int X, int Y)>();
        bool hit = false;
        string last = WindowEnvironment.Screenshot(game, window);
        while (!hit && !game.HasExited && tried.Count < 60)
        {
            ImageResult seen = ImageResult.FromMemory(File.ReadAllBytes(last), ColorComponents.RedGreenBlue);
            var (x, y) = FigureSpot(seen, backdrop, tried);
            tried.Add((x, y));

            // A hit is logged in the frame that takes the press in; the screenshot comes from a frame after it.
            WindowEnvironment.Press(window, x, y);
            last = WindowEnvironment.Screenshot(game, window);
            hit = game.Lines.Any(l => l.Contains("Hit GamePlayObj", StringComparison.Ordinal));
        }

        Assert.True(hit, $"none of {tried.Count} presses hit a figure. Output:\n" + game.Output);
        game.WaitForLine("Game stage Gaming -> End");
        Assert.Equal(0, game.WaitForExit(60000));

        // Against the level's backdrop drawn alone, figures change a clear share of the board's pixels.
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int changed = 0, total = 0;
        for (int y = 255; y < 755; y += 2)
        {
            for (int x = 225; x < 575; x += 2)
            {
                changed += Differs(image, backdrop, x, y) ? 1 : 0;
                total++;
            }
        }

        double share = changed / (double)total;
        Assert.InRange(share, 0.04, 0.6);
    }

    /// <summary>Whether a window pixel differs clearly from the backdrop (drawn at half its size from x 130).</summary>
    static bool Differs(ImageResult image, ImageResult backdrop, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        int j = (y * 2 * backdrop.Width + (x - 130) * 2) * 3;
        int diff = Math.Abs(image.Data[i] - backdrop.Data[j]) + Math.Abs(image.Data[i + 1] - backdrop.Data[j + 1]) + Math.Abs(image.Data[i + 2] - backdrop.Data[j + 2]);
        return diff > 60;
    }

    /// <summary>The centre of the 30×30 board patch with most figure pixels that is not within 20 px of a tried spot.</summary>
    static (int X, int Y) FigureSpot(ImageResult image, ImageResult backdrop, List<(int X, int Y)> tried)
    {
        (int X, int Y) best = (400, 505);
        int bestCount = -1;
        for (int cy = 270; cy <= 740; cy += 10)
        {
            for (int cx = 240; cx <= 560; cx += 10)
            {
                if (tried.Any(t => Math.Abs(t.X - cx) < 20 && Math.Abs(t.Y - cy) < 20))
                {
                    continue;
                }

                int count = 0;
                for (int y = cy - 15; y < cy + 15; y += 3)
                {
                    for (int x = cx - 15; x < cx + 15; x += 3)
                    {
                        count += Differs(image, backdrop, x, y) ? 1 : 0;
                    }
                }

                if (count > bestCount)
                {
                    best = (cx, cy);
                    bestCount = count;
                }
            }
        }

        return best;
    }

    public void Dispose() => temp.Dispose();
}
