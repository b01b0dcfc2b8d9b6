using System.Globalization;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The leaderboard list: fetches the best players once when it starts, fills the top-three rows the layout has,
/// makes a row from the sample for every other entry and fills the player's own row. Until an answer arrives it
/// shows the loading indicator; a request that fails (the client's time limit included) says that the leaderboard
/// cannot be reached, with a retry button, and a board with no rows past the top three says so. The rows made from
/// the sample are shown a page at a time, <see cref="rowsPerPage"/> each, with previous and next buttons when the
/// layout has them. A second view, behind the near-me button, shows the player's row with the players just above
/// and below and the points needed to pass the next one. The player's own row says when the player keeps off the
/// online board or a best score waits to be uploaded.
/// </summary>
public sealed class UIRankListWidget : Component, IRankListReceiver
{
    public const int RANK_LIST_COUNT = 99;

    public const string PAGE_SOUND = "Audio1001";

    public const int UNREACHABLE_TEXT = 14205;
    public const int RETRY_TEXT = 14206;
    public const int NO_MORE_PLAYERS_TEXT = 14207;
    public const int NEAR_ME_TITLE_TEXT = 14502;
    public const int POINTS_TO_PASS_TEXT = 14503;
    public const int LEADING_TEXT = 14504;
    public const int NOT_ON_BOARD_TEXT = 14505;
    public const int HIDDEN_TEXT = 14506;
    public const int WAITING_TEXT = 14507;

    /// <summary>The player's own row among the near-me rows stands out in the own row's green.</summary>
    public static readonly Color MY_ROW_TINT = new(0.85f, 1f, 0.8f);

    /// <summary>Template of the rows from place 4 on; hidden.</summary>
    public UIRankItem? itemSample { get; set; }

    /// <summary>Rows made from the sample are appended here, in order.</summary>
    public SceneObject? content { get; set; }

    public UIRankItem? myRankInfo { get; set; }

    public SceneObject? loadingObj { get; set; }

    public UIRankItem? rankInfo1 { get; set; }

    public UIRankItem? rankInfo2 { get; set; }

    public UIRankItem? rankInfo3 { get; set; }

    /// <summary>Rows of <see cref="content"/> shown at once; 0 shows them all.</summary>
    public int rowsPerPage { get; set; }

    /// <summary>Holds the page controls; shown only when there is more than one page.</summary>
    public SceneObject? pager { get; set; }

    public Button? prevButton { get; set; }

    public Button? nextButton { get; set; }

    public Text? pageText { get; set; }

    /// <summary>Shown when the request failed: holds <see cref="failedText"/> and <see cref="retryButton"/>.</summary>
    public SceneObject? failedObj { get; set; }

    public Text? failedText { get; set; }

    public Button? retryButton { get; set; }

    public Text? retryText { get; set; }

    /// <summary>Shown in place of the sample rows when the board has none past the top three.</summary>
    public Text? emptyText { get; set; }

    /// <summary>The failure message also names a best score waiting to be uploaded (where no other line of the screen does).</summary>
    public bool failedSaysWaiting { get; set; }

    /// <summary>Opens the near-me view; shown while the best players are.</summary>
    public Button? nearMeButton { get; set; }

    /// <summary>Goes back to the best players; shown while the near-me view is.</summary>
    public Button? topButton { get; set; }

    /// <summary>Rows of the near-me view are made from the sample under it.</summary>
    public SceneObject? aroundContent { get; set; }

    public Text? aroundTitle { get; set; }

    /// <summary>The points needed to pass the next player, or why there is nothing to show.</summary>
    public Text? aroundNote { get; set; }

    readonly List<UIRankItem> rows = new();

    readonly List<UIRankItem> aroundRows = new();

    /// <summary>The rows of the near-me view, best first.</summary>
    public IReadOnlyList<UIRankItem> AroundRows => aroundRows;

    /// <summary>The last players-around answer (null before one arrives or after a failure).</summary>
    public PlayersAround? Around { get; private set; }

    /// <summary>The near-me view is shown instead of the best players.</summary>
    public bool NearMeShown { get; private set; }

    /// <summary>The rows made from the sample, in list order.</summary>
    public IReadOnlyList<UIRankItem> Rows => rows;

    public int Page { get; private set; }

    public int PageCount => rowsPerPage <= 0 || rows.Count == 0 ? 1 : (rows.Count + rowsPerPage - 1) / rowsPerPage;

    /// <summary>An answer (possibly empty) has been shown.</summary>
    public bool Delivered { get; private set; }

    /// <summary>The last request failed and no retry has been asked for since.</summary>
    public bool Failed { get; private set; }

    protected override void Awake()
    {
        itemSample?.gameObject.SetActive(false);
        pager?.SetActive(false);
        failedObj?.SetActive(false);
        emptyText?.gameObject.SetActive(false);
        retryButton?.onClick.AddListener(Retry);
        prevButton?.onClick.AddListener(() => TurnPage(-1));
        nextButton?.onClick.AddListener(() => TurnPage(1));
        nearMeButton?.onClick.AddListener(() => ShowNearMe(true));
        topButton?.onClick.AddListener(() => ShowNearMe(false));
        DataRequester.Inst.WaitingScoreChanged += RefreshOwnNote;
        ApplyView();
    }

    protected override void OnDestroy()
    {
        if (DataRequester.HasInstance)
        {
            DataRequester.Inst.WaitingScoreChanged -= RefreshOwnNote;
        }
    }

    protected override void Start()
    {
        RequestRankList();
        myRankInfo?.gameObject.SetActive(false);
    }

    public void RequestRankList()
    {
        loadingObj?.SetActive(true);
        myRankInfo?.gameObject.SetActive(false);
        _ = DataRequester.Inst._RequestRankList(RANK_LIST_COUNT, this);
        if (aroundContent != null)
        {
            _ = DataRequester.Inst._RequestPlayersAround(DataRequester.AROUND_COUNT, this);
        }

        SetTop123Empty();
    }

    /// <summary>Fills the near-me view: the rows as the server ranked them, and the points to pass the next one.</summary>
    public void OnGotPlayersAround(PlayersAround? around)
    {
        Around = around;
        ApplyView();
        foreach (UIRankItem row in aroundRows)
        {
            row.gameObject.SetActive(false);
        }

        IReadOnlyList<RankData> entries = around?.rows ?? Array.Empty<RankData>();
        string myUid = GameGlobal.Inst.playerData.uid;
        for (int i = 0; i < entries.Count; i++)
        {
            UIRankItem? row = i < aroundRows.Count ? aroundRows[i] : NewRow(aroundContent, aroundRows);
            if (row == null)
            {
                continue;
            }

            row.SetData(GetRankIcon(), entries[i].name, entries[i].score, entries[i].rank);
            row.gameObject.SetActive(true);
            if (row.GetComponent<Image>() is { } card)
            {
                card.color = entries[i].uid == myUid ? MY_ROW_TINT : Color.White;
            }
        }

        if (aroundNote == null)
        {
            return;
        }

        if (around == null)
        {
            GameUIExtension.SetText(aroundNote, UNREACHABLE_TEXT);
        }
        else if (around.rank == 0)
        {
            GameUIExtension.SetText(aroundNote, NOT_ON_BOARD_TEXT);
        }
        else if (around.Above is { } above)
        {
            GameUIExtension.SetText(aroundNote, POINTS_TO_PASS_TEXT);
            aroundNote.text = Format(aroundNote.text, around.PointsToPassAbove.ToString(CultureInfo.InvariantCulture), above.name);
        }
        else
        {
            GameUIExtension.SetText(aroundNote, LEADING_TEXT);
        }
    }

    /// <summary>Shows the near-me view (true) or the best players (false).</summary>
    public void ShowNearMe(bool on)
    {
        if (on == NearMeShown)
        {
            return;
        }

        AudioPlayer.PlayAudio(PAGE_SOUND);
        NearMeShown = on;
        ApplyView();
    }

    void ApplyView()
    {
        bool near = NearMeShown;
        content?.SetActive(!near);
        pager?.SetActive(!near && PageCount > 1);
        emptyText?.gameObject.SetActive(!near && Delivered && rows.Count == 0);
        aroundContent?.SetActive(near);
        // The failure message stands in the same board; the note would only repeat it.
        aroundNote?.gameObject.SetActive(near && !(Failed && Around == null));
        aroundTitle?.gameObject.SetActive(near);
        GameUIExtension.SetText(aroundTitle, NEAR_ME_TITLE_TEXT);
        nearMeButton?.gameObject.SetActive(!near);
        topButton?.gameObject.SetActive(near);
    }

    /// <summary>The own row's note, over its title: off the online board, else a best score waiting to be uploaded.</summary>
    void RefreshOwnNote()
    {
        if (myRankInfo == null || !myRankInfo.IsAlive || !myRankInfo.hasData)
        {
            return;
        }

        DataRequester requester = DataRequester.Inst;
        int waiting = requester.WaitingScore;
        if (!requester.ShowOnBoard)
        {
            myRankInfo.SetNote(HIDDEN_TEXT);
        }
        else if (waiting > 0)
        {
            myRankInfo.SetNote(WAITING_TEXT, waiting.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            myRankInfo.ClearNote();
        }
    }

    /// <summary>"Score N waits to be uploaded" when one waits and the player is on the online board, else null.</summary>
    static string? WaitingNote()
    {
        DataRequester requester = DataRequester.Inst;
        int waiting = requester.ShowOnBoard ? requester.WaitingScore : 0;
        return waiting > 0 ? Format(GameUtil.GetLanguageStr(WAITING_TEXT), waiting.ToString(CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>A language string's "{0}", "{1}" filled; a string without them is kept as it is.</summary>
    internal static string Format(string template, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    /// <summary>The leaderboard cannot be reached: the indicator gives way to the message and the retry button.</summary>
    public void OnRankListFailed()
    {
        Failed = true;
        loadingObj?.SetActive(false);
        GameUIExtension.SetText(failedText, UNREACHABLE_TEXT);
        if (failedSaysWaiting && failedText != null && WaitingNote() is { } waiting)
        {
            // Offline is when a score waits: the own row stays hidden, so the message says it.
            failedText.text += "\n" + waiting;
        }

        GameUIExtension.SetText(retryText, RETRY_TEXT);
        failedObj?.SetActive(true);
        ApplyView();
    }

    void Retry()
    {
        if (!Failed)
        {
            return;
        }

        AudioPlayer.PlayAudio(PAGE_SOUND);
        Failed = false;
        failedObj?.SetActive(false);
        ApplyView();
        RequestRankList();
    }

    public void OnGotRankList(List<RankData>? rankList)
    {
        PlayerData player = GameGlobal.Inst.playerData;
        if (rankList is { Count: > 0 })
        {
            RankData? mine = null;
            string myIcon = "";
            UIRankItem?[] top = { rankInfo1, rankInfo2, rankInfo3 };
            for (int i = 0; i < rankList.Count; i++)
            {
                RankData entry = rankList[i];
                string icon = GetRankIcon();
                UIRankItem? row = i < top.Length ? top[i] : null;
                row ??= NewRow(content, rows);
                row?.SetData(icon, entry.name, entry.score, entry.rank);
                if (entry.uid == player.uid)
                {
                    mine = entry;
                    myIcon = icon;
                }
            }

            if (mine != null)
            {
                myRankInfo?.SetData(myIcon, mine.name, mine.score, mine.rank);
            }
            else
            {
                myRankInfo?.SetEmpty(player.nickName, UIRankItem.NO_VALUE, UIRankItem.NO_VALUE, GetRankIcon());
            }
        }
        else
        {
            myRankInfo?.SetEmpty(player.nickName, UIRankItem.NO_VALUE, UIRankItem.NO_VALUE, GetRankIcon());
        }

        SetTop123Empty();
        RefreshOwnNote();
        myRankInfo?.gameObject.SetActive(true);
        loadingObj?.SetActive(false);
        Delivered = true;
        ShowPage(0);
        if (emptyText != null)
        {
            GameUIExtension.SetText(emptyText, NO_MORE_PLAYERS_TEXT);
        }

        ApplyView();
    }

    UIRankItem? NewRow(SceneObject? parent, List<UIRankItem> into)
    {
        if (itemSample == null || parent == null)
        {
            return null;
        }

        SceneObject? copy = itemSample.gameObject.CloneFromTemplate(parent);
        UIRankItem? row = copy?.GetComponent<UIRankItem>();
        if (row != null)
        {
            into.Add(row);
        }

        return row;
    }

    /// <summary>Top-three rows the layout has and nothing has filled get placeholders.</summary>
    public void SetTop123Empty()
    {
        foreach (UIRankItem? row in new[] { rankInfo1, rankInfo2, rankInfo3 })
        {
            if (row != null && !row.hasData)
            {
                row.SetEmpty(UIRankItem.NO_VALUE, UIRankItem.NO_VALUE, UIRankItem.NO_VALUE, "");
            }
        }
    }

    /// <summary>A random avatar address from the avatar table (not tied to the player).</summary>
    public string GetRankIcon()
    {
        AvatarConfigTable avatars = AvatarConfigTable.Inst;
        if (avatars.dataCount == 0)
        {
            return "";
        }

        return avatars.GetByIndex(Host.Random.Range(0, avatars.dataCount)).resName ?? "";
    }

    /// <summary>Shows page <paramref name="page"/> (clamped) of the rows made from the sample.</summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < rows.Count; i++)
        {
            bool shown = rowsPerPage <= 0 || i / rowsPerPage == Page;
            rows[i].gameObject.SetActive(shown);
        }

        pager?.SetActive(!NearMeShown && PageCount > 1);
        if (prevButton != null)
        {
            prevButton.interactable = Page > 0;
        }

        if (nextButton != null)
        {
            nextButton.interactable = Page < PageCount - 1;
        }

        if (pageText != null)
        {
            pageText.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Page + 1, PageCount);
        }
    }

    void TurnPage(int delta)
    {
        int to = Math.Clamp(Page + delta, 0, PageCount - 1);
        if (to == Page)
        {
            return;
        }

        AudioPlayer.PlayAudio(PAGE_SOUND);
        ShowPage(to);
    }
}
