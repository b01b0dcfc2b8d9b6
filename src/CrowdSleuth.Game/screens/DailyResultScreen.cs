using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The end of a daily attempt: the five marks, the total, the rank and "top N%" on the day's board (or where the
/// result stands: being sent, kept for later, practice), the streak, the day's top three, and Share, Watch the
/// best, Practice and the main menu. It follows the attempt's changes while open. Back goes to the main menu.
/// </summary>
public sealed class DailyResultScreen : Component, IStackScreen
{
    public const int TITLE_TEXT = 14325;
    public const int TOTAL_TEXT = 14326;
    public const int RANK_TEXT = 14327;
    public const int TOP_THREE_TEXT = 14328;
    public const int STREAK_TEXT = 14329;
    public const int SHARE_TEXT = 14330;
    public const int COPIED_TEXT = 14331;
    public const int WATCH_TEXT = 14332;
    public const int PRACTICE_TEXT = 14333;
    public const int PRACTICE_NOTE_TEXT = 14334;
    public const int SENDING_TEXT = 14335;
    public const int KEPT_TEXT = 14336;
    public const int REFUSED_TEXT = 14338;
    public const int NOBODY_TEXT = 14340;
    public const int NO_REPLAY_TEXT = 14341;

    /// <summary>Above the menus and the in-play display, below the pause and quit questions.</summary>
    public const int SORTING_ORDER = 9000;

    DailyRun? run;
    readonly Image[] marks = new Image[DailyClient.ROUND_COUNT];
    readonly Text[] markScores = new Text[DailyClient.ROUND_COUNT];
    readonly Text[] topRows = new Text[3];
    Text? title, total, rank, streak, topHeading, note;
    readonly List<Text> buttonLabels = new();

    /// <summary>The result screen of the running host, or null.</summary>
    public static DailyResultScreen? Current => GameHost.Current?.Scene.FindLive<DailyResultScreen>();

    public static DailyResultScreen Open(DailyRun run)
    {
        Current?.Close();
        var root = new SceneObject(GameHost.Require(), "DailyResultScreen");
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        DailyResultScreen screen = root.AddComponent<DailyResultScreen>();
        screen.run = run;
        screen.Build();
        run.Changed += screen.Refresh;
        GameUIManager.Inst?.PushScreen(screen, UILayerEnum.Panel);
        screen.Refresh();
        Log.Info("Daily result shown: {0}, total {1}", DailyClient.DayText(run.Day), run.Total);
        return screen;
    }

    void Build()
    {
        Image backdrop = gameObject.AddComponent<Image>();
        CodeBuiltUi.LoadSprite(backdrop, "ui_bg_menu");

        SceneObject panel = CodeBuiltUi.Node(gameObject, "R_DailyResult_Panel", new Vector2(980, 1560), new Vector2(0, 0));
        CodeBuiltUi.LoadSprite(panel.AddComponent<Image>(), "ui_panel_dialog");

        title = CodeBuiltUi.Label(panel, "R_DailyTitle_Text", new Vector2(860, 110), new Vector2(0, -640), DailyUi.Ink);
        const float W = 150, Gap = 20;
        float left = -(DailyClient.ROUND_COUNT * W + (DailyClient.ROUND_COUNT - 1) * Gap) / 2 + W / 2;
        for (int i = 0; i < DailyClient.ROUND_COUNT; i++)
        {
            SceneObject cell = CodeBuiltUi.Node(panel, $"R_DailyMark{i + 1}", new Vector2(W, 100), new Vector2(left + i * (W + Gap), -520));
            marks[i] = cell.AddComponent<Image>();
            marks[i].drawWithoutSprite = true;
            marks[i].raycastTarget = false;
            markScores[i] = CodeBuiltUi.Label(cell, $"R_DailyMark{i + 1}_Text", new Vector2(W - 16, 84), Vector2.Zero, Color.White);
            markScores[i].shadowColor = new Color(0f, 0f, 0f, 0.4f);
            markScores[i].fontSize = 40;
        }

        total = CodeBuiltUi.Label(panel, "R_DailyTotal_Text", new Vector2(860, 120), new Vector2(0, -390), DailyUi.Ink);
        rank = CodeBuiltUi.Label(panel, "R_DailyRank_Text", new Vector2(880, 90), new Vector2(0, -290), DailyUi.Ink);
        streak = CodeBuiltUi.Label(panel, "R_DailyStreak_Text", new Vector2(860, 80), new Vector2(0, -205), DailyUi.Ink);
        topHeading = CodeBuiltUi.Label(panel, "R_DailyTop_Text", new Vector2(860, 80), new Vector2(0, -105), DailyUi.Ink);
        for (int i = 0; i < topRows.Length; i++)
        {
            topRows[i] = CodeBuiltUi.Label(panel, $"R_DailyTop{i + 1}_Text", new Vector2(800, 70), new Vector2(0, -30 + i * 70), DailyUi.Ink);
            topRows[i].align = TextAlign.Left;
        }

        var size = new Vector2(420, 140);
        buttonLabels.Add(CodeBuiltUi.AddButton(panel, "R_DailyShare_Button", "ui_button_green", size, new Vector2(-225, 260), SHARE_TEXT, OnShare));
        buttonLabels.Add(CodeBuiltUi.AddButton(panel, "R_DailyWatch_Button", "ui_button_green", size, new Vector2(225, 260), WATCH_TEXT, OnWatch));
        buttonLabels.Add(CodeBuiltUi.AddButton(panel, "R_DailyPractice_Button", "ui_button_grey", size, new Vector2(-225, 430), PRACTICE_TEXT, OnPractice));
        buttonLabels.Add(CodeBuiltUi.AddButton(panel, "R_DailyMenu_Button", "ui_button_grey", size, new Vector2(225, 430), UIMainPanel.MAIN_MENU_TEXT, OnMenu));
        note = CodeBuiltUi.Label(panel, "R_DailyNote_Text", new Vector2(860, 90), new Vector2(0, 580), DailyUi.Ink);
    }

    /// <summary>Redraws every line from the attempt; runs on each change and after a language change.</summary>
    public void Refresh()
    {
        if (run == null || !IsAlive)
        {
            return;
        }

        DailyUi.SetFormatted(title, TITLE_TEXT, DailyClient.DayText(run.Day));
        for (int i = 0; i < DailyClient.ROUND_COUNT; i++)
        {
            DailyRoundResult? r = i < run.Results.Count ? run.Results[i] : null;
            marks[i].color = DailyUi.ColorOf(r?.Mark ?? DailyMark.Pending);
            markScores[i].text = r?.Score.ToString(CultureInfo.InvariantCulture) ?? "-";
        }

        DailyUi.SetFormatted(total, TOTAL_TEXT, run.Total);
        switch (run.Standing)
        {
            case DailyStanding.Practice:
                DailyUi.SetFormatted(rank, PRACTICE_NOTE_TEXT);
                break;
            case DailyStanding.Sending:
                DailyUi.SetFormatted(rank, SENDING_TEXT);
                break;
            case DailyStanding.Kept:
                DailyUi.SetFormatted(rank, KEPT_TEXT);
                break;
            case DailyStanding.Refused:
                DailyUi.SetFormatted(rank, REFUSED_TEXT, run.RefusedReason, run.RefusedStatus);
                break;
            case DailyStanding.Scored:
                string players = run.Players?.ToString(CultureInfo.InvariantCulture) ?? "?";
                string top = run.Players is int n && DailyShare.TopPercent(run.Rank, n) is int p ? p.ToString(CultureInfo.InvariantCulture) : "?";
                DailyUi.SetFormatted(rank, RANK_TEXT, run.Rank, players, top);
                break;
        }

        DailyUi.SetFormatted(streak, STREAK_TEXT, run.Streak);
        DailyUi.SetFormatted(topHeading, TOP_THREE_TEXT);
        IReadOnlyList<RankData>? best = run.TopThree;
        for (int i = 0; i < topRows.Length; i++)
        {
            GameUIExtension.SetFontAndSize(topRows[i], TOP_THREE_TEXT);
            topRows[i].align = best is { Count: 0 } ? TextAlign.Center : TextAlign.Left;
            topRows[i].text = best != null && i < best.Count
                ? string.Create(CultureInfo.InvariantCulture, $"{best[i].rank}.  {best[i].name}    {best[i].score}")
                : best != null && best.Count == 0 && i == 0 ? DailyUi.Format(NOBODY_TEXT) : "";
        }

        GameUIExtension.SetText(buttonLabels[0], SHARE_TEXT);
        GameUIExtension.SetText(buttonLabels[1], WATCH_TEXT);
        GameUIExtension.SetText(buttonLabels[2], PRACTICE_TEXT);
        GameUIExtension.SetText(buttonLabels[3], UIMainPanel.MAIN_MENU_TEXT);
        DailyUi.SetFormatted(note, noteId ?? 0);
        if (noteId == null && note != null)
        {
            note.text = "";
        }
    }

    int? noteId;

    void ShowNote(int id)
    {
        noteId = id;
        Refresh();
    }

    void OnShare()
    {
        AudioPlayer.PlayAudio("Audio1001");
        if (run?.Share() == true)
        {
            ShowNote(COPIED_TEXT);
        }
    }

    void OnWatch()
    {
        AudioPlayer.PlayAudio("Audio1016");
        _ = WatchAsync();
    }

    async Task WatchAsync()
    {
        if (run == null)
        {
            return;
        }

        bool started = await run.WatchBest();
        if (!started && IsAlive)
        {
            ShowNote(NO_REPLAY_TEXT);
        }
    }

    void OnPractice()
    {
        AudioPlayer.PlayAudio("Audio1016");
        DailyRun? practice = run;
        Close();
        practice?.PlayAgain();
    }

    void OnMenu()
    {
        AudioPlayer.PlayAudio("Audio1001");
        Close();
        DailyRun.BackToMenu();
    }

    public BackAnswer OnBack(BackKey key)
    {
        if (key == BackKey.Back)
        {
            OnMenu();
        }

        return BackAnswer.Taken;
    }

    public void Close()
    {
        if (gameObject.IsMarkedForDestroy)
        {
            return;
        }

        if (run != null)
        {
            run.Changed -= Refresh;
        }

        gameObject.Destroy();
        GameUIManager.Inst?.CloseScreen(this);
    }
}
