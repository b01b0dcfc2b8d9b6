using System.Numerics;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Engine.Tests.UI;

public sealed class UiToolkitTests
{
    /// <summary>Reads the world's press the way the round's tap picking does.</summary>
    sealed class WorldPressProbe : Component
    {
        public int Presses { get; private set; }

        protected override void Update()
        {
            if (Host.Input.PrimaryDown)
            {
                Presses++;
            }
        }
    }

    static SceneObject NewCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().sortingOrder = order;
        o.AddComponent<CanvasScaler>();
        return o;
    }

    static SceneObject Widget(SceneObject parent, string name, Vector2 offset, Vector2 size, Vector2? anchor = null)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor ?? Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.offset = offset;
        rt.size = size;
        return o;
    }

    static (Button Button, List<string> Events) NewButton(SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        SceneObject o = Widget(parent, name, offset, size);
        o.AddComponent<Image>().drawWithoutSprite = true;
        Button b = o.AddComponent<Button>();
        var events = new List<string>();
        b.onPointerDown.AddListener(() => events.Add("down"));
        b.onPointerUp.AddListener(() => events.Add("up"));
        b.onClick.AddListener(() => events.Add("click"));
        return (b, events);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, size, offset → x, y, w, h inside a 1000×500 parent at (10, 20)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 460f, 245f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 5f, 6f, 15f, 26f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 10f, 20f, 1000f, 500f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -20f, 0f, 0f, 30f, 30f, 960f, 480f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 200f, 100f, -10f, -10f, 800f, 410f, 200f, 100f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 80f, 0f, 0f, 10f, 440f, 1000f, 80f)]
    public void A_rectangle_follows_its_anchors_pivot_size_and_offset(
        float aminX, float aminY, float amaxX, float amaxY, float pX, float pY, float sX, float sY, float oX, float oY,
        float x, float y, float w, float h)
    {
        using HeadlessHost host = TestWorld.New();
        SceneObject parent = Widget(NewCanvas("c", 0), "parent", new Vector2(10, 20), new Vector2(1000, 500));
        var child = new SceneObject("child", parent);
        RectTransform rt = child.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(aminX, aminY);
        rt.anchorMax = new Vector2(amaxX, amaxY);
        rt.pivot = new Vector2(pX, pY);
        rt.size = new Vector2(sX, sY);
        rt.offset = new Vector2(oX, oY);
        host.Step();

        Assert.Equal(new UiRect(x, y, w, h), rt.Rect);
    }

    [Fact]
    public void Scale_grows_a_rectangle_around_its_pivot_and_a_node_without_one_takes_its_parents()
    {
        using HeadlessHost host = TestWorld.New();
        SceneObject box = Widget(NewCanvas("c", 0), "box", new Vector2(100, 100), new Vector2(200, 100));
        box.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        box.LocalScale = new Vector3(2f, 2f, 1f);
        var plain = new SceneObject("plain", box);
        host.Step();

        Assert.Equal(new UiRect(-100, 0, 400, 200), UiSystem.RectOf(box));
        Assert.Equal(UiSystem.RectOf(box), UiSystem.RectOf(plain));
    }

    [Fact]
    public void A_press_on_a_button_over_the_world_reaches_the_button_only_and_a_hidden_one_lets_it_through()
    {
        using HeadlessHost host = TestWorld.New();
        WorldPressProbe world = new SceneObject("world").AddComponent<WorldPressProbe>();
        var (button, events) = NewButton(NewCanvas("c", 0), "btn", new Vector2(100, 100), new Vector2(300, 200));
        host.Step();

        host.Tap(new Vector2(200, 150));
        Assert.Equal(new[] { "down", "up", "click" }, events);
        Assert.Equal(0, world.Presses);

        button.gameObject.SetActive(false);
        host.Step();
        host.Tap(new Vector2(200, 150));
        Assert.Equal(3, events.Count);
        Assert.Equal(1, world.Presses);

        host.Tap(new Vector2(900, 1500));
        Assert.Equal(2, world.Presses);
    }

    [Fact]
    public void The_click_that_brings_the_window_back_presses_no_button_and_the_next_one_does()
    {
        using HeadlessHost host = TestWorld.New();
        var (_, events) = NewButton(NewCanvas("c", 0), "btn", new Vector2(100, 100), new Vector2(300, 200));
        host.SetFocus(false);
        host.Step();

        host.SetFocus(true);
        host.Tap(new Vector2(200, 150));
        Assert.Empty(events);

        host.Tap(new Vector2(200, 150));
        Assert.Equal(new[] { "down", "up", "click" }, events);
    }

    [Fact]
    public void The_topmost_canvas_takes_the_press_whatever_the_order_of_creation()
    {
        using HeadlessHost host = TestWorld.New();
        var (top, topEvents) = NewButton(NewCanvas("top", 5), "top", new Vector2(0, 0), new Vector2(500, 500));
        var (below, belowEvents) = NewButton(NewCanvas("below", 1), "below", new Vector2(0, 0), new Vector2(500, 500));
        host.Step();

        host.Tap(new Vector2(250, 250));
        Assert.Contains("click", topEvents);
        Assert.Empty(belowEvents);

        // Within a canvas, the widget drawn last is on top.
        var (sibling, siblingEvents) = NewButton(top.gameObject.Parent!, "sibling", new Vector2(0, 0), new Vector2(100, 100));
        host.Step();
        host.Tap(new Vector2(50, 50));
        Assert.Contains("click", siblingEvents);

        // Overlay items come in drawing order: canvas order first, tree order within.
        List<string> order = host.DrawList.Overlay.Select(i => i.Source).ToList();
        Assert.Equal(new[] { "below", "top", "sibling" }, order);
    }

    [Fact]
    public void A_click_needs_the_release_on_the_same_button_and_a_disabled_one_still_blocks_the_world()
    {
        using HeadlessHost host = TestWorld.New();
        WorldPressProbe world = new SceneObject("world").AddComponent<WorldPressProbe>();
        SceneObject canvas = NewCanvas("c", 0);
        var (a, aEvents) = NewButton(canvas, "a", new Vector2(0, 0), new Vector2(200, 200));
        host.Step();

        host.Press(new Vector2(100, 100));
        host.Step();
        Assert.True(a.IsPressed);
        host.Release(new Vector2(800, 800));
        host.Step();
        Assert.Equal(new[] { "down", "up" }, aEvents);

        a.interactable = false;
        host.Tap(new Vector2(100, 100));
        Assert.Equal(2, aEvents.Count);
        Assert.Equal(0, world.Presses);
    }

    [Fact]
    public void Hovering_a_button_asks_for_the_hand_cursor_and_tints_it()
    {
        using HeadlessHost host = TestWorld.New();
        var (button, _) = NewButton(NewCanvas("c", 0), "btn", new Vector2(0, 0), new Vector2(200, 200));
        var changes = new List<UiCursor>();
        host.Ui.CursorChanged = changes.Add;
        host.Step();

        host.Input.QueueMove(new Vector2(50, 50));
        host.Step();
        Assert.Equal(UiCursor.Hand, host.Ui.Cursor);
        Assert.Same(button, host.Ui.Hovered);
        Assert.NotEqual(Color.White, host.DrawList.OverlayNamed("btn").Single().Color);

        host.Input.QueueMove(new Vector2(700, 700));
        host.Step();
        Assert.Equal(new[] { UiCursor.Hand, UiCursor.Arrow }, changes);
        Assert.Equal(Color.White, host.DrawList.OverlayNamed("btn").Single().Color);
    }

    [Theory]
    // children, corner, constraint, count → expected (x, y) of child 0 and of the last child, inside a grid at (0, 0) 1000 wide
    [InlineData(5, GridCorner.UpperLeft, GridConstraint.Flexible, 0, 0f, 0f, 110f, 110f)]
    [InlineData(5, GridCorner.UpperLeft, GridConstraint.FixedColumnCount, 2, 0f, 0f, 0f, 220f)]
    [InlineData(4, GridCorner.UpperRight, GridConstraint.FixedColumnCount, 2, 110f, 0f, 0f, 110f)]
    [InlineData(3, GridCorner.LowerLeft, GridConstraint.FixedRowCount, 1, 0f, 400f, 220f, 400f)]
    public void A_grid_places_its_active_children_in_cells_from_the_start_corner(int n, GridCorner corner, GridConstraint constraint, int count, float x0, float y0, float xn, float yn)
    {
        using HeadlessHost host = TestWorld.New();
        SceneObject gridNode = Widget(NewCanvas("c", 0), "grid", Vector2.Zero, new Vector2(1000, 500));
        GridLayoutGroup grid = gridNode.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        grid.startCorner = corner;
        grid.constraint = constraint;
        grid.constraintCount = count;
        if (constraint == GridConstraint.Flexible)
        {
            // Three cells fit 320 wide: 3 × 100 + 2 × 10.
            gridNode.GetComponent<RectTransform>()!.size = new Vector2(320, 500);
        }

        var cells = new List<SceneObject>();
        for (int i = 0; i < n + 1; i++)
        {
            cells.Add(Widget(gridNode, "cell" + i, Vector2.Zero, Vector2.One));
        }

        cells[^1].SetActive(false); // hidden children take no cell
        host.Step();

        Assert.Equal(new Vector2(x0, y0), UiSystem.RectOf(cells[0]).Min);
        Assert.Equal(new Vector2(xn, yn), UiSystem.RectOf(cells[n - 1]).Min);
        Assert.Equal(new Vector2(100, 100), new Vector2(UiSystem.RectOf(cells[0]).Width, UiSystem.RectOf(cells[0]).Height));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 55f)]
    public void A_centred_grid_may_centre_its_short_last_row(bool centerLastRow, float lastRowShift)
    {
        using HeadlessHost host = TestWorld.New();
        SceneObject gridNode = Widget(NewCanvas("c", 0), "grid", Vector2.Zero, new Vector2(400, 500));
        GridLayoutGroup grid = gridNode.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        grid.centerHorizontally = true;
        grid.centerLastRow = centerLastRow;
        var cells = Enumerable.Range(0, 5).Select(i => Widget(gridNode, "cell" + i, Vector2.Zero, Vector2.One)).ToList();
        host.Step();

        // Three columns (320 wide) centred in 400: the full row starts at 40; the last row's two cells by half a cell more.
        Assert.Equal(new Vector2(40, 0), UiSystem.RectOf(cells[0]).Min);
        Assert.Equal(new Vector2(40 + lastRowShift, 110), UiSystem.RectOf(cells[3]).Min);
        Assert.Equal(new Vector2(150 + lastRowShift, 110), UiSystem.RectOf(cells[4]).Min);
    }

    [Fact]
    public void Rich_text_links_report_their_name_when_clicked_and_plain_text_reports_nothing()
    {
        List<TextRun> runs = RichText.Parse("Read <link=UserPact>the terms</link> and <color=#FF0000>this</color>.", Color.White, Color.Black);
        Assert.Equal(new[] { "Read ", "the terms", " and ", "this", "." }, runs.Select(r => r.Text));
        Assert.Equal("UserPact", runs[1].Link);
        Assert.Equal(Color.Black, runs[1].Color);
        Assert.Equal(Color.Red, runs[3].Color);

        using HeadlessHost host = TestWorld.New();
        SceneObject node = Widget(NewCanvas("c", 0), "rich", new Vector2(0, 0), new Vector2(1000, 400));
        RichText rich = node.AddComponent<RichText>();
        rich.text = "Read <link=UserPact>the terms</link> now";
        rich.align = TextAlign.Left;
        rich.verticalAlign = VerticalAlign.Top;
        var clicked = new List<string>();
        rich.onLinkClick.AddListener(clicked.Add);
        host.Step();

        PlacedRun link = rich.Placed.Single(r => r.Link != null);
        host.Tap(new Vector2(link.X + link.Width / 2, link.Y + link.Height / 2));
        PlacedRun plain = rich.Placed.First();
        host.Tap(new Vector2(plain.X + 5, plain.Y + 5));

        Assert.Equal(new[] { "UserPact" }, clicked);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_wide_characters_within_its_width()
    {
        var measure = new ApproximateTextMeasurer();
        var box = new UiRect(0, 0, 300, 400);
        List<PlacedRun> words = TextLayout.Layout(new[] { new TextRun("alpha beta gamma delta", Color.White) }, box, "Latin", 40, TextAlign.Left, VerticalAlign.Top, true, 1f, measure);
        Assert.True(words.Select(r => r.Y).Distinct().Count() > 1);
        Assert.All(words, r => Assert.True(r.X + r.Width <= box.Width + 0.01f, $"'{r.Text}' overflows"));
        Assert.DoesNotContain(words, r => r.Text.StartsWith(' '));

        List<PlacedRun> cjk = TextLayout.Layout(new[] { new TextRun("欢迎来到人群神探游戏世界", Color.White) }, box, "CJK", 40, TextAlign.Center, VerticalAlign.Top, true, 1f, measure);
        Assert.Equal(2, cjk.Select(r => r.Y).Distinct().Count());
        Assert.All(cjk, r => Assert.True(r.X >= 0 && r.X + r.Width <= box.Width + 0.01f));

        List<PlacedRun> oneLine = TextLayout.Layout(new[] { new TextRun("alpha beta gamma delta", Color.White) }, box, "Latin", 40, TextAlign.Left, VerticalAlign.Top, false, 1f, measure);
        Assert.Single(oneLine.Select(r => r.Y).Distinct());
    }

    [Fact]
    public void An_image_draws_its_fill_share_from_the_left_and_keeps_its_aspect_when_asked()
    {
        using HeadlessHost host = TestWorld.New();
        SceneObject canvas = NewCanvas("c", 0);
        Image bar = Widget(canvas, "bar", new Vector2(0, 0), new Vector2(400, 40)).AddComponent<Image>();
        bar.sprite = new Sprite(new Texture(100, 10, new byte[4000]), "bar");
        bar.fillAmount = 0.25f;
        Image pic = Widget(canvas, "pic", new Vector2(0, 100), new Vector2(400, 400)).AddComponent<Image>();
        pic.sprite = new Sprite(new Texture(200, 100, new byte[80000]), "pic");
        pic.preserveAspect = true;
        Image empty = Widget(canvas, "empty", new Vector2(0, 600), new Vector2(10, 10)).AddComponent<Image>();
        host.Step();

        DrawItem b = host.DrawList.OverlayNamed("bar").Single();
        Assert.Equal(100f, b.Max.X - b.Min.X);
        Assert.Equal(new Vector2(0.25f, 1f), b.UvMax);
        DrawItem p = host.DrawList.OverlayNamed("pic").Single();
        Assert.Equal(new Vector2(0, 200), p.Min);
        Assert.Equal(new Vector2(400, 400), p.Max);
        Assert.Empty(host.DrawList.OverlayNamed("empty"));

        bar.fillAmount = 0f;
        host.Step();
        Assert.Empty(host.DrawList.OverlayNamed("bar"));
    }

    [Fact]
    public void A_canvas_scales_layout_to_the_screen_by_width_and_presses_map_through_it()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false, ScreenWidth = 540, ScreenHeight = 960 });
        var (_, events) = NewButton(NewCanvas("c", 0), "btn", new Vector2(500, 900), new Vector2(80, 80));
        host.Step();

        host.Tap(new Vector2(270, 470)); // layout (540, 940)
        Assert.Contains("click", events);
        Assert.Equal(new Vector2(1080, 1920), NewCanvasSize(host));
    }

    static Vector2 NewCanvasSize(HeadlessHost host) => host.Scene.Objects.First(o => o.Name == "c").GetComponent<CanvasScaler>()!.CanvasSize;

    [Fact]
    public void Templates_fill_lists_of_records_that_name_nodes_and_refuse_a_missing_node()
    {
        const string json = """
        { "name": "Root", "components": [{ "type": "NamedNodes", "settings": { "items": [ { "Name": "a", "Obj": "A" }, { "Name": "b", "Obj": "A/B" } ] } }],
          "children": [ { "name": "A", "children": [ { "name": "B" } ] } ] }
        """;
        using HeadlessHost host = TestWorld.New();
        SceneObject root = Template.Parse("T", json).Instantiate(host);
        NamedNodes comp = root.GetComponent<NamedNodes>()!;
        Assert.Equal(new[] { "A", "B" }, comp.items.Select(i => i.Obj!.Name));

        var e = Assert.Throws<TemplateException>(() => Template.Parse("T", json.Replace("A/B", "A/C")));
        Assert.Contains("A/C", e.Message);

        // A copy of a node's subtree is built afresh from the template.
        SceneObject b = root.Find("A/B")!;
        b.Name = "renamed";
        SceneObject copy = root.Find("A")!.CloneFromTemplate(root)!;
        Assert.Equal("B", copy.Children.Single().Name);
    }

    [Theory]
    [InlineData("Ann", true, false)] // fits: its own size
    [InlineData("GrandHummingbirdTheThird", true, true)] // too wide: smaller, inside the box
    [InlineData("GrandHummingbirdTheThird", false, false)] // too wide, not asked to shrink: its own size, past the box
    public void A_text_asked_to_shrink_to_fit_is_drawn_smaller_only_when_it_is_wider_than_its_box(string name, bool shrink, bool shrunk)
    {
        using HeadlessHost host = TestWorld.New();
        Text text = Widget(NewCanvas("c", 0), "name", new Vector2(100, 100), new Vector2(300, 60)).AddComponent<Text>();
        text.text = name;
        text.fontSize = 40f;
        text.wrap = false;
        text.shrinkToFit = shrink;
        host.Step();

        DrawItem drawn = Assert.Single(host.DrawList.Overlay, i => i.Text == name);
        if (shrunk)
        {
            Assert.True(drawn.TextSize < 40f, $"drawn at {drawn.TextSize}");
            Assert.InRange(drawn.Max.X - drawn.Min.X, 299f, 300.5f);
            Assert.InRange(drawn.Min.X, 99.5f, 101f);
        }
        else
        {
            Assert.Equal(40f, drawn.TextSize);
            Assert.Equal(host.TextMeasure.Width(name, "Latin", 40f), drawn.Max.X - drawn.Min.X, 0.01f);
        }
    }

    [Theory]
    [InlineData("Ann", 60f, true, false, 60f, 60f)] // room to grow: the whole factor
    [InlineData("Ann", 48f, true, false, 54f, 54.45f)] // a low box: the largest size whose letters fit
    [InlineData("Ann", 60f, false, false, 40f, 40f)] // not scalable: its own size
    [InlineData("GrandHummingbirdTheThird", 60f, true, false, 40f, 40f)] // past its box even at its own size: never smaller
    [InlineData("GrandHummingbirdTheThird", 60f, true, true, 22.7f, 22.8f)] // shrinking to fit: to the box's width, as without the factor
    [InlineData("Ann", 48f, true, true, 54f, 54.45f)] // shrinking to fit, and grown only as far as a low box allows
    [InlineData("one two three four five six seven", 60f, true, false, 40f, 40f)] // wraps to two lines at its own size already
    public void A_scalable_text_grows_with_the_text_size_only_as_far_as_its_box_allows(string text, float boxHeight, bool scalable, bool shrink, float min, float max)
    {
        using HeadlessHost host = TestWorld.New();
        host.Ui.TextScale = 1.5f;
        Text t = Widget(NewCanvas("c", 0), "t", new Vector2(100, 100), new Vector2(300, boxHeight)).AddComponent<Text>();
        t.text = text;
        t.fontSize = 40f;
        t.wrap = text.Contains(' ', StringComparison.Ordinal);
        t.scalable = scalable;
        t.shrinkToFit = shrink;
        host.Step();

        Assert.InRange(t.DrawnSize, min, max);
        Assert.All(host.DrawList.Overlay.Where(i => i.Kind == DrawKind.Text), i => Assert.Equal(t.DrawnSize, i.TextSize));
        if (t.DrawnSize > t.fontSize)
        {
            Assert.True(TextLayout.Inside(t.Placed, t.Rect, t.DrawnSize));
        }

        // Back to 1: its own size again on the next frame.
        host.Ui.TextScale = 1f;
        host.Step();
        float natural = host.TextMeasure.Width(text, t.font, 40f);
        Assert.Equal(shrink && natural > 300f ? 40f * 300f / natural : 40f, t.DrawnSize, 3);
    }

    [Fact]
    public void A_steady_frame_of_a_screen_with_text_buttons_and_a_grid_allocates_nothing()
    {
        using HeadlessHost host = TestWorld.New();
        SceneObject canvas = NewCanvas("c", 0);
        SceneObject panel = Widget(canvas, "panel", Vector2.Zero, new Vector2(1000, 1800));
        panel.AddComponent<Image>().drawWithoutSprite = true;
        Widget(panel, "title", new Vector2(0, 0), new Vector2(1000, 100)).AddComponent<Text>().text = "Points 88";
        for (int i = 0; i < 3; i++)
        {
            NewButton(panel, "b" + i, new Vector2(100, 200 + 150 * i), new Vector2(400, 120));
        }

        SceneObject gridNode = Widget(panel, "grid", new Vector2(0, 800), new Vector2(1000, 500));
        gridNode.AddComponent<GridLayoutGroup>().cellSize = new Vector2(100, 100);
        for (int i = 0; i < 5; i++)
        {
            Widget(gridNode, "cell" + i, Vector2.Zero, Vector2.One).AddComponent<Image>().drawWithoutSprite = true;
        }

        host.Input.QueueMove(new Vector2(150, 250)); // over a button: hover is part of the steady frame
        for (int i = 0; i < 60; i++)
        {
            host.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(host.DrawList.Overlay, item => item.Text == "Points 88");
    }
}

public sealed class NamedNode
{
    public string Name { get; set; } = "";

    public SceneObject? Obj { get; set; }
}

public sealed class NamedNodes : Component
{
    public List<NamedNode> items { get; set; } = new();
}
