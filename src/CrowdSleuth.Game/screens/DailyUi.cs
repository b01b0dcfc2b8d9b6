using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>Building blocks of the daily case's screens, which are laid out in code on the 1080×1920 canvas.</summary>
internal static class DailyUi
{
    public static readonly Color Ink = Color.FromHex("#3A2E5C");
    public static readonly Color Fast = Color.FromHex("#F2C230");
    public static readonly Color Found = Color.FromHex("#5DBB63");
    public static readonly Color Missed = Color.FromHex("#E0584F");
    public static readonly Color Pending = new(0.23f, 0.18f, 0.36f, 0.6f);

    public static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        var node = new SceneObject(parent.Host, name, parent);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.size = size;
        rect.offset = offset;
        return node;
    }

    public static void LoadSprite(Image image, string address) =>
        NuvResManager.Inst?.LoadAssetAsync<Sprite>(address, s => { if (image.IsAlive) { image.sprite = s; } });

    public static Text Label(SceneObject parent, string name, Vector2 size, Vector2 offset, Color color)
    {
        Text text = Node(parent, name, size, offset).AddComponent<Text>();
        text.color = color;
        text.shrinkToFit = true;
        return text;
    }

    /// <summary>A sprite button with a language row's label; returns the label so the caller can change it.</summary>
    public static Text AddButton(SceneObject parent, string name, string sprite, Vector2 size, Vector2 offset, int textId, Action onClick)
    {
        SceneObject button = Node(parent, name, size, offset);
        LoadSprite(button.AddComponent<Image>(), sprite);
        button.AddComponent<Button>().onClick.AddListener(onClick);
        Text label = Label(button, name.Replace("_Button", "_Text", StringComparison.Ordinal), size - new Vector2(40, 30), new Vector2(0, -6), Color.White);
        label.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        GameUIExtension.SetText(label, textId);
        return label;
    }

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
