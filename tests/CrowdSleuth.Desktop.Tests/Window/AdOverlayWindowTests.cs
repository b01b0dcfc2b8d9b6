using CrowdSleuth.Tests;
using StbImageSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// The rewarded-video overlay in a real 540×960 window (layout scale 0.5): its close button is drawn centred 110
/// layout units in from the top-right corner, at window pixel (485, 55).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdOverlayWindowTests : IDisposable
{
    readonly TempFolder temp = new();


    [WindowFact]
    public void The_close_button_ends_the_video_early_and_the_next_ad_loads()
    {
        WindowEnvironment.RequireDisplay();
        string data = temp.Combine("data");
        using GameProcess game = GameProcess.Start(
            new[] { "--dev", "--show-ad", "--window", "540x960", "--assets", WindowEnvironment.BuiltAssets(), "--data-dir", data, "--quit-after", "6" },
            WindowEnvironment.GameEnvironment());
        game.WaitForLine("广告开始播放");
        string window = WindowEnvironment.FindWindow(game);

        // The close button's red disc drawn left of its centre: the overlay is on screen with its button.
        Await.Until("the close button drawn", () =>
        {
            ImageResult shot = ImageResult.FromMemory(File.ReadAllBytes(WindowEnvironment.Screenshot(game, window)), ColorComponents.RedGreenBlue);
            var (r, g, b) = Pixels.Mean(shot, (464, 50, 8, 10));
            return r > 180 && g < 120 && b < 120;
        }, context: () => game.Output, over: () => game.HasExited);

        WindowEnvironment.Press(window, 485, 55);
        game.WaitForLine("广告被关闭, 完整看完: False");
        Assert.Equal(0, game.WaitForExit());

        string[] reports = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        int closed = Array.FindIndex(reports, l => l.Contains("\"mission\":\"ADClosed\"", StringComparison.Ordinal));
        Assert.True(closed > 0, "no close reported:\n" + string.Join("\n", reports));
        Assert.Contains("\"mission\":\"ADLoadRequest\"", reports[closed + 1]);
        Assert.DoesNotContain(reports, l => l.Contains("WatchAD", StringComparison.Ordinal) || l.Contains("ADPlayEnd", StringComparison.Ordinal));
        Assert.Contains("\"report\":\"end\"", reports[^1]);
    }

    public void Dispose() => temp.Dispose();
}
