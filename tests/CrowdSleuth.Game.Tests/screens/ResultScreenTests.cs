using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class ResultScreenTests
{
    const float F = FlowWorld.F;

    static readonly int[] PlainFace = { 1, 1, 1, 1, 1, 1 };

    static SceneObject Node(NuvUIBase screen, string widget) => screen.compItemDict[widget].Obj!;

    static string Sprite(NuvUIBase screen, string widget) => Node(screen, widget).GetComponent<Image>()!.sprite?.Name ?? "";

    /// <summary>The sprite each badge copy in the container shows (a copy is one image node).</summary>
    static string[] Badges(NuvUIBase screen, string container) =>
        Node(screen, container).Children.Where(c => c.IsAlive && !c.IsMarkedForDestroy).Select(c => c.GetComponent<Image>()?.sprite?.Name ?? "(no sprite)").ToArray();

    public static TheoryData<EnLanguage, int, string, string, string, string> ArrestTexts => new()
    {
        // Between titles: the best score over the next title's requirement, and the next title's name before "is next".
        { EnLanguage.EN, 1200, "1200/1800", "best score / next title at", "Title: Sharp-Eyed Agent", "Street Detective is next" },
        { EnLanguage.CH, 1200, "1200/1800", "最高分 / 下一称号所需", "当前称号：眼尖探员", "街头神探 就在前方" },
        // On the last title: the best alone, and the top-title words before the name in Chinese, after it in English.
        { EnLanguage.EN, 20000, "20000", "best score", "Title: Sleuth Supreme", "Sleuth Supreme (top title)" },
        { EnLanguage.CH, 20000, "20000", "最高分", "当前称号：侦探之王", "已达最高称号：侦探之王" },
    };

    [Theory]
    [MemberData(nameof(ArrestTexts))]
    public void The_arrest_screen_shows_the_face_the_badge_and_the_titles_in_the_players_language(EnLanguage language, int best, string score, string label, string current, string next)
    {
        using var world = new ScreenWorld(language: language);
        // A fresh run below the best: the titles and the numbers follow the best, as the ladder and the leaderboard do.
        world.Player.maxScore = best;
        world.Player.totalScore = 90;
        var screen = Assert.IsType<UIArrestPanel>(ScreenWorld.UI.OpenUI(UIEnum.UIArrestPanel, new UIArrestPanelData(PlainFace, 80, "Power_S")));
        world.Settle();
        world.Host.Step(F);

        Assert.Equal(score, ScreenWorld.TextOf(screen, "R_Score_Text"));
        Assert.Equal(label, ScreenWorld.TextOf(screen, "R_ScoreLabel_Text"));
        Assert.Equal(current, ScreenWorld.TextOf(screen, "R_CurrentTitle_Text"));
        Assert.Equal(next, ScreenWorld.TextOf(screen, "R_NextTitle_Text"));
        Assert.Equal(language == EnLanguage.CH ? "破案速度" : "Speed", ScreenWorld.TextOf(screen, "R_Speed_Text"));
        Assert.Equal(language == EnLanguage.CH ? "返回主页" : "Main menu", ScreenWorld.TextOf(screen, "R_ToMain_Text"));
        Assert.Equal(language == EnLanguage.CH ? "CJK" : "Latin", Node(screen, "R_NextTitle_Text").GetComponent<Text>()!.font);
        string suffix = language == EnLanguage.CH ? "_cn" : "_en";
        Assert.Equal("pic_next" + suffix, Sprite(screen, "R_Continue_Button"));
        Assert.Equal("pic_arrest" + suffix, Sprite(screen, "R_BG_Image"));

        // The six parts of the face, each from its own table, and the rating's display object in its container.
        Assert.Equal(
            new[] { "face_01", "head_01", "ear_01", "eye_01", "nose_01", "mouth_01" },
            new[] { "R_Face_Image", "R_Head_Image", "R_Ear_Image", "R_Eye_Image", "R_Nose_Image", "R_Mouth_Image" }.Select(w => Sprite(screen, w)));
        Assert.Equal(new[] { "badge_power_S" }, Badges(screen, "R_Power_Rect"));
        Assert.Contains("Audio1014", world.Played);
    }

    public static TheoryData<EnLanguage, int, int, string, string> TitleTexts => new()
    {
        { EnLanguage.EN, 2, 350, "New title: Patrol Officer", "Next title: Sharp-Eyed Agent" },
        { EnLanguage.CH, 2, 350, "获得新称号：巡逻警员", "下一个称号：眼尖探员" },
        { EnLanguage.EN, 10, 17500, "New title: Sleuth Supreme", "" },
        { EnLanguage.CH, 10, 17500, "获得新称号：侦探之王", "" },
    };

    [Theory]
    [MemberData(nameof(TitleTexts))]
    public void The_title_screen_names_the_new_title_shows_its_emblem_and_closes_before_handing_over(EnLanguage language, int titleId, int best, string title, string next)
    {
        using var world = new ScreenWorld(language: language);
        world.Player.maxScore = best;
        world.Player.totalScore = 90;
        bool? openWhenCalled = null;
        PlayerTitleConfigData row = PlayerTitleConfigTable.Inst.Get(titleId)!;
        var screen = Assert.IsType<UITitlePanel>(ScreenWorld.UI.OpenUI(UIEnum.UITitlePanel, new UITitlePanelData(row, () => openWhenCalled = ScreenWorld.UI.IsOpen(UIEnum.UITitlePanel))));
        world.Settle();
        world.Host.Step(F);

        Assert.Equal(language == EnLanguage.CH ? "恭喜晋升！" : "Promoted!", ScreenWorld.TextOf(screen, "R_Congratulation_Text"));
        Assert.Equal(title, ScreenWorld.TextOf(screen, "R_Title_Text"));
        Text titleText = Node(screen, "R_Title_Text").GetComponent<Text>()!;
        Assert.Equal(language == EnLanguage.CH ? ("CJK", 48f) : ("Latin", 44f), (titleText.font, titleText.fontSize));
        Assert.Equal(next, ScreenWorld.TextOf(screen, "R_NextTitle_Text"));
        Assert.Equal(new[] { $"badge_title_{titleId:00}" }, Badges(screen, "R_Container_Rect"));
        Assert.Equal("pic_ok" + (language == EnLanguage.CH ? "_cn" : "_en"), Sprite(screen, "R_Continue_Button"));
        Assert.Contains("Audio1015", world.Played);

        world.TapWidget("R_Continue_Button");
        Assert.False(openWhenCalled);
        Assert.False(screen.IsAlive);
        Assert.Equal("Audio1016", world.Played.Last());
    }

    [Theory]
    [InlineData("Power_X")] // no asset at all
    [InlineData("badge_power_S")] // a sprite, not a display object
    public void A_badge_that_fails_to_load_leaves_its_container_empty_and_the_screen_usable(string address)
    {
        using var world = new ScreenWorld();
        LevelController.Inst.StartGame();
        int level = world.Player.level;
        var arrest = Assert.IsType<UIArrestPanel>(ScreenWorld.UI.OpenUI(UIEnum.UIArrestPanel, new UIArrestPanelData(PlainFace, 50, address)));
        PlayerTitleConfigData missing = new() { id = 99, nameId = 30002, resName = "title_99", score = 300 };
        var title = Assert.IsType<UITitlePanel>(ScreenWorld.UI.OpenUI(UIEnum.UITitlePanel, new UITitlePanelData(missing, () => { })));
        world.Settle();
        world.Host.Step(F);

        Assert.Empty(Badges(arrest, "R_Power_Rect"));
        Assert.Empty(Badges(title, "R_Container_Rect"));
        Assert.Contains(world.Errors, e => e.Contains($"\"{address}\"", StringComparison.Ordinal));
        Assert.Contains(world.Errors, e => e.Contains("\"title_99\"", StringComparison.Ordinal));
        Assert.Equal("Patrol Officer", ScreenWorld.TextOf(title, "R_Title_Text")[^"Patrol Officer".Length..]);

        world.TapWidget("R_Continue_Button"); // the title screen, on top
        Assert.False(title.IsAlive);
        world.TapWidget("R_Continue_Button"); // then the arrest screen: the next level starts
        Assert.False(arrest.IsAlive);
        Assert.Equal(level, GameController.Inst!.playData!.level);
    }

    [Fact]
    public void A_win_opens_the_arrest_screen_whose_continue_starts_the_next_level_with_a_new_display()
    {
        using var world = new ScreenWorld();
        (GameController round, UIGamePlayPanel hud) = world.Start(2);
        world.Flow.WinAt(round, 1f);
        world.Host.RunFor(GameController.endNextDelay - F, F);
        Assert.False(ScreenWorld.UI.IsOpen(UIEnum.UIArrestPanel));
        world.Host.RunFor(2 * F, F);
        var arrest = Assert.IsType<UIArrestPanel>(ScreenWorld.UI.GetOpened(UIEnum.UIArrestPanel));
        Assert.Equal(round.playController!.GetFaceData(0), arrest.panelData!.faceDataArray);
        world.Settle();
        Assert.Equal("Audio1014", world.Played.Last(p => p.StartsWith("Audio101", StringComparison.Ordinal)));
        Assert.Equal(new[] { "badge_power_S" }, Badges(arrest, "R_Power_Rect"));

        world.TapWidget("R_Continue_Button");
        Assert.False(arrest.IsAlive);
        Assert.False(hud.IsAlive);
        var next = Assert.IsType<UIGamePlayPanel>(ScreenWorld.UI.GetOpened(UIEnum.UIGamePlayPanel));
        Assert.Equal(3, GameController.Inst!.playData!.level);
        Assert.Equal("3", ScreenWorld.TextOf(next, "R_Level_Text"));
        Assert.Equal(world.Player.totalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenWorld.TextOf(next, "R_Score_Text"));
    }

    [Fact]
    public void The_return_button_removes_the_round_and_both_screens_and_opens_the_main_menu()
    {
        using var world = new ScreenWorld();
        (GameController round, UIGamePlayPanel hud) = world.Start(2);
        world.Flow.WinAt(round, 1f);
        world.Host.RunFor(GameController.endNextDelay + F, F);
        world.Settle();
        int sounds = world.Host.Sound.Plays.Count;

        world.TapWidget("R_ToMain_Button");
        Assert.Null(GameController.Inst);
        Assert.False(round.IsAlive);
        Assert.False(hud.IsAlive);
        Assert.False(ScreenWorld.UI.IsOpen(UIEnum.UIArrestPanel));
        Assert.True(ScreenWorld.UI.IsOpen(UIEnum.UIMainPanel));
        Assert.Equal(sounds, world.Host.Sound.Plays.Count); // this button has no sound
    }

    [Fact]
    public void A_win_that_reaches_a_new_title_shows_the_title_screen_first_and_its_continue_opens_the_arrest_screen()
    {
        using var world = new ScreenWorld();
        world.Player.totalScore = 250;
        world.Player.maxScore = 250;
        (GameController round, _) = world.Start(2);
        world.Flow.WinAt(round, 1f);
        world.Host.RunFor(GameController.endNextDelay + F, F);
        var title = Assert.IsType<UITitlePanel>(ScreenWorld.UI.GetOpened(UIEnum.UITitlePanel));
        Assert.Equal(2, title.panelData!.titleData.id);
        Assert.False(ScreenWorld.UI.IsOpen(UIEnum.UIArrestPanel));

        world.TapWidget("R_Continue_Button");
        Assert.False(title.IsAlive);
        Assert.True(ScreenWorld.UI.IsOpen(UIEnum.UIArrestPanel));
    }
}
