using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>
/// Every screen of the screen table, opened on the built content at each text size in both languages: every text
/// it shows lies inside its box, and at the larger sizes the screen's texts are drawn larger.
/// </summary>
public sealed class TextSizeLayoutTests
{
    static readonly int[] PlainFace = { 1, 1, 1, 1, 1, 1 };

    /// <summary>What the screens that need it are opened with; the rest get nothing, as their callers give.</summary>
    static object? DataFor(UIEnum id) => id switch
    {
        UIEnum.UIArrestPanel => new UIArrestPanelData(PlainFace, 1325, "Power_S"),
        UIEnum.UIWrongEmojiPanel => new UIWrongEmojiPanelData(Vector3.Zero, new Vector3(1f, 1f, 0f)),
        UIEnum.UITitlePanel => new UITitlePanelData(PlayerTitleConfigTable.Inst.dataDict.Values.OrderByDescending(t => t.id).First(), () => { }),
        _ => null,
    };

    static List<Text> ShownTexts(NuvUIBase screen)
    {
        var texts = new List<Text>();
        screen.gameObject.GetComponentsInChildren(texts);
        return texts.Where(t => t.IsActiveAndEnabled && t.text.Trim().Length > 0 && t.Placed.Count > 0).ToList();
    }

    public static TheoryData<int, SystemLanguage> Sizes => new()
    {
        { 100, SystemLanguage.Other },
        { 150, SystemLanguage.Other },
        { 150, SystemLanguage.ChineseSimplified },
        { 125, SystemLanguage.ChineseSimplified },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screens_texts_fit_their_boxes_at_every_text_size(int textSize, SystemLanguage language)
    {
        using var w = new MenuWorld(language: language, before: h => h.Prefs.SetInt(GameSetting.KEY_SAVE_TEXT_SIZE, textSize));
        Assert.Equal(textSize / 100f, w.Host.Ui.TextScale);
        var misfits = new List<string>();
        var notGrown = new List<string>();
        foreach (GameUIConfig config in GameUIConfigs.All.OrderBy(c => (int)c.uIEnum))
        {
            NuvUIBase? screen;
            if (config.uIEnum == UIEnum.UIGamePlayPanel)
            {
                // In play, with the most clues a level asks for: their names are the display's smallest texts.
                w.Global.playerData.level = LevelConfigTable.Inst.dataDict.Values.OrderByDescending(l => l.clueCount).ThenBy(l => l.id).First().id;
                LevelController.Inst.StartGame();
                screen = w.Ui.GetOpened(UIEnum.UIGamePlayPanel);
            }
            else
            {
                screen = w.Ui.OpenUI(config.uIEnum, DataFor(config.uIEnum));
            }

            Assert.True(screen != null, $"{config.uIEnum} did not open");
            w.Settle(40);
            List<Text> texts = ShownTexts(screen!);
            if (texts.Count == 0)
            {
                // The start screen is pictures only (logo and loading dots).
                Assert.Equal(UIEnum.UIInitPanel, config.uIEnum);
            }
            foreach (Text t in texts)
            {
                if (!TextLayout.Inside(t.Placed, t.Rect, t.DrawnSize))
                {
                    PlacedRun last = t.Placed[^1];
                    misfits.Add($"{config.uIEnum}/{t.gameObject.Name} \"{t.text}\" at {t.DrawnSize:0.#} in {t.Rect.Width:0}x{t.Rect.Height:0}: ends at {last.X + last.Width - t.Rect.X:0},{last.Y + last.Height - t.Rect.Y:0}");
                }
            }

            if (textSize > 100 && texts.Count > 0 && !texts.Any(t => t.DrawnSize > t.fontSize + 0.5f))
            {
                notGrown.Add(config.uIEnum.ToString());
            }

            if (config.uIEnum == UIEnum.UIGamePlayPanel)
            {
                GameController.DestroyGame();
            }

            w.Ui.CloseUI(config.uIEnum);
            w.Settle(2);
        }

        Assert.True(misfits.Count == 0, "texts outside their boxes:\n" + string.Join("\n", misfits));
        Assert.True(notGrown.Count == 0, "no text grew on: " + string.Join(", ", notGrown));
        Assert.DoesNotContain(w.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }
}
