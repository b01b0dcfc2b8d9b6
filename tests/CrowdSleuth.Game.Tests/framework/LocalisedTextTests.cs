using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Framework;

public sealed class LocalisedTextTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { LogToConsole = false, LogToFile = false, Language = SystemLanguage.Other });
    readonly GameSetting setting = new();

    public LocalisedTextTests()
    {
        setting.Init();
        GameUIManager.Create(host);
        Row(1, "中文", "CJK", 40, "English", "Latin", 36);
        Row(2, "只有中文", "CJK", 0, "", "Latin", 0);
        Row(3, "字体", "NoSuchFont", 30, "Font", "NoSuchFont", 30);
    }

    public void Dispose() => host.Dispose();

    static void Row(int id, string ch, string chFont, int chSize, string en, string enFont, int enSize) =>
        LanguageConfigTable.Inst.dataDict[id] = new LanguageConfigData
        {
            id = id, chinese = ch, chFont = chFont, chFontSize = chSize, english = en, enFont = enFont, enFontSize = enSize,
        };

    Text NewText()
    {
        Text t = new SceneObject("t").AddComponent<Text>();
        t.font = "Original";
        t.fontSize = 20;
        return t;
    }

    [Theory]
    // language, id → text, font, size (a missing id leaves font and size alone; a size of 0 and an unknown font too)
    [InlineData(EnLanguage.EN, 1, "English", "Latin", 36f)]
    [InlineData(EnLanguage.CH, 1, "中文", "CJK", 40f)]
    [InlineData(EnLanguage.EN, 2, "只有中文", "Latin", 20f)]
    [InlineData(EnLanguage.CH, 3, "字体", "Original", 30f)]
    [InlineData(EnLanguage.EN, 10100, "10100_ERROR", "Original", 20f)]
    [InlineData(EnLanguage.EN, -1, "-1_ERROR", "Original", 20f)]
    [InlineData((EnLanguage)7, 1, "1_ERROR", "Original", 20f)]
    public void SetText_puts_the_rows_text_font_and_size_for_the_language(EnLanguage language, int id, string text, string font, float size)
    {
        setting.data.language = language;
        Text t = NewText();
        GameUIExtension.SetText(t, id);
        Assert.Equal((text, font, size), (t.text, t.font, t.fontSize));
    }

    [Fact]
    public void Affixes_and_an_override_size_apply_and_composed_text_has_no_fallback()
    {
        setting.data.language = EnLanguage.EN;
        Text t = NewText();
        GameUIExtension.SetText(t, 1, "!", "> ", 50);
        Assert.Equal(("> English!", 50f), (t.text, t.fontSize));

        Assert.Equal("", GameUtil.GetLanguageStr(2));
        Assert.Equal("", GameUtil.GetLanguageStr(999));
        setting.data.language = EnLanguage.CH;
        Assert.Equal("只有中文", GameUtil.GetLanguageStr(2));
    }

    [Fact]
    public void A_localised_picture_follows_the_language_and_a_missing_one_leaves_the_image_empty()
    {
        using var assets = new TestAssets().Sprite("pic_cn").Sprite("pic_en");
        using var world = new TestWorld(assets);
        new GameSetting().Init();
        GameSetting.Current!.data.language = EnLanguage.EN;
        GameUIManager.Create(world.Host);
        LanguageConfigTable.Inst.dataDict[5] = new LanguageConfigData { id = 5, chinese = "pic_cn", english = "pic_en" };
        LanguageConfigTable.Inst.dataDict[6] = new LanguageConfigData { id = 6, chinese = "nothing_here", english = "nothing_here" };
        Image image = new SceneObject(world.Host, "img").AddComponent<Image>();

        GameUIExtension.SetImage(image, 5);
        Assert.True(world.RunUntil(() => image.sprite != null));
        Assert.Equal("pic_en", image.sprite!.Name);

        GameSetting.Current.data.language = EnLanguage.CH;
        GameUIExtension.SetImage(image, 5);
        Assert.True(world.RunUntil(() => image.sprite?.Name == "pic_cn"));

        GameUIExtension.SetImage(image, 6);
        Assert.True(world.RunUntil(() => image.sprite == null));
        GameUIExtension.SetImage(image, 404); // missing id: nothing changes
        world.Settle();
        Assert.Null(image.sprite);
    }

    [Fact]
    public void A_toggle_set_in_code_calls_nothing_while_a_click_calls_its_handlers_once_before_its_look_changes()
    {
        var on = new Sprite(new Texture(4, 4, new byte[64]), "on");
        var off = new Sprite(new Texture(4, 4, new byte[64]), "off");
        SceneObject canvas = new("c");
        canvas.AddComponent<Canvas>();
        var node = new SceneObject("toggle", canvas);
        RectTransform rt = node.AddComponent<RectTransform>();
        rt.size = new Vector2(200, 100);
        Image bg = node.AddComponent<Image>();
        node.AddComponent<Button>();
        NuvSlideToggle toggle = node.AddComponent<NuvSlideToggle>();
        toggle.BGOnSprite = on;
        toggle.BGOffSprite = off;
        var seen = new List<(bool Value, string? Look)>();
        toggle.onValueChanged.AddListener(v => seen.Add((v, bg.sprite?.Name)));

        toggle.SetValue(true);
        Assert.Equal("on", bg.sprite!.Name);
        toggle.IsOn = true; // unchanged: no call
        Assert.Empty(seen);

        host.Step();
        host.Tap(new Vector2(540, 960));
        Assert.Equal(new[] { (false, (string?)"on") }, seen);
        Assert.Equal("off", bg.sprite!.Name);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_selected_button_shows_its_pressed_look_while_held_and_reports_clicks_without_one()
    {
        const string json = """
        { "name": "c", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "with", "components": [
              { "type": "RectTransform", "settings": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [300, 100] } },
              { "type": "Image", "settings": { "drawWithoutSprite": true } },
              { "type": "SelectedButton", "settings": { "pressedImage": "with/pressed" } } ],
            "children": [ { "name": "pressed", "components": [
              { "type": "RectTransform", "settings": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] } },
              { "type": "Image", "settings": { "drawWithoutSprite": true } } ] } ] },
          { "name": "without", "components": [
              { "type": "RectTransform", "settings": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [300, 100], "offset": [0, 200] } },
              { "type": "Image", "settings": { "drawWithoutSprite": true } },
              { "type": "SelectedButton" } ] } ] }
        """;
        SceneObject canvas = Template.Parse("c", json).Instantiate(host);
        SelectedButton Make(string name, float y, bool withPressed) => canvas.Find(name)!.GetComponent<SelectedButton>()!;

        SelectedButton with = Make("with", 0, true);
        SelectedButton without = Make("without", 200, false);
        Assert.Equal(0f, with.eventImage!.color.A);
        Assert.False(with.pressedImage!.gameObject.ActiveSelf);
        int clicks = 0;
        with.onClick.AddListener(() => clicks++);
        without.onClick.AddListener(() => clicks += 10);
        host.Step();

        host.Press(new Vector2(150, 50));
        host.Step();
        Assert.True(with.pressedImage.gameObject.ActiveSelf);
        host.Release(new Vector2(150, 50));
        host.Step();
        Assert.False(with.pressedImage.gameObject.ActiveSelf);
        host.Tap(new Vector2(150, 250));
        Assert.Equal(11, clicks);
    }
}
