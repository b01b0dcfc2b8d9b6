/*
 * Runs the game on an asset folder holding one stray text file, lets it save a screenshot and quit
 * by itself, then checks the exit code, the log and the picture. Bright pixels inside the message
 * panel stand for drawn text, so no reference image is needed.
 */
using StbImageSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>The start-up error screen in the real window, when the asset folder holds no usable game data and no fonts.</summary>
[Collection(WindowCollection.Name)]
public sealed class ErrorScreenWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    [WindowFact]
    public void The_error_screen_has_legible_text_without_any_font_in_the_asset_folder()
    {
        WindowEnvironment.RequireDisplay();
        string assets = temp.Combine("assets");
        Directory.CreateDirectory(Path.Combine(assets, "texts"));
        File.WriteAllText(Path.Combine(assets, "texts", "README.txt"), "not game data");
        string shot = temp.Combine("error.png");
        using GameProcess game = GameProcess.Start(
            new[] { "--assets", assets, "--data-dir", temp.Combine("data"), "--window", "800x960", "--quit-after", "1.5", "--screenshot", shot },
            WindowEnvironment.GameEnvironment());

        // The screenshot is read only after the process has ended, so it cannot be caught half
        // written.
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.Contains("Start-up stopped", StringComparison.Ordinal));

        // The panel spans layout 60..1020 × 700..1220: window pixels 160..640 × 350..610 at half scale.
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int bright = 0;
        for (int y = 350; y < 610; y++)
        {
            for (int x = 160; x < 640; x++)
            {
                // Three bytes a pixel, row by row: in an 800-wide image, (160, 350) starts at (350
                // * 800 + 160) * 3 = 840480.
                int i = (y * image.Width + x) * 3;
                // All three channels must be high, so a strongly coloured pixel does not count.
                if (image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200)
                {
                    bright++;
                }
            }
        }

        // The box holds 480 × 260 = 124800 pixels, so 500 is about 0.4% of it.
        Assert.True(bright > 500, $"only {bright} bright pixels in the message panel: no text drawn");
    }

    public void Dispose() => temp.Dispose();
}
