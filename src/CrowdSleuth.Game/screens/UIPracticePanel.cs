using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The practice choice, opened from the main menu: one button per map, those the player has reached to press, the
/// others greyed with the level that unlocks them. A press starts practice there and leaves the menu.
/// </summary>
public sealed class UIPracticePanel : UIBasePanel
{
    public const int BUTTON_TEXT = 14401;
    public const int TITLE_TEXT = 14419;
    public const int NOTE_TEXT = 14429;
    public const int LOCKED_TEXT = 14424;

    [UIWidget("R_Title_Text")] Text? titleText { get; set; }
    [UIWidget("R_Note_Text")] Text? noteText { get; set; }
    [UIWidget("R_Maps")] RectTransform? mapsArea { get; set; }
    [UIWidget("R_Cloth_Button")] Button? closeButton { get; set; }

    readonly List<SceneObject> mapButtons = new();

    /// <summary>The maps as Offered at the last refresh, in button order.</summary>
    public IReadOnlyList<PracticeMap> Offered { get; private set; } = Array.Empty<PracticeMap>();

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickClose);

    protected override void OnOpen()
    {
        closeButton?.onClick.AttachOnce(OnClickClose);
        OnRefreshUI();
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(titleText, TITLE_TEXT);
        GameUIExtension.SetText(noteText, NOTE_TEXT);
        PlayerData player = GameGlobal.Inst.playerData;
        Offered = PracticeSession.Maps(player.Statistics.ReachedLevel(player.level));
        BuildButtons();
    }

    void BuildButtons()
    {
        foreach (SceneObject old in mapButtons)
        {
            old.Destroy();
        }

        mapButtons.Clear();
        if (mapsArea == null)
        {
            return;
        }

        Vector2 area = mapsArea.size;
        float rowHeight = Offered.Count == 0 ? 0f : Math.Min(190f, area.Y / Offered.Count);
        for (int i = 0; i < Offered.Count; i++)
        {
            PracticeMap map = Offered[i];
            SceneObject button = CodeBuiltUi.CornerNode(mapsArea.gameObject, "R_PracticeMap" + map.MapId + "_Button", new Vector2(area.X, rowHeight * 0.8f), new Vector2(0f, i * rowHeight));
            Image look = button.AddComponent<Image>();
            string sprite = map.Reached ? "ui_option" : "ui_button_grey";
            NuvResManager.Inst?.LoadAssetAsync<Sprite>(sprite, s => { if (look.IsAlive) { look.sprite = s; } });
            Button press = button.AddComponent<Button>();
            press.interactable = map.Reached;
            press.onClick.AddListener(() => OnClickMap(map));

            Text name = CodeBuiltUi.CornerNode(button, "Name", new Vector2(area.X - 60f, rowHeight * (map.Reached ? 0.8f : 0.45f)), new Vector2(30f, 0f)).AddComponent<Text>();
            GameUIExtension.SetText(name, map.NameId);
            name.color = map.Reached ? Color.FromHex("#3A2E4A") : Color.White;
            name.wrap = false;
            name.shrinkToFit = true;
            if (!map.Reached)
            {
                Text locked = CodeBuiltUi.CornerNode(button, "Locked", new Vector2(area.X - 60f, rowHeight * 0.35f), new Vector2(30f, rowHeight * 0.42f)).AddComponent<Text>();
                GameUIExtension.SetFontAndSize(locked, LOCKED_TEXT);
                locked.text = UIStatisticsPanel.Format(LOCKED_TEXT, map.FirstLevel);
                locked.color = Color.White;
                locked.wrap = false;
                locked.shrinkToFit = true;
            }

            mapButtons.Add(button);
        }
    }


    void OnClickMap(PracticeMap map)
    {
        if (!map.Reached)
        {
            return;
        }

        AudioPlayer.PlayAudio("Audio1016");
        GameUIManager? ui = GameUIManager.Inst;
        ui?.CloseUI(UIEnum.UIPracticePanel);
        ui?.CloseUI(UIEnum.UIMainPanel);
        LevelController.Inst.StartPractice(map);
    }

    void OnClickClose()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.CloseUI(UIEnum.UIPracticePanel);
    }
}
