using System.Globalization;
using System.Text.RegularExpressions;
using CrowdSleuth.Engine.Desktop;
using CrowdSleuth.Tests;
using StbImageSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// The real game on a fresh data dir in an 800×960 window (the 540×960 game area starts at x 130), driven the way a
/// player drives it: the game logs where each screen's named widgets are drawn (<c>--log-widgets</c>), presses land
/// there, and F12 leaves screenshots in the data dir.
/// </summary>
public sealed partial class MenuWindow : IDisposable
{
    public const int WindowWidth = 800;
    public const int WindowHeight = 960;

    MenuWindow(GameProcess game, string window, string dataDir)
    {
        Game = game;
        Window = window;
        DataDir = dataDir;
        Area = Letterbox.Fit(WindowWidth, WindowHeight);
    }

    public GameProcess Game { get; }

    public string Window { get; }

    public string DataDir { get; }

    /// <summary>Where the game area lies in the window.</summary>
    public Letterbox Area { get; }

    public static MenuWindow Start(string dataDir, params string[] extra)
    {
        var args = new List<string>
        {
            "--window", $"{WindowWidth}x{WindowHeight}", "--assets", WindowEnvironment.BuiltAssets(), "--data-dir", dataDir, "--log-widgets",
        };
        args.AddRange(extra);
        GameProcess game = GameProcess.Start(args, WindowEnvironment.GameEnvironment());
        try
        {
            return new MenuWindow(game, WindowEnvironment.FindWindow(game), dataDir);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }


    [GeneratedRegex(@"Widget (\S+) at (-?\d+),(-?\d+) (\d+)x(\d+)")]
    private static partial Regex WidgetLine();

    /// <summary>Where "Screen/R_Name" is drawn, in window pixels, as last logged; waits for the screen to open.</summary>
    public (int X, int Y, int W, int H) Widget(string screenAndName, int timeoutMs = 30000)
    {
        Game.WaitForLine($"Widget {screenAndName} at", timeoutMs);
        Match m = Game.Lines.Select(l => WidgetLine().Match(l)).Last(m => m.Success && m.Groups[1].Value == screenAndName);
        int v(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (v(2) + Area.X, v(3) + Area.Y, v(4), v(5));
    }

    /// <summary>Presses the middle of a widget (see <see cref="Widget"/>).</summary>
    public void Press(string screenAndName)
    {
        var (x, y, w, h) = Widget(screenAndName);
        WindowEnvironment.Press(Window, x + w / 2, y + h / 2);
    }

    /// <summary>Holds a key down for a few frames (a press and release inside one frame would not be seen).</summary>
    public void Key(string key)
    {
        WindowEnvironment.XDoTool("windowfocus", Window);
        WindowEnvironment.XDoTool("keydown", key);
        Thread.Sleep(WindowEnvironment.PressMs);
        WindowEnvironment.XDoTool("keyup", key);
    }

    /// <summary>Presses F12 and returns the screenshot the game saved (of a frame that has seen every press before).</summary>
    public ImageResult Screenshot() =>
        ImageResult.FromMemory(File.ReadAllBytes(WindowEnvironment.Screenshot(Game, Window)), ColorComponents.RedGreenBlue);

    /// <summary>Waits until the game has drawn a frame after everything sent to it so far (an F12 screenshot).</summary>
    public void Sync() => WindowEnvironment.Screenshot(Game, Window);

    /// <summary>
    /// Takes screenshots until one passes <paramref name="check"/> (which names what is still wrong, or returns
    /// null) and returns it: pictures load after a screen opens, and a busy machine draws them later. Fails with
    /// the last complaint when none passes within the patience.
    /// </summary>
    public ImageResult ScreenshotUntil(string what, Func<ImageResult, string?> check)
    {
        string? complaint = null;
        return Await.Until(
            what,
            () =>
            {
                ImageResult shot = Screenshot();
                complaint = check(shot);
                return complaint == null ? shot : null;
            },
            context: () => $"The last screenshot: {complaint}. Output:\n{Game.Output}",
            over: () => Game.HasExited);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Pixel measures of a screenshot region.</summary>
public static class Pixels
{
    static int Luma(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i] * 299 + img.Data[i + 1] * 587 + img.Data[i + 2] * 114) / 1000;
    }

    /// <summary>
    /// Sharp edges in a box: places where the brightness jumps by more than 120 within two pixels across. Crisp
    /// text has many; text drawn blurred (scaled up, or from a too-small glyph cache) spreads each jump wider.
    /// </summary>
    public static int SharpEdges(ImageResult img, (int X, int Y, int W, int H) box)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y); y < Math.Min(img.Height, box.Y + box.H); y++)
        {
            for (int x = Math.Max(0, box.X); x + 2 < Math.Min(img.Width, box.X + box.W); x++)
            {
                n += Math.Abs(Luma(img, x + 2, y) - Luma(img, x, y)) > 120 ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Pixels darker than <paramref name="below"/> in a box.</summary>
    public static int Dark(ImageResult img, (int X, int Y, int W, int H) box, int below = 110)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y); y < Math.Min(img.Height, box.Y + box.H); y++)
        {
            for (int x = Math.Max(0, box.X); x < Math.Min(img.Width, box.X + box.W); x++)
            {
                n += Luma(img, x, y) < below ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>The share of a box's pixels that differ clearly between two screenshots.</summary>
    public static double Changed(ImageResult a, ImageResult b, (int X, int Y, int W, int H) box)
    {
        int changed = 0, total = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        {
            for (int x = box.X; x < box.X + box.W; x++)
            {
                int i = (y * a.Width + x) * 3;
                int diff = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                changed += diff > 60 ? 1 : 0;
                total++;
            }
        }

        return total == 0 ? 0 : changed / (double)total;
    }

    /// <summary>The mean colour of a box.</summary>
    public static (int R, int G, int B) Mean(ImageResult img, (int X, int Y, int W, int H) box)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        {
            for (int x = box.X; x < box.X + box.W; x++)
            {
                int i = (y * img.Width + x) * 3;
                r += img.Data[i];
                g += img.Data[i + 1];
                b += img.Data[i + 2];
                n++;
            }
        }

        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
