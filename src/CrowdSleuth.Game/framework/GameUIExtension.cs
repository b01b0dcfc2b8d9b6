using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Framework;

/// <summary>Puts a language row's text, font and size, or its localised picture, onto a widget in the current language.</summary>
public static class GameUIExtension
{
    static EnLanguage Language => GameSetting.Current?.data.language ?? EnLanguage.CH;

    public static void SetText(Text? mText, int lanId, string appendStr = "", string prefixStr = "", int overrideFontSize = -1)
    {
        if (mText == null)
        {
            return;
        }

        LanguageConfigData? row = LanguageConfigTable.Inst.Get(lanId);
        if (row == null)
        {
            mText.text = lanId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_ERROR";
            return;
        }

        SetFontAndSize(mText, row);
        mText.text = prefixStr + GetContent(row) + appendStr;
        if (overrideFontSize >= 1)
        {
            mText.fontSize = overrideFontSize;
        }
    }

    public static void SetFont(Text? mText, int lanId) => SetFontAndSize(mText, lanId);

    public static void SetFontAndSize(Text? mText, int lanId)
    {
        if (mText != null && LanguageConfigTable.Inst.Get(lanId) is LanguageConfigData row)
        {
            SetFontAndSize(mText, row);
        }
    }

    public static void SetFontAndSize(Text? mText, LanguageConfigData data)
    {
        if (mText == null)
        {
            return;
        }

        (string? fontName, int size) = Language switch
        {
            EnLanguage.EN => (data.enFont, data.enFontSize),
            EnLanguage.CH => (data.chFont, data.chFontSize),
            _ => (null, 0),
        };
        if (Language is not (EnLanguage.EN or EnLanguage.CH))
        {
            return;
        }

        if (!string.IsNullOrEmpty(fontName) && GameUIManager.Inst?.GetFont(fontName) is string font)
        {
            mText.font = font;
        }

        if (size >= 1)
        {
            mText.fontSize = size;
        }
    }

    /// <summary>Loads the picture whose address is the row's text in the current language onto the image.</summary>
    public static void SetImage(Image? mImage, int lanId)
    {
        if (mImage != null && LanguageConfigTable.Inst.Get(lanId) is LanguageConfigData row)
        {
            SetImage(mImage, GetContent(row));
        }
    }

    /// <summary>Loads the picture at <paramref name="resName"/> onto the image; the last load to complete wins.</summary>
    public static void SetImage(Image? mImage, string resName)
    {
        if (mImage == null || !mImage.IsAlive)
        {
            return;
        }

        GameHost host = mImage.Host;
        Task<Sprite> load;
        try
        {
            load = host.Assets.LoadAsync<Sprite>(resName);
        }
        catch (Exception e)
        {
            Log.Error("Picture \"{0}\" failed to load: {1}", resName, e.Message);
            mImage.sprite = null;
            return;
        }

        load.ContinueWith(
            t => host.Post(() =>
            {
                if (!mImage.IsAlive)
                {
                    return;
                }

                if (!t.IsCompletedSuccessfully)
                {
                    Log.Error("Picture \"{0}\" failed to load: {1}", resName, t.Exception?.InnerException?.Message ?? "cancelled");
                }

                mImage.sprite = t.IsCompletedSuccessfully ? t.FinishedResult() : null;
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>The row's text in the current language, falling back to the other language when empty.</summary>
    internal static string GetContent(LanguageConfigData data) => Language switch
    {
        EnLanguage.EN => !string.IsNullOrEmpty(data.english) ? data.english : data.chinese ?? "",
        EnLanguage.CH => !string.IsNullOrEmpty(data.chinese) ? data.chinese : data.english ?? "",
        _ => data.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_ERROR",
    };
}
