using System.Globalization;
using System.Text;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The player's statistics, opened from the main menu: rounds played and won, the win rate, the time to find the face
/// (best and average) overall and per fifth of the levels, a bar chart of the time per map, the longest run, the best
/// score with its title and, once the player has played a daily case, its streaks. Read from the store at each
/// opening and after a reset; reset asks first.
/// </summary>
public sealed class UIStatisticsPanel : UIBasePanel
{
    public const int TITLE_TEXT = 14400;

    /// <summary>The main menu's button.</summary>
    public const int BUTTON_TEXT = 14430;
    public const int PLAYED_TEXT = 14402;
    public const int WON_TEXT = 14403;
    public const int TIMES_TEXT = 14404;
    public const int NO_TIMES_TEXT = 14405;
    public const int LONGEST_RUN_TEXT = 14406;
    public const int BEST_SCORE_TEXT = 14407;
    public const int DAILY_TEXT = 14408;
    public const int LEVELS_HEAD_TEXT = 14409;
    public const int FIFTH_TEXT = 14410;
    public const int LAST_FIFTH_TEXT = 14411;
    public const int FIFTH_TIMES_TEXT = 14412;
    public const int FIFTH_NONE_TEXT = 14413;
    public const int MAPS_HEAD_TEXT = 14414;
    public const int RESET_TEXT = 14415;
    public const int NOTE_TEXT = 14418;
    public const int BAR_VALUE_TEXT = 14426;
    public const int BAR_BEST_TEXT = 14427;
    public const int BAR_NONE_TEXT = 14428;

    [UIWidget("R_Title_Text")] Text? titleText { get; set; }
    [UIWidget("R_Overall_Text")] Text? overallText { get; set; }
    [UIWidget("R_LevelsHead_Text")] Text? levelsHeadText { get; set; }
    [UIWidget("R_Levels_Text")] Text? levelsText { get; set; }
    [UIWidget("R_MapsHead_Text")] Text? mapsHeadText { get; set; }
    [UIWidget("R_Chart")] UIBarChart? chart { get; set; }
    [UIWidget("R_Note_Text")] Text? noteText { get; set; }
    [UIWidget("R_Reset_Button")] Button? resetButton { get; set; }
    [UIWidget("R_Reset_Text")] Text? resetText { get; set; }
    [UIWidget("R_Cloth_Button")] Button? closeButton { get; set; }

    /// <summary>What the screen shows, as last read from the store.</summary>
    public StatisticsSnapshot? Shown { get; private set; }

    static PlayerData Player => GameGlobal.Inst.playerData;

    static IEnumerable<int> MapIds => MapConfigTable.Inst.dataDict.Keys.Order();

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickClose);

    protected override void OnOpen()
    {
        resetButton?.onClick.AttachOnce(OnClickReset);
        closeButton?.onClick.AttachOnce(OnClickClose);
        OnRefreshUI();
    }

    protected override void OnRefreshUI()
    {
        StatisticsSnapshot s = Player.Statistics.Read(MapIds);
        Shown = s;
        GameUIExtension.SetText(titleText, TITLE_TEXT);
        GameUIExtension.SetText(levelsHeadText, LEVELS_HEAD_TEXT);
        GameUIExtension.SetText(mapsHeadText, MAPS_HEAD_TEXT);
        GameUIExtension.SetText(noteText, NOTE_TEXT);
        GameUIExtension.SetText(resetText, RESET_TEXT);
        Fill(overallText, PLAYED_TEXT, OverallLines(s, Player.maxScore));
        Fill(levelsText, FIFTH_TEXT, FifthLines(s, LevelConfigTable.Inst.GetLast()?.id ?? 0));
        chart?.SetBars(MapBars(s));
    }

    static void Fill(Text? text, int fontId, IEnumerable<string> lines)
    {
        if (text == null)
        {
            return;
        }

        GameUIExtension.SetFontAndSize(text, fontId);
        text.text = string.Join("\n", lines);
        FitToBox(text);
    }

    /// <summary>
    /// Shrinks a text until its wrapped lines fit its box (a large text size, a long translation), down to half its
    /// size at most; a text that fits keeps its size.
    /// </summary>
    public static void FitToBox(Text text)
    {
        RectTransform? rect = text.gameObject.GetComponent<RectTransform>();
        if (rect == null || text.text.Length == 0)
        {
            return;
        }

        var box = new UiRect(0f, 0f, rect.size.X, rect.size.Y);
        var runs = new[] { new TextRun(text.text, text.color) };
        float floor = text.fontSize * 0.5f;
        while (text.fontSize > floor)
        {
            List<PlacedRun> placed = TextLayout.Layout(runs, box, text.font, text.fontSize, text.align, VerticalAlign.Top, text.wrap, text.lineSpacing, text.Host.TextMeasure);
            if (placed.Count == 0 || placed.Max(p => p.Y + p.Height) <= box.Height)
            {
                return;
            }

            text.fontSize *= 0.92f;
        }
    }

    /// <summary>A language row's text with its placeholders filled, numbers written the same in both languages.</summary>
    public static string Format(int id, params object[] args)
    {
        LanguageConfigData? row = LanguageConfigTable.Inst.Get(id);
        string pattern = row == null ? id.ToString(CultureInfo.InvariantCulture) + "_ERROR" : GameUIExtension.GetContent(row);
        return string.Format(CultureInfo.InvariantCulture, pattern, args);
    }

    /// <summary>Seconds with one decimal.</summary>
    public static string Seconds(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);

    public static IEnumerable<string> OverallLines(StatisticsSnapshot s, int maxScore)
    {
        yield return Format(PLAYED_TEXT, s.Played);
        yield return Format(WON_TEXT, s.Won, s.WinRatePercent);
        yield return s.Overall.Any
            ? Format(TIMES_TEXT, Seconds(s.Overall.BestSeconds), Seconds(s.Overall.AverageSeconds))
            : Format(NO_TIMES_TEXT);
        yield return Format(LONGEST_RUN_TEXT, s.LongestRun);
        PlayerTitleConfigData? title = PlayerTitleConfigTable.Inst.GetByScore(maxScore);
        yield return Format(BEST_SCORE_TEXT, maxScore, title == null ? "-" : Format(title.nameId));
        if (s.Daily is (int streak, int best))
        {
            yield return Format(DAILY_TEXT, streak, best);
        }
    }

    public static IEnumerable<string> FifthLines(StatisticsSnapshot s, int lastLevel)
    {
        for (int f = 0; f < PlayerStatistics.FIFTHS; f++)
        {
            if (PlayerStatistics.FifthLevels(f, lastLevel) is not (int first, int last))
            {
                continue;
            }

            var line = new StringBuilder(f == PlayerStatistics.FIFTHS - 1 ? Format(LAST_FIFTH_TEXT, first) : Format(FIFTH_TEXT, first, last));
            FindTimes t = s.PerFifth[f];
            line.Append(t.Any ? Format(FIFTH_TIMES_TEXT, Seconds(t.BestSeconds), Seconds(t.AverageSeconds)) : Format(FIFTH_NONE_TEXT));
            yield return line.ToString();
        }
    }

    /// <summary>One bar per map in id order: the average time to find, marked at the best.</summary>
    public static List<ChartBar> MapBars(StatisticsSnapshot s)
    {
        var bars = new List<ChartBar>();
        foreach ((int id, FindTimes t) in s.PerMap.OrderBy(kv => kv.Key))
        {
            int nameId = MapConfigTable.Inst.Get(id)?.nameId ?? 0;
            bars.Add(t.Any
                ? new ChartBar(nameId, t.AverageSeconds, t.BestSeconds, Format(BAR_VALUE_TEXT, Seconds(t.AverageSeconds)) + "\n" + Format(BAR_BEST_TEXT, Seconds(t.BestSeconds)))
                : new ChartBar(nameId, null, null, Format(BAR_NONE_TEXT)));
        }

        return bars;
    }

    void OnClickReset()
    {
        AudioPlayer.PlayAudio("Audio1001");
        ResetStatisticsScreen.Ask(() =>
        {
            Player.Statistics.Reset(MapIds);
            if (IsAlive)
            {
                OnRefreshUI();
            }
        });
    }

    void OnClickClose()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.CloseUI(UIEnum.UIStatisticsPanel);
    }
}
