using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>The daily case's colours and formatted texts; its screens are built with <see cref="CodeBuiltUi"/>.</summary>
internal static class DailyUi
{
    public static readonly Color Ink = Color.FromHex("#3A2E5C");
    public static readonly Color Fast = Color.FromHex("#F2C230");
    public static readonly Color Found = Color.FromHex("#5DBB63");
    public static readonly Color Missed = Color.FromHex("#E0584F");
    public static readonly Color Pending = new(0.23f, 0.18f, 0.36f, 0.6f);

    /// <summary>A language row's text in the current language with "{0}", "{1}" filled; its font and size go on <paramref name="text"/>.</summary>
    public static void SetFormatted(Text? text, int lanId, params object[] args)
    {
        if (text == null)
        {
            return;
        }

        GameUIExtension.SetText(text, lanId);
        text.text = Format(lanId, args);
    }

    /// <summary>A language row's text in the current language with its placeholders filled.</summary>
    public static string Format(int lanId, params object[] args)
    {
        LanguageConfigData? row = LanguageConfigTable.Inst.Get(lanId);
        if (row == null)
        {
            return lanId.ToString(CultureInfo.InvariantCulture) + "_ERROR";
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, GameUIExtension.GetContent(row), args);
        }
        catch (FormatException)
        {
            return GameUIExtension.GetContent(row);
        }
    }

    public static Color ColorOf(App.DailyMark mark) => mark switch
    {
        App.DailyMark.FoundFast => Fast,
        App.DailyMark.Found => Found,
        App.DailyMark.Missed => Missed,
        _ => Pending,
    };
}
