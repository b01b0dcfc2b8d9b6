using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// "Quit the game?" over the main menu, asked when back reaches the menu: Quit closes the game as the window's close
/// button does, Cancel (or back again) returns to the menu. On the system layer's stack while shown.
/// </summary>
public sealed class QuitConfirmScreen : Component, IStackScreen
{
    public const int QUESTION_TEXT = 14201;
    public const int QUIT_TEXT = 14202;
    public const int CANCEL_TEXT = 14203;

    /// <summary>Above the menus, below the video overlay.</summary>
    public const int SORTING_ORDER = 20000;

    /// <summary>The question of the running host, or null while none is shown.</summary>
    public static QuitConfirmScreen? Current => GameHost.Current?.Scene.FindLive<QuitConfirmScreen>();

    /// <summary>Shows the question, or returns the one already shown.</summary>
    public static QuitConfirmScreen Ask()
    {
        if (Current is QuitConfirmScreen shown)
        {
            return shown;
        }

        var root = new SceneObject(GameHost.Require(), "QuitConfirmScreen");
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        QuitConfirmScreen screen = root.AddComponent<QuitConfirmScreen>();
        screen.Build();
        GameUIManager.Inst?.PushScreen(screen, UILayerEnum.System);
        Log.Info("Quit asked");
        return screen;
    }

    void Build()
    {
        Image dim = gameObject.AddComponent<Image>();
        dim.drawWithoutSprite = true;
        dim.color = new Color(0.08f, 0.05f, 0.15f, 0.62f);

        SceneObject panel = Node(gameObject, "R_Quit_Panel", new Vector2(900, 560), Vector2.Zero);
        LoadSprite(panel.AddComponent<Image>(), "ui_panel_dialog");

        Text question = Node(panel, "R_Question_Text", new Vector2(780, 220), new Vector2(0, -110)).AddComponent<Text>();
        question.color = Color.FromHex("#3A2E5C");
        GameUIExtension.SetText(question, QUESTION_TEXT);

        AddButton(panel, "R_QuitNo_Button", "ui_button_grey", new Vector2(-205, 150), CANCEL_TEXT, Cancel);
        AddButton(panel, "R_QuitYes_Button", "ui_button_green", new Vector2(205, 150), QUIT_TEXT, Quit);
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

    /// <summary>Back again answers no.</summary>
    public BackAnswer OnBack(BackKey key)
    {
        if (key == BackKey.Back)
        {
            Cancel();
        }

        return BackAnswer.Taken;
    }

    /// <summary>Closes the question; the menu beneath is on top again.</summary>
    public void Cancel()
    {
        if (!Close())
        {
            return;
        }

        AudioPlayer.PlayAudio("Audio1001");
        Log.Info("Quit cancelled");
    }

    /// <summary>Closes the game the way the window's close button does.</summary>
    public void Quit()
    {
        if (!Close())
        {
            return;
        }

        AudioPlayer.PlayAudio("Audio1001");
        UIMainPanel.QuitGame();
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
