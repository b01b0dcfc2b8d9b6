using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>Building blocks of the screens laid out in code on the 1080×1920 canvas rather than from a template.</summary>
internal static class CodeBuiltUi
{
    /// <summary>A node centred in its parent, moved by <paramref name="offset"/>.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        var node = new SceneObject(parent.Host, name, parent);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.size = size;
        rect.offset = offset;
        return node;
    }

    /// <summary>A node placed by its top-left corner within its parent's top-left.</summary>
    public static SceneObject CornerNode(SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        SceneObject node = Node(parent, name, size, offset);
        RectTransform rect = node.GetComponent<RectTransform>()!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        return node;
    }

    /// <summary>Puts the sprite at <paramref name="address"/> on <paramref name="image"/> once it is loaded, if the image still lives.</summary>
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
}
