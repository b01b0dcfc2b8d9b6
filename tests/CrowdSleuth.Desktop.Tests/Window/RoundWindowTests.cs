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
                "--data-dir", temp.Combine("data"), "--quit-after", "24",
            },
            WindowEnvironment.GameEnvironment());
        game.WaitForLine("Game stage Ready -> Gaming");
        string window = WindowEnvironment.FindWindow(game);

        // Figures cover a good share of the board and wander; presses over a shuffled grid find one quickly.
        var grid = new List<(int X, int Y)>();
        for (int x = 235; x <= 565; x += 40)
        {
            for (int y = 265; y <= 745; y += 40)
            {
                grid.Add((x, y));
            }
        }

        var rng = new Random(4);
        bool hit = false;
        foreach (var (x, y) in grid.OrderBy(_ => rng.Next()))
        {
            // A hit is logged in the frame that takes the press in; the screenshot comes from a frame after it.
            WindowEnvironment.Press(window, x, y);
            WindowEnvironment.Screenshot(game, window);
            if (game.Lines.Any(l => l.Contains("Hit GamePlayObj", StringComparison.Ordinal)))
            {
                hit = true;
                break;
            }
        }

        Assert.True(hit, "no press hit a figure. Output:\n" + game.Output);
        game.WaitForLine("Game stage Gaming -> End");
        Assert.Equal(0, game.WaitForExit(60000));

        // Against the level's backdrop drawn alone, figures change a clear share of the board's pixels.
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        ImageResult backdrop = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(assets, "sprites", "map_01.png")), ColorComponents.RedGreenBlue);
        int changed = 0, total = 0;
        for (int y = 255; y < 755; y += 2)
        {
            for (int x = 225; x < 575; x += 2)
            {
                int i = (y * image.Width + x) * 3;
                int j = (y * 2 * backdrop.Width + (x - 130) * 2) * 3;
                int diff = Math.Abs(image.Data[i] - backdrop.Data[j]) + Math.Abs(image.Data[i + 1] - backdrop.Data[j + 1]) + Math.Abs(image.Data[i + 2] - backdrop.Data[j + 2]);
                changed += diff > 60 ? 1 : 0;
                total++;
            }
        }

        double share = changed / (double)total;
        Assert.InRange(share, 0.04, 0.6);
    }

    public void Dispose() => temp.Dispose();
}
