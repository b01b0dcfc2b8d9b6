using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// Pause during play: the round's clock stops and an opaque screen covers the board, so that pausing cannot be used
/// to study the crowd; nothing can be picked through it. Resuming re-deals the faces, as regaining focus does. The
/// main-menu button leaves the round as quitting would: the run resumes at this level from the menu.
/// Opened when the in-game display answers back (Esc, the gamepad's B or Start); on the system layer's stack while
/// shown, where back resumes.
/// </summary>
public sealed class PauseScreen : Component, IStackScreen
{
    public const int PAUSED_TEXT = 14030;
    public const int RESUME_TEXT = 14031;

    /// <summary>Above every screen, below the video overlay.</summary>
    public const int SORTING_ORDER = 20000;

    GameController? round;

    /// <summary>The pause screen of the running host, or null while not paused.</summary>
    public static PauseScreen? Current => GameHost.Current?.Scene.FindLive<PauseScreen>();

    /// <summary>Pauses the current round if it is in play and shows the screen; null when there is nothing to pause.</summary>
    public static PauseScreen? Pause()
    {
        GameController? round = GameController.Inst;
        if (round == null || round.gameStage != EnGameStage.Gaming || round.isPause || Current != null)
        {
            return null;
        }

        round.PauseGame();
        GameHost host = round.Host;
        var root = new SceneObject(host, "PauseScreen");
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        PauseScreen screen = root.AddComponent<PauseScreen>();
        screen.round = round;
        screen.Build();
        GameUIManager.Inst?.PushScreen(screen, UILayerEnum.System);
        Log.Info("Game paused");
        return screen;
    }

    void Build()
    {
        Image cover = gameObject.AddComponent<Image>();
        cover.drawWithoutSprite = true;
        cover.color = new Color(0.09f, 0.1f, 0.16f, 1f);

        SceneObject panel = CodeBuiltUi.Node(gameObject, "R_Pause_Panel", new Vector2(860, 800), Vector2.Zero);
        Image panelImage = panel.AddComponent<Image>();
        NuvResManager.Inst?.LoadAssetAsync<Sprite>("ui_panel", s => { if (panelImage.IsAlive) { panelImage.sprite = s; } });

        Text title = CodeBuiltUi.Node(panel, "R_Paused_Text", new Vector2(760, 160), new Vector2(0, -220)).AddComponent<Text>();
        title.color = Color.FromHex("#3A2E5C");
        GameUIExtension.SetText(title, PAUSED_TEXT);
        title.fontSize = Math.Max(title.fontSize, 80);

        SceneObject resume = CodeBuiltUi.Node(panel, "R_Resume_Button", new Vector2(560, 170), new Vector2(0, 20));
        Image resumeImage = resume.AddComponent<Image>();
        NuvResManager.Inst?.LoadAssetAsync<Sprite>("ui_button", s => { if (resumeImage.IsAlive) { resumeImage.sprite = s; } });
        resume.AddComponent<Button>().onClick.AddListener(Resume);
        Text label = CodeBuiltUi.Node(resume, "R_Resume_Text", new Vector2(520, 150), Vector2.Zero).AddComponent<Text>();
        label.color = Color.White;
        label.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        GameUIExtension.SetText(label, RESUME_TEXT);

        SceneObject home = CodeBuiltUi.Node(panel, "R_Home_Button", new Vector2(560, 140), new Vector2(0, 220));
        Image homeImage = home.AddComponent<Image>();
        NuvResManager.Inst?.LoadAssetAsync<Sprite>("ui_button_menu", s => { if (homeImage.IsAlive) { homeImage.sprite = s; } });
        home.AddComponent<Button>().onClick.AddListener(ToMainMenu);
        Image homeIcon = CodeBuiltUi.Node(home, "R_Home_Icon", new Vector2(84, 84), new Vector2(-180, -8)).AddComponent<Image>();
        NuvResManager.Inst?.LoadAssetAsync<Sprite>("ui_icon_home", s => { if (homeIcon.IsAlive) { homeIcon.sprite = s; } });
        Text homeLabel = CodeBuiltUi.Node(home, "R_Home_Text", new Vector2(380, 100), new Vector2(55, -6)).AddComponent<Text>();
        homeLabel.color = Color.White;
        homeLabel.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        GameUIExtension.SetText(homeLabel, UIMainPanel.MAIN_MENU_TEXT);
    }

    /// <summary>Esc, the gamepad's B or Start resumes.</summary>
    public BackAnswer OnBack(BackKey key)
    {
        Resume();
        return BackAnswer.Taken;
    }

    /// <summary>
    /// Leaves the paused round for the main menu. The stored state still says a round is in play, so the menu offers
    /// to continue this level with the run score kept, as after quitting mid-round.
    /// </summary>
    public void ToMainMenu()
    {
        if (gameObject.IsMarkedForDestroy)
        {
            return;
        }

        AudioPlayer.PlayAudio("Audio1001");
        gameObject.Destroy();
        GameUIManager.Inst?.CloseScreen(this);
        UIMainPanel.OpenFromRound();
    }

    /// <summary>Resumes the round with the faces dealt anew and closes the screen.</summary>
    public void Resume()
    {
        if (gameObject.IsMarkedForDestroy)
        {
            return;
        }

        AudioPlayer.PlayAudio("Audio1001");
        gameObject.Destroy();
        GameUIManager.Inst?.CloseScreen(this);
        if (round != null && round.IsAlive && round.isPause)
        {
            round.ResumeGame();
            round.playController?.OnFocus();
            Log.Info("Game resumed");
        }
    }
}
