using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// A yes-or-no question over the screen beneath, built in code and on the system layer's stack while shown: Cancel
/// (or back) closes it with nothing done, the other button closes it and carries out the answer.
/// </summary>
public abstract class ConfirmScreen : Component, IStackScreen
{
    public const int CANCEL_TEXT = 14203;

    /// <summary>Above the menus, below the video overlay.</summary>
    public const int SORTING_ORDER = 20000;

    /// <summary>How one question looks and what it logs; widget names are "R_{Name}_Panel", "R_{Name}No_Button" and "R_{Name}Yes_Button".</summary>
    protected sealed record Layout(string Name, int QuestionText, int YesText, float PanelHeight, Vector2 QuestionSize, float QuestionY, float ButtonsY, string What);

    protected abstract Layout Look { get; }

    /// <summary>Carries out the answer yes, once the question has closed.</summary>
    protected abstract void OnYes();

    /// <summary>The sound of the answer yes.</summary>
    protected virtual string YesSound => "Audio1001";

    /// <summary>Shows a new question of type <typeparamref name="T"/>, set up by <paramref name="init"/> before it is built.</summary>
    protected static T Show<T>(Action<T>? init = null) where T : ConfirmScreen, new()
    {
        var root = new SceneObject(GameHost.Require(), typeof(T).Name);
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        T screen = root.AddComponent<T>();
        init?.Invoke(screen);
        screen.Build();
        GameUIManager.Inst?.PushScreen(screen, UILayerEnum.System);
        Log.Info("{0} asked", screen.Look.What);
        return screen;
    }

    void Build()
    {
        Layout look = Look;
        Image dim = gameObject.AddComponent<Image>();
        dim.drawWithoutSprite = true;
        dim.color = new Color(0.08f, 0.05f, 0.15f, 0.62f);

        SceneObject panel = CodeBuiltUi.Node(gameObject, $"R_{look.Name}_Panel", new Vector2(900, look.PanelHeight), Vector2.Zero);
        CodeBuiltUi.LoadSprite(panel.AddComponent<Image>(), "ui_panel_dialog");

        Text question = CodeBuiltUi.Node(panel, "R_Question_Text", look.QuestionSize, new Vector2(0, look.QuestionY)).AddComponent<Text>();
        question.color = Color.FromHex("#3A2E5C");
        GameUIExtension.SetText(question, look.QuestionText);

        var buttonSize = new Vector2(380, 140);
        CodeBuiltUi.AddButton(panel, $"R_{look.Name}No_Button", "ui_button_grey", buttonSize, new Vector2(-205, look.ButtonsY), CANCEL_TEXT, Cancel);
        CodeBuiltUi.AddButton(panel, $"R_{look.Name}Yes_Button", "ui_button_green", buttonSize, new Vector2(205, look.ButtonsY), look.YesText, Yes);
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

    /// <summary>Closes the question; the screen beneath is on top again and nothing is done.</summary>
    public void Cancel()
    {
        if (!Close())
        {
            return;
        }

        AudioPlayer.PlayAudio("Audio1001");
        Log.Info("{0} cancelled", Look.What);
    }

    /// <summary>Closes the question and carries out the answer.</summary>
    public void Yes()
    {
        if (!Close())
        {
            return;
        }

        AudioPlayer.PlayAudio(YesSound);
        OnYes();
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
