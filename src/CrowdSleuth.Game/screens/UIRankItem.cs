using System.Globalization;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>One leaderboard row: avatar, name, score and, where the layout has them, the place and the title.</summary>
public sealed class UIRankItem : Component
{
    /// <summary>Language row whose text and font lead the title line.</summary>
    public const int TITLE_LABEL_ID = 14017;

    /// <summary>
    /// Title line sizes, layout units. Legible in the smallest window: the canvas is 1080 units wide, so a
    /// 540-pixel window draws them at half size.
    /// </summary>
    public const int TITLE_FONT_SIZE_CH = 36;

    public const int TITLE_FONT_SIZE_EN = 30;

    /// <summary>Places from this one on show no number.</summary>
    public const int RANK_SHOWN_BELOW = 100;

    public const string NO_VALUE = "--";

    public Image? iconImage { get; set; }

    public Text? nameText { get; set; }

    public Text? scoreText { get; set; }

    public Text? rankText { get; set; }

    public Text? titleText { get; set; }

    /// <summary>The row has been filled, with a player's entry or with placeholders.</summary>
    public bool hasData { get; private set; }

    /// <summary>Fills the row with a player's entry.</summary>
    public void SetData(string iconRes, string name, int score, int rank)
    {
        hasData = true;
        SetTextOf(nameText, name);
        SetTextOf(scoreText, score.ToString(CultureInfo.InvariantCulture));
        SetTextOf(rankText, rank >= RANK_SHOWN_BELOW ? NO_VALUE : rank.ToString(CultureInfo.InvariantCulture));
        if (titleText != null)
        {
            PlayerTitleConfigData? title = PlayerTitleConfigTable.Inst.GetByScore(score);
            string titleName = title != null ? GameUtil.GetLanguageStr(title.nameId) : "";
            titleText.text = titleLine = GameUtil.GetLanguageStr(TITLE_LABEL_ID) + ": " + titleName;
            GameUIExtension.SetFontAndSize(titleText, TITLE_LABEL_ID);
            bool chinese = (GameSetting.Current?.data.language ?? EnLanguage.CH) == EnLanguage.CH;
            titleText.fontSize = chinese ? TITLE_FONT_SIZE_CH : TITLE_FONT_SIZE_EN;
        }

        LoadIcon(iconRes);
    }

    /// <summary>Fills the row with placeholder texts; the avatar hides until <paramref name="iconRes"/> (if any) arrives.</summary>
    public void SetEmpty(string nameStr, string scoreStr, string rankStr, string iconRes)
    {
        hasData = true;
        iconImage?.gameObject.SetActive(false);
        SetTextOf(nameText, nameStr);
        SetTextOf(scoreText, scoreStr);
        SetTextOf(titleText, titleLine = "");
        SetTextOf(rankText, rankStr);
        if (!string.IsNullOrEmpty(iconRes))
        {
            LoadIcon(iconRes);
        }
    }

    string titleLine = "";

    /// <summary>Puts language string <paramref name="lanId"/> (its "{0}" filled) in the title's place.</summary>
    public void SetNote(int lanId, string arg = "")
    {
        if (titleText == null)
        {
            return;
        }

        GameUIExtension.SetText(titleText, lanId);
        titleText.text = UIRankListWidget.Format(titleText.text, arg);
    }

    /// <summary>Gives the title's place back to the title line.</summary>
    public void ClearNote()
    {
        if (titleText != null && titleText.text != titleLine)
        {
            titleText.text = titleLine;
            GameUIExtension.SetFontAndSize(titleText, TITLE_LABEL_ID);
            bool chinese = (GameSetting.Current?.data.language ?? EnLanguage.CH) == EnLanguage.CH;
            titleText.fontSize = chinese ? TITLE_FONT_SIZE_CH : TITLE_FONT_SIZE_EN;
        }
    }

    static void SetTextOf(Text? t, string value)
    {
        if (t != null)
        {
            t.text = value;
        }
    }

    void LoadIcon(string iconRes)
    {
        Image? image = iconImage;
        if (image == null)
        {
            return;
        }

        Task<Sprite> load;
        try
        {
            load = Host.Assets.LoadAsync<Sprite>(iconRes);
        }
        catch (Exception)
        {
            Log.Error("Load Avatar Faild: {0}", iconRes);
            return;
        }

        GameHost host = Host;
        load.ContinueWith(
            t => host.Post(() =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    // A missing or broken avatar leaves the image as it was.
                    Log.Error("Load Avatar Faild: {0}", iconRes);
                    return;
                }

                if (image.IsAlive)
                {
                    image.sprite = t.FinishedResult();
                    image.gameObject.SetActive(true);
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
