using System.Numerics;
using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // exactly 9:16: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(800, 960, 130, 0, 540, 960)] // wider: bars left and right
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape monitor, full screen
    [InlineData(540, 1200, 0, 120, 540, 960)] // taller: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)] // one pixel too wide: the odd pixel goes right
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void Fits_the_largest_centred_9_16_area(int windowW, int windowH, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(windowW, windowH));
    }

    [Theory]
    [InlineData(130, 0, true, 0, 0)]
    [InlineData(669, 959, true, 539, 959)]
    [InlineData(129, 500, false, -1, 500)] // left bar
    [InlineData(670, 500, false, 540, 500)] // right bar
    public void Maps_window_points_into_the_game_area(float wx, float wy, bool inside, float gx, float gy)
    {
        Letterbox area = Letterbox.Fit(800, 960);

        Assert.Equal(inside, area.Contains(new Vector2(wx, wy)));
        Assert.Equal(new Vector2(gx, gy), area.ToGame(new Vector2(wx, wy)));
    }
}
