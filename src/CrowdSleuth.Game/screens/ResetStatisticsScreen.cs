using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// "Clear all statistics?" over the statistics screen: Clear runs the reset it was given, Cancel (or back) returns
/// with nothing changed. On the system layer's stack while shown.
/// </summary>
public sealed class ResetStatisticsScreen : Component, IStackScreen
{
    public const int QUESTION_TEXT = 14416;
    public const int CLEAR_TEXT = 14417;
    public const int CANCEL_TEXT = 14203;

    /// <summary>Above the menus, below the video overlay.</summary>
    public const int SORTING_ORDER = 20000;

    Action? onClear;

    /// <summary>The question of the running host, or null while none is shown.</summary>
    public static ResetStatisticsScreen? Current => GameHost.Current?.Scene.FindLive<ResetStatisticsScreen>();

    /// <summary>Shows the question, or returns the one already shown.</summary>
    public static ResetStatisticsScreen Ask(Action clear)
    {
        if (Current is ResetStatisticsScreen shown)
        {
            return shown;
        }

        var root = new SceneObject(GameHost.Require(), "ResetStatisticsScreen");
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        ResetStatisticsScreen screen = root.AddComponent<ResetStatisticsScreen>();
        screen.onClear = clear;
        screen.Build();
        GameUIManager.Inst?.PushScreen(screen, UILayerEnum.System);
        Log.Info("Statistics reset asked");
        return screen;
    }

    void Build()
    {
        Image dim = gameObject.AddComponent<Image>();
        dim.drawWithoutSprite = true;
        dim.color = new Color(0.08f, 0.05f, 0.15f, 0.62f);

        SceneObject panel = Node(gameObject, "R_Reset_Panel", new Vector2(900, 640), Vector2.Zero);
        LoadSprite(panel.AddComponent<Image>(), "ui_panel_dialog");

        // Room for the question to wrap to four lines at a large text size.
        Text question = Node(panel, "R_Question_Text", new Vector2(780, 330), new Vector2(0, -100)).AddComponent<Text>();
        question.color = Color.FromHex("#3A2E5C");
        GameUIExtension.SetText(question, QUESTION_TEXT);

        AddButton(panel, "R_ResetNo_Button", "ui_button_grey", new Vector2(-205, 190), CANCEL_TEXT, Cancel);
        AddButton(panel, "R_ResetYes_Button", "ui_button_green", new Vector2(205, 190), CLEAR_TEXT, Clear);
    }

    static void AddButton(SceneObject parent, string name, string sprite, Vector2 offset, int textId, Action onClick)
    {
        SceneObject button = Node(parent, name, new Vector2(380, 140), offset);
        LoadSprite(button.AddComponent<Image>(), sprite);
        button.AddComponent<Button>().onClick.AddListener(onClick);
        Text label = Node(button, name.Replace("_Button", "_Text", StringComparison.Ordinal), new Vector2(340, 110), new Vector2(0, -6)).AddComponent<Text>();
        label.color = Color.White;
        label.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        GameUIExtension.SetText(label, textId);
    }

    static void LoadSprite(Image image, string address) =>
        NuvResManager.Inst?.LoadAssetAsync<Sprite>(address, s => { if (image.IsAlive) { image.sprite = s; } });

    static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        var node = new SceneObject(parent.Host, name, parent);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.size = size;
        rect.offset = offset;
        return node;
    }

    /// <summary>Back answers no.</summary>
    public BackAnswer OnBack(BackKey key)
    {
        if (key == BackKey.Back)
        {
            Cancel();
        }

        return BackAnswer.Taken;
    }

    /// <summary>Closes the question; nothing is cleared.</summary>
    public void Cancel()
    {
        if (!Close())
        {
            return;
        }

        AudioPlayer.PlayAudio("Audio1001");
        Log.Info("Statistics reset cancelled");
    }

    /// <summary>Closes the question and clears the statistics.</summary>
    public void Clear()
    {
        if (!Close())
        {
            return;
        }

        AudioPlayer.PlayAudio("Audio1016");
        onClear?.Invoke();
    }

    bool Close()
    {
        if (gameObject.IsMarkedForDestroy)
        {
            return false;
        }

        gameObject.Destroy();
        GameUIManager.Inst?.CloseScreen(this);
        return true;
    }
}
