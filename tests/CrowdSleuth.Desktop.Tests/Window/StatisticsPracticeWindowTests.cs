namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>The statistics and practice screens in the real window, from the main menu.</summary>
[Collection(WindowCollection.Name)]
public sealed class StatisticsPracticeWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    const string AgreeButton = "UIPrivacyPanel/R_AgreeOk_Button";

    static (int X, int Y, int W, int H) Inner((int X, int Y, int W, int H) r, int by = 4) => (r.X + by, r.Y + by, r.W - 2 * by, r.H - 2 * by);

    [WindowFact]
    public void The_statistics_draw_crisp_text_and_their_reset_clears_behind_its_question()
    {
        WindowEnvironment.RequireDisplay();
        using MenuWindow game = MenuWindow.Start(temp.Combine("data"));
        game.Press(AgreeButton);
        game.Press("UIMainPanel/R_Statistics_Button");

        var overall = game.Widget("UIStatisticsPanel/R_Overall_Text");
        var levels = game.Widget("UIStatisticsPanel/R_Levels_Text");
        game.ScreenshotUntil("the statistics", shot =>
            Pixels.Dark(shot, overall) >= 200 && Pixels.SharpEdges(shot, overall) >= 100 && Pixels.SharpEdges(shot, levels) >= 100
                ? null
                : $"overall text: {Pixels.Dark(shot, overall)} dark, {Pixels.SharpEdges(shot, overall)} sharp; levels text {Pixels.SharpEdges(shot, levels)} sharp");

        // The question stands over the middle of the screen; its Clear button lies right of and below the centre.
        game.Press("UIStatisticsPanel/R_Reset_Button");
        game.Game.WaitForLine("Statistics reset asked");
        double scale = game.Area.Width / 1080.0;
        WindowEnvironment.Press(game.Window, game.Area.X + (int)((540 + 205) * scale), game.Area.Y + (int)((960 + 190) * scale));
        game.Game.WaitForLine("Statistics cleared");

        game.Key("Escape");
        game.Sync();
        Assert.DoesNotContain(game.Game.Lines, l => l.Contains("Crashed", StringComparison.Ordinal) || l.Contains("Statistic FACE", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Practice_on_the_first_map_deals_an_untimed_round_with_no_clock_bar()
    {
        WindowEnvironment.RequireDisplay();
        using MenuWindow game = MenuWindow.Start(temp.Combine("data"));
        game.Press(AgreeButton);
        game.Press("UIMainPanel/R_Practice_Button");

        // The maps stand in rows from the top of their area; the first map is always reached.
        var maps = game.Widget("UIPracticePanel/R_Maps");
        game.Sync();
        WindowEnvironment.Press(game.Window, maps.X + maps.W / 2, maps.Y + maps.H / 20);
        game.Game.WaitForLine("Practice on map 1, level 1");
        game.Game.WaitForLine("Game stage Ready -> Gaming");

        // Where the clock bar would be, the display's plate shows no bar.
        var bar = Inner(game.Widget("UIGamePlayPanel/R_Progress_Image"));
        game.ScreenshotUntil("the practice display", shot =>
        {
            var (r, g, b) = Pixels.Mean(shot, bar);
            return g > r + 40 && g > b + 40 ? "a green clock bar is drawn" : null;
        });
        Assert.DoesNotContain(game.Game.Lines, l => l.Contains("Crashed", StringComparison.Ordinal));
    }

    public void Dispose() => temp.Dispose();
}
