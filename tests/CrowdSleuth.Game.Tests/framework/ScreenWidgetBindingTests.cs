using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Tests.Framework;

/// <summary>A screen with each form of widget declaration: a component, a plain node and an array.</summary>
public sealed class WidgetScreen : NuvUIBase
{
    [UIWidget("R_Title_Text")] public Text? title { get; private set; }

    [UIWidget("R_Box")] public SceneObject? box { get; private set; }

    [UIWidget("R_Left_Image", "R_Right_Image")] public Image?[] pair { get; private set; } = [];

    /// <summary>What <see cref="title"/> held when <see cref="OnInitCompos"/> ran.</summary>
    public Text? titleAtInitCompos { get; private set; }

    protected override void OnInitCompos() => titleAtInitCompos = title;
}

/// <summary>Declares two widgets on a property that holds one.</summary>
public sealed class TwoNamesOnOneScreen : NuvUIBase
{
    [UIWidget("R_A_Text", "R_B_Text")] Text? text { get; set; }
}

public sealed class ScreenWidgetBindingTests : IDisposable
{
    static readonly (string Name, string Obj)[] FullList =
    {
        ("R_Title_Text", "Title"), ("R_Box", "Box"), ("R_Box", "Other"), ("R_Left_Image", "Left"), ("R_Right_Image", "Right"),
    };

    readonly HeadlessHost host = new(new HostOptions { LogToConsole = false, LogToFile = false });
    readonly GameUIManager ui;

    public ScreenWidgetBindingTests()
    {
        NuvResManager.CreateInstance<NuvResManager>();
        GameUIConfigs.Init();
        ui = GameUIManager.Create(host);
    }

    public void Dispose() => host.Dispose();

    List<string> Errors => host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    /// <summary>The main menu's slot, filled with a <see cref="WidgetScreen"/> template.</summary>
    NuvUIBase? Open(IEnumerable<(string Name, string Obj)> items, string titleKind = "Text")
    {
        string list = string.Join(", ", items.Select(i => $$"""{ "Name": "{{i.Name}}", "Obj": "{{i.Obj}}" }"""));
        string json = $$"""
        { "name": "W", "components": [ { "type": "WidgetScreen", "settings": { "compItemList": [ {{list}} ] } }, { "type": "Canvas" } ],
          "children": [
            { "name": "Title", "components": [ { "type": "{{titleKind}}" } ] }, { "name": "Box" }, { "name": "Other" },
            { "name": "Left", "components": [ { "type": "Image" } ] }, { "name": "Right", "components": [ { "type": "Image" } ] } ] }
        """;
        NuvResManager.Inst!.rawObjDict["UIMainPanel"] = Template.Parse("UIMainPanel", json);
        return ui.OpenUI(UIEnum.UIMainPanel);
    }

    [Fact]
    public void Declared_widgets_are_bound_before_the_screen_fetches_anything_itself_and_the_first_item_of_a_name_wins()
    {
        var screen = Assert.IsType<WidgetScreen>(Open(FullList));

        Assert.Equal("Title", screen.title!.gameObject.Name);
        Assert.Same(screen.title, screen.titleAtInitCompos);
        Assert.Equal("Box", screen.box!.Name);
        Assert.Equal(new[] { "Left", "Right" }, screen.pair.Select(i => i!.gameObject.Name));
        Assert.True(screen.widgetsBound);
        Assert.Equal(
            new[] { new DeclaredWidget("R_Title_Text", typeof(Text)), new("R_Box", typeof(SceneObject)), new("R_Left_Image", typeof(Image)), new("R_Right_Image", typeof(Image)) },
            UIWidgetBinder.Declared(typeof(WidgetScreen)));
        Assert.Empty(Errors);
    }

    public static TheoryData<string, (string, string)[], string, string> Unfit => new()
    {
        { "missing", FullList.Where(i => i.Name != "R_Title_Text").ToArray(), "Text", "Screen WidgetScreen: widget R_Title_Text is missing" },
        { "mistyped", FullList.Select(i => i.Name == "R_Title_Text" ? ("R_Titel_Text", i.Obj) : i).ToArray(), "Text", "Screen WidgetScreen: widget R_Title_Text is missing" },
        { "without its kind", FullList, "Image", "Screen WidgetScreen: widget R_Title_Text has no Text" },
    };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void A_template_that_does_not_fit_its_screen_opens_nothing_and_the_errors_name_the_screen_and_the_widget(
        string why, (string, string)[] items, string titleKind, string detail)
    {
        int objects = host.Scene.Objects.Count(o => o.IsAlive);

        Assert.Null(Open(items, titleKind));
        host.Step();

        Assert.True(
            Errors.SequenceEqual(new[]
            {
                detail,
                "Screen WidgetScreen does not open: its template does not fit R_Title_Text",
                "UI资源加载失败, uiEnumId: 1, assetPath: UIMainPanel",
            }),
            why + ": " + string.Join(" | ", Errors));
        Assert.Empty(ui.openedUIDict);
        Assert.Equal(objects, host.Scene.Objects.Count(o => o.IsAlive));
    }

    [Fact]
    public void An_array_names_each_of_its_widgets_and_a_single_property_may_not_take_several()
    {
        Assert.Null(Open(FullList.Where(i => i.Name != "R_Right_Image")));
        Assert.Contains("Screen WidgetScreen does not open: its template does not fit R_Right_Image", Errors);

        var e = Assert.Throws<InvalidOperationException>(() => UIWidgetBinder.Declared(typeof(TwoNamesOnOneScreen)));
        Assert.Equal("TwoNamesOnOneScreen.text: a widget property that names several widgets but is not an array", e.Message);
    }
}
