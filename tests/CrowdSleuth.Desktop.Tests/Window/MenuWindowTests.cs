using StbImageSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>The menus in the real window: consent on a fresh data dir, the main menu, the language screen, a level.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    const string AgreeButton = "UIPrivacyPanel/R_AgreeOk_Button";
    const string ConsentTitle = "UIPrivacyPanel/R_AgreeTitle_Text";
    const string StartButton = "UIMainPanel/R_Start_SelectedButton";
    const string TitleImage = "UIMainPanel/R_Title_Image";

    static (int X, int Y, int W, int H) Inner((int X, int Y, int W, int H) r, int by = 4) => (r.X + by, r.Y + by, r.W - 2 * by, r.H - 2 * by);

    /// <summary>The first complaint of <paramref name="checks"/>, or null when all hold (for <see cref="MenuWindow.ScreenshotUntil"/>).</summary>
    static string? Complaint(params (bool Holds, string Complaint)[] checks) => checks.FirstOrDefault(c => !c.Holds).Complaint;

    [WindowFact]
    public void A_fresh_data_dir_shows_consent_and_agreeing_opens_the_main_menu_in_crisp_English()
    {
        WindowEnvironment.RequireDisplay();
        using MenuWindow game = MenuWindow.Start(temp.Combine("data"));

        // Consent lies above the start screen: its title is crisp dark text on the light panel, the agree button green.
        var title = game.Widget(ConsentTitle);
        var agree = Inner(game.Widget(AgreeButton), 12);
        ImageResult consent = game.ScreenshotUntil("the consent screen", shot =>
        {
            var (r, g, b) = Pixels.Mean(shot, agree);
            return Complaint(
                (Pixels.SharpEdges(shot, title) >= 60, $"consent title has {Pixels.SharpEdges(shot, title)} sharp edges"),
                (Pixels.Dark(shot, title) >= 60, "consent title shows no dark glyphs"),
                (g > r + 30 && g > b + 30, $"the agree button is not green: {r},{g},{b}"));
        });

        game.Press(AgreeButton);
        var start = game.Widget(StartButton);

        // The start picture ("Play", white lettering with a dark rim on orange) is drawn sharp.
        game.ScreenshotUntil("the main menu", menu => Complaint(
            (Pixels.SharpEdges(menu, Inner(start, 20)) >= 80, $"start button has {Pixels.SharpEdges(menu, Inner(start, 20))} sharp edges"),
            (Pixels.Changed(consent, menu, Inner(start)) > 0.3, "the main menu did not replace the consent screen")));
        Assert.DoesNotContain(game.Game.Lines, l => l.Contains("Crashed", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Chinese_chosen_on_the_language_screen_shows_Chinese_glyphs_and_lasts_to_the_next_start()
    {
        WindowEnvironment.RequireDisplay();
        string data = temp.Combine("data");
        ImageResult englishMenu, chineseMenu;
        (int X, int Y, int W, int H) titleImage;
        using (MenuWindow game = MenuWindow.Start(data))
        {
            game.Press(AgreeButton);
            titleImage = game.Widget(TitleImage);

            // The title picture lands after the menu opens: its lettering gives well over a thousand sharp edges,
            // the sky behind it a few hundred.
            englishMenu = game.ScreenshotUntil("the English title picture", shot =>
                Pixels.SharpEdges(shot, Inner(titleImage)) >= 1200 ? null : $"the title box has {Pixels.SharpEdges(shot, Inner(titleImage))} sharp edges");

            game.Press("UIMainPanel/R_SwitchLan_Button");
            game.Press("UILanguageSettingPanel/R_Chinese_Button");
            var boxes = new[] { "UILanguageSettingPanel/R_Chinese_Text", "UILanguageSettingPanel/R_Title_Text" }.Select(w => (Name: w, Box: game.Widget(w))).ToArray();
            ImageResult language = game.ScreenshotUntil("the language screen with Chinese chosen", shot => Complaint(
                boxes.Select(w => (Pixels.SharpEdges(shot, w.Box) >= 40, $"{w.Name} has {Pixels.SharpEdges(shot, w.Box)} sharp edges")).ToArray()));

            // Esc closes the language screen (its Chinese button leaves the picture); the title picture is Chinese by now or soon.
            var chinese = Inner(game.Widget("UILanguageSettingPanel/R_Chinese_Button"));
            game.Key("Escape");
            chineseMenu = game.ScreenshotUntil("the main menu in Chinese", shot => Complaint(
                (Pixels.Changed(language, shot, chinese) > 0.3, "the language screen is still open"),
                (Pixels.Changed(englishMenu, shot, Inner(titleImage)) > 0.05, "the title picture did not change to Chinese")));
        }

        // The next start opens the main menu at once (consent given), in Chinese.
        using MenuWindow again = MenuWindow.Start(data);
        again.Widget(TitleImage);
        again.ScreenshotUntil("the Chinese title at the next start", later =>
            Pixels.Changed(chineseMenu, later, Inner(titleImage)) < 0.05 ? null : "the next start is not in Chinese");
    }

    [WindowFact]
    public void Start_on_the_main_menu_puts_level_1s_crowd_in_the_window()
    {
        WindowEnvironment.RequireDisplay();
        using MenuWindow game = MenuWindow.Start(temp.Combine("data"));
        game.Press(AgreeButton);
        game.Press(StartButton);
        game.Game.WaitForLine("Game stage Ready -> Gaming");

        // Against level 1's backdrop drawn alone, the figures change a clear share of the board (x 225..575, y 255..755).
        ImageResult backdrop = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(WindowEnvironment.BuiltAssets(), "sprites", "map_01.png")), ColorComponents.RedGreenBlue);
        double Share(ImageResult image)
        {
            int changed = 0, total = 0;
            for (int y = 255; y < 755; y += 2)
            {
                for (int x = 225; x < 575; x += 2)
                {
                    int i = (y * image.Width + x) * 3;
                    int j = (y * 2 * backdrop.Width + (x - game.Area.X) * 2) * 3;
                    int diff = Math.Abs(image.Data[i] - backdrop.Data[j]) + Math.Abs(image.Data[i + 1] - backdrop.Data[j + 1]) + Math.Abs(image.Data[i + 2] - backdrop.Data[j + 2]);
                    changed += diff > 60 ? 1 : 0;
                    total++;
                }
            }

            return changed / (double)total;
        }

        game.ScreenshotUntil("level 1's crowd on the board", image =>
        {
            double share = Share(image);
            return share is >= 0.04 and <= 0.6 ? null : $"the figures change {share:P1} of the board, not 4 % to 60 %";
        });
    }

    [WindowFact]
    public void Declining_for_good_ends_the_program_cleanly_and_the_next_start_asks_again()
    {
        WindowEnvironment.RequireDisplay();
        string data = temp.Combine("data");
        using (MenuWindow game = MenuWindow.Start(data))
        {
            game.Press("UIPrivacyPanel/R_AgreeDis_Button");
            game.Key("Escape");
            game.Sync();
            game.Press("UIPrivacyPanel/R_DisagreeDis_Button");
            Assert.Equal(0, game.Game.WaitForExit());
            string output = game.Game.Output;
            Assert.Contains("Privacy terms declined: quitting", output);
            Assert.Contains("Key-value store closed", output);
            if (output.Contains("Leaderboard: embedded server started", StringComparison.Ordinal))
            {
                Assert.Contains("Leaderboard: embedded server stopped", output);
            }

            Assert.DoesNotContain("Widget UIMainPanel/", output);
        }

        using MenuWindow again = MenuWindow.Start(data);
        again.Widget(AgreeButton);
    }

    public void Dispose() => temp.Dispose();
}
