using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class StatisticsScreenTests
{
    static string Key(string scope, string field) => PlayerStatistics.FindKey(scope, field);

    /// <summary>Ten rounds, four won on the first map (one at level 12), a run of three, a best score of 500.</summary>
    static void StoreSome(HeadlessHost host) => host.Prefs.SetInts(
        (PlayerStatistics.PLAYED_KEY, 10), (PlayerStatistics.WON_KEY, 4), (PlayerStatistics.LONGEST_RUN_KEY, 3),
        (Key("", "COUNT"), 4), (Key("", "BEST"), 250), (Key("", "SUM"), 1400),
        (Key("_MAP1", "COUNT"), 4), (Key("_MAP1", "BEST"), 250), (Key("_MAP1", "SUM"), 1400),
        (Key("_FIFTH1", "COUNT"), 3), (Key("_FIFTH1", "BEST"), 250), (Key("_FIFTH1", "SUM"), 900),
        (Key("_FIFTH2", "COUNT"), 1), (Key("_FIFTH2", "BEST"), 500), (Key("_FIFTH2", "SUM"), 500),
        (PlayerData.MAX_SCORE_KEY, 500));

    static string Title(int score, EnLanguage language)
    {
        LanguageConfigData row = LanguageConfigTable.Inst.Get(PlayerTitleConfigTable.Inst.GetByScore(score)!.nameId)!;
        return language == EnLanguage.EN ? row.english! : row.chinese!;
    }

    static UIStatisticsPanel OpenFromMenu(MenuWorld w)
    {
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press("R_Statistics_Button");
        Assert.True(w.IsOpen<UIStatisticsPanel>());
        Assert.True(w.IsOpen<UIMainPanel>());
        return w.Screen<UIStatisticsPanel>();
    }

    static string TextOf(UIStatisticsPanel s, string widget) => s.GetComp<Text>(widget)!.text;

    [Theory]
    [InlineData(EnLanguage.EN, false)]
    [InlineData(EnLanguage.CH, true)]
    public void The_menu_opens_the_statistics_as_stored_in_the_players_language(EnLanguage language, bool daily)
    {
        using var w = new MenuWorld(before: h =>
        {
            StoreSome(h);
            if (daily)
            {
                h.Prefs.SetInts((PlayerStatistics.DAILY_STREAK_KEY, 2), (PlayerStatistics.DAILY_BEST_STREAK_KEY, 6));
            }
        });
        w.Settings.language = language;
        UIStatisticsPanel s = OpenFromMenu(w);
        string title = Title(500, language);
        string[] want = language == EnLanguage.EN
            ? new[] { "Rounds played: 10", "Rounds won: 4 (40%)", "Time to find: best 2.5 s, average 3.5 s", "Longest run: 3 levels", $"Best score: 500 ({title})" }
            : new[] { "已玩回合：10", "获胜回合：4（40%）", "找到用时：最快 2.5 秒，平均 3.5 秒", "最长连胜：3 关", $"最高分：500（{title}）", "每日挑战：连续 2 天（最佳 6 天）" };
        Assert.Equal(want, TextOf(s, "R_Overall_Text").Split('\n'));

        int last = LevelConfigTable.Inst.GetLast()!.id;
        string[] fifths = TextOf(s, "R_Levels_Text").Split('\n');
        Assert.Equal(5, fifths.Length);
        (int a, int b) = PlayerStatistics.FifthLevels(0, last)!.Value;
        Assert.Equal(language == EnLanguage.EN ? $"Levels {a}–{b}: best 2.5 s, average 3.0 s" : $"第 {a}–{b} 关：最快 2.5 秒，平均 3.0 秒", fifths[0]);
        Assert.Contains(language == EnLanguage.EN ? "none found yet" : "还没有找到", fifths[2]);

        // The chart: a bar for the first map, as long as the track (the only average), the others empty.
        UIBarChart chart = s.GetComp<UIBarChart>("R_Chart")!;
        Assert.Equal(MapConfigTable.Inst.dataDict.Count, chart.Fills.Count);
        Image bar = Assert.IsType<Image>(chart.Fills[0]);
        Assert.All(chart.Fills.Skip(1), Assert.Null);
        Assert.True(bar.gameObject.GetComponent<RectTransform>()!.size.X > 100f);

        // Nothing of it runs off its box: every line is drawn inside the screen.
        w.Settle();
        foreach (string widget in new[] { "R_Overall_Text", "R_Levels_Text", "R_MapsHead_Text", "R_Note_Text", "R_Reset_Text" })
        {
            Assert.All(w.Drawn(widget), d => Assert.InRange(d.Max.X, 0f, UiSystem.ReferenceWidth));
        }
    }

    [Fact]
    public void Reset_asks_first_cancel_keeps_everything_and_clear_empties_the_screen_at_once()
    {
        using var w = new MenuWorld(before: StoreSome);
        UIStatisticsPanel s = OpenFromMenu(w);

        w.Press("R_Reset_Button");
        Assert.NotNull(ResetStatisticsScreen.Current);
        w.PressKey(GameKey.Escape);
        Assert.Null(ResetStatisticsScreen.Current);
        Assert.True(w.IsOpen<UIStatisticsPanel>());
        Assert.Equal(10, w.Host.Prefs.GetInt(PlayerStatistics.PLAYED_KEY));

        w.Press("R_Reset_Button");
        w.Press("R_ResetYes_Button");
        Assert.Null(ResetStatisticsScreen.Current);
        Assert.Equal(0, w.Host.Prefs.GetInt(PlayerStatistics.PLAYED_KEY));
        Assert.StartsWith("Rounds played: 0\nRounds won: 0 (0%)\nTime to find: none yet", TextOf(s, "R_Overall_Text"), StringComparison.Ordinal);
        Assert.All(s.GetComp<UIBarChart>("R_Chart")!.Fills, Assert.Null);

        // The best score is progress, not a statistic: it stays.
        Assert.Equal(500, w.Global.playerData.maxScore);
        w.PressKey(GameKey.Escape);
        Assert.False(w.IsOpen<UIStatisticsPanel>());
        Assert.True(w.IsOpen<UIMainPanel>());
    }

    [Fact]
    public void A_damaged_statistic_opens_the_screen_with_its_default_and_an_error_logged()
    {
        using var w = new MenuWorld(before: h =>
        {
            StoreSome(h);
            h.Prefs.SetInt(PlayerStatistics.PLAYED_KEY, -7);
        });
        UIStatisticsPanel s = OpenFromMenu(w);
        Assert.StartsWith("Rounds played: 0\nRounds won: 0 (0%)", TextOf(s, "R_Overall_Text"), StringComparison.Ordinal);
        Assert.Contains(w.Errors, e => e.Contains(PlayerStatistics.PLAYED_KEY, StringComparison.Ordinal));
    }

    [Fact]
    public void The_practice_choice_offers_reached_maps_only_and_a_press_starts_practice_there_from_the_menu()
    {
        using var w = new MenuWorld(before: h => h.Prefs.SetInt(PlayerStatistics.REACHED_LEVEL_KEY, 7));
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press("R_Practice_Button");
        UIPracticePanel p = w.Screen<UIPracticePanel>();
        PracticeMap locked = p.Offered.First(m => !m.Reached);
        PracticeMap open = p.Offered.Last(m => m.Reached);
        Assert.Equal(2, p.Offered.Count(m => m.Reached));

        w.Press($"R_PracticeMap{locked.MapId}_Button");
        Assert.True(w.IsOpen<UIPracticePanel>());
        Assert.Null(GameController.Inst);

        w.Press($"R_PracticeMap{open.MapId}_Button");
        Assert.False(w.IsOpen<UIPracticePanel>());
        Assert.False(w.IsOpen<UIMainPanel>());
        GameController round = Assert.IsType<GameController>(GameController.Inst);
        Assert.True(round.Practice);
        Assert.Equal((open.MapId, 7), (round.playData!.mapId, round.playData.level));
        Assert.Contains("Audio1016", w.Played);
    }

    [Theory]
    [InlineData(40f, 2, 40f)]
    [InlineData(60f, 2, 60f)]
    [InlineData(60f, 12, 0f)]
    public void A_text_too_large_for_its_box_shrinks_until_it_fits_and_one_that_fits_keeps_its_size(float size, int lines, float kept)
    {
        using var w = new MenuWorld();
        UIStatisticsPanel s = OpenFromMenu(w);
        Text overall = s.GetComp<Text>("R_Overall_Text")!;
        overall.fontSize = size;
        overall.text = string.Join("\n", Enumerable.Repeat("Time to find: best 12.3 s, average 14.5 s", lines));

        UIStatisticsPanel.FitToBox(overall);

        if (kept > 0f)
        {
            Assert.Equal(kept, overall.fontSize);
        }
        else
        {
            Assert.InRange(overall.fontSize, size * 0.5f, size * 0.92f);
            w.Settle();
            float bottom = w.Drawn("R_Overall_Text").Max(d => d.Max.Y);
            Assert.True(bottom <= UiSystem.RectOf(overall.gameObject).Bottom + 1f, $"text ends at {bottom}");
        }
    }

    [Fact]
    public void Every_text_the_statistics_and_practice_show_exists_in_both_languages()
    {
        using var w = new MenuWorld();
        int[] ids = new[] { typeof(UIStatisticsPanel), typeof(UIPracticePanel), typeof(ResetStatisticsScreen), typeof(UIGamePlayPanel), typeof(UIBarChart) }
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(int) && f.Name.EndsWith("_TEXT", StringComparison.Ordinal))
            .Select(f => (int)f.GetRawConstantValue()!)
            .Append(new UIBarChart().valueTextId)
            .ToArray();
        Assert.Contains(UIStatisticsPanel.BUTTON_TEXT, ids);
        Assert.All(ids, id =>
        {
            LanguageConfigData row = Assert.IsType<LanguageConfigData>(LanguageConfigTable.Inst.Get(id));
            Assert.False(string.IsNullOrEmpty(row.english), $"{id} has no English");
            Assert.False(string.IsNullOrEmpty(row.chinese), $"{id} has no Chinese");
        });
    }
}
