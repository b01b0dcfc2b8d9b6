using System.Numerics;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Engine.Tests.UI;

/// <summary>Playing without a mouse: arrow keys and Enter drive a crosshair that presses like the mouse.</summary>
public sealed class ReticleTests
{
    const int W = 540;
    const int H = 960;

    sealed class PointerLog : Component
    {
        public readonly List<string> Events = new();

        protected override void Update()
        {
            PointerInput p = Host.Input;
            if (p.PrimaryDown)
            {
                Events.Add($"down {p.PressPosition.X:F0},{p.PressPosition.Y:F0}");
            }

            if (p.PrimaryUp)
            {
                Events.Add($"up {p.PrimaryPosition.X:F0},{p.PrimaryPosition.Y:F0}");
            }
        }
    }

    static HeadlessHost NewHost()
    {
        HeadlessHost host = TestWorld.New();
        host.Resize(W, H);
        return host;
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");

    static void Press(HeadlessHost host, GameKey key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            host.Keys.QueuePress(key);
            host.Step();
        }
    }

    [Fact]
    public void Arrow_presses_show_and_move_it_and_Enter_presses_then_releases_at_its_point()
    {
        using HeadlessHost host = NewHost();
        PointerLog log = new SceneObject("log").AddComponent<PointerLog>();
        host.Step();
        Assert.False(host.Reticle.Visible);
        Assert.Empty(host.DrawList.OverlayNamed("reticle"));

        Press(host, GameKey.Right, 5);
        Press(host, GameKey.Up, 2);

        float step = Reticle.StepShare * H;
        Vector2 expected = new Vector2(W / 2f + 5 * step, H / 2f - 2 * step);
        Assert.True(host.Reticle.Visible);
        AssertNear(expected, host.Reticle.Position);
        Assert.NotEmpty(host.DrawList.OverlayNamed("reticle"));
        Assert.Empty(log.Events); // moving presses nothing

        Press(host, GameKey.Enter);
        host.Step();

        string at = $"{expected.X:F0},{expected.Y:F0}";
        Assert.Equal(new[] { "down " + at, "up " + at }, log.Events);
        Assert.Equal(1, host.Reticle.Presses);
    }

    [Fact]
    public void The_crosshair_is_drawn_last_centred_on_its_point_in_layout_units()
    {
        using HeadlessHost host = NewHost();
        var gui = new SceneObject("gui").AddComponent<GuiBox>();
        Press(host, GameKey.Left);

        DrawItem last = host.DrawList.Overlay[^1];
        Assert.Equal("reticle", last.Source);
        float toLayout = Gui.LayoutHeight / H;
        Vector2 centre = host.Reticle.Position * toLayout;
        Assert.All(host.DrawList.OverlayNamed("reticle"), i => Assert.Equal(centre.X, i.Center.X, 3));
        Assert.All(host.DrawList.OverlayNamed("reticle"), i => Assert.Equal(centre.Y, i.Center.Y, 3));
        Assert.Equal("gui", host.DrawList.Overlay[0].Source); // the components' overlay lies below it
    }

    sealed class GuiBox : Component
    {
        protected override void OnGui(Gui gui) => gui.Box(0, 0, 1080, 1920, Color.White);
    }

    [Fact]
    public void A_mouse_move_hides_it_and_the_next_key_starts_from_the_mouse()
    {
        using HeadlessHost host = NewHost();
        Press(host, GameKey.Down);
        Assert.True(host.Reticle.Visible);

        host.Input.QueueMove(new Vector2(100, 200));
        host.Step();
        Assert.False(host.Reticle.Visible);
        Assert.Empty(host.DrawList.OverlayNamed("reticle"));

        Press(host, GameKey.Right);
        Assert.True(host.Reticle.Visible);
        AssertNear(new Vector2(100 + Reticle.StepShare * H, 200), host.Reticle.Position);
    }

    [Fact]
    public void Its_press_clicks_an_interface_button_like_the_mouse_and_the_world_does_not_see_it()
    {
        using HeadlessHost host = NewHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var widget = new SceneObject("button", canvas);
        RectTransform rt = widget.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.offset = new Vector2(440, 860); // layout units: the screen's centre lies inside
        rt.size = new Vector2(200, 200);
        widget.AddComponent<Image>().drawWithoutSprite = true;
        int clicks = 0;
        widget.AddComponent<Button>().onClick.AddListener(() => clicks++);
        PointerLog world = new SceneObject("log").AddComponent<PointerLog>();
        host.Step();

        Press(host, GameKey.Enter); // brings it back at the centre
        Press(host, GameKey.Enter); // presses
        host.Step();

        Assert.Equal(1, clicks);
        Assert.DoesNotContain(world.Events, e => e.StartsWith("down", StringComparison.Ordinal));
    }

    /// <summary>A component with an Enter action of its own, as a screen's default button would have.</summary>
    sealed class EnterListener : Component
    {
        public int Seen { get; private set; }

        protected override void Update()
        {
            if (Host.Keys.WasPressed(GameKey.Enter))
            {
                Seen++;
            }
        }
    }

    [Fact]
    public void The_reticle_takes_Enter_so_nothing_else_acts_on_the_same_press()
    {
        using HeadlessHost host = NewHost();
        PointerLog log = new SceneObject("log").AddComponent<PointerLog>();
        EnterListener listener = new SceneObject("listener").AddComponent<EnterListener>();
        host.Step();

        Press(host, GameKey.Enter); // brings it back
        Press(host, GameKey.Enter); // presses where it stands
        host.Step();

        Assert.Equal(1, host.Reticle.Presses);
        Assert.Contains(log.Events, e => e.StartsWith("down", StringComparison.Ordinal));
        Assert.Equal(0, listener.Seen);

        // Other keys are left alone.
        Press(host, GameKey.Escape);
        Assert.True(host.Keys.WasPressed(GameKey.Escape));
    }

    [Fact]
    public void Enter_while_hidden_only_brings_it_back()
    {
        using HeadlessHost host = NewHost();
        PointerLog log = new SceneObject("log").AddComponent<PointerLog>();

        Press(host, GameKey.Enter);
        host.Step();

        Assert.True(host.Reticle.Visible);
        Assert.Empty(log.Events);
        Assert.Equal(0, host.Reticle.Presses);
    }

    [Theory]
    [InlineData(GameKey.Left, 0f, H / 2f)]
    [InlineData(GameKey.Right, W - 1f, H / 2f)]
    [InlineData(GameKey.Up, W / 2f, 0f)]
    [InlineData(GameKey.Down, W / 2f, H - 1f)]
    public void It_stays_inside_the_game_area(GameKey key, float x, float y)
    {
        using HeadlessHost host = NewHost();
        Press(host, key, 60);

        AssertNear(new Vector2(x, y), host.Reticle.Position);
    }

    [Fact]
    public void A_held_key_glides_after_a_delay_and_the_stick_glides_at_once()
    {
        using HeadlessHost host = NewHost();
        Press(host, GameKey.Right); // shows it, one step
        float start = host.Reticle.Position.X;

        host.Keys.SetHeld(GameKey.Right, true);
        host.RunFor(Reticle.HoldDelay - 0.05f);
        Assert.Equal(start, host.Reticle.Position.X);
        host.RunFor(0.5f);
        float glided = host.Reticle.Position.X - start;
        Assert.InRange(glided, Reticle.GlideShare * H * 0.4f, Reticle.GlideShare * H * 0.55f);
        host.Keys.SetHeld(GameKey.Right, false);

        float y = host.Reticle.Position.Y;
        host.Keys.Stick = new Vector2(0f, 1f); // up
        host.RunFor(0.25f);
        host.Keys.Stick = Vector2.Zero;
        Assert.Equal(y - Reticle.GlideShare * H * 0.25f, host.Reticle.Position.Y, 1);

        host.Keys.Stick = new Vector2(0.1f, 0.1f); // inside the dead zone
        Vector2 before = host.Reticle.Position;
        host.RunFor(0.5f);
        Assert.Equal(before, host.Reticle.Position);
    }

    [Fact]
    public void Vibrate_is_recorded_clamped_and_nonsense_is_dropped()
    {
        using HeadlessHost host = NewHost();
        host.Vibrate(0.5f, 0.2f);
        host.Vibrate(3f, 1f);
        host.Vibrate(0.5f, 0f);
        host.Vibrate(float.NaN, 1f);

        Assert.Equal(new[] { (0.5f, 0.2f), (1f, 1f) }, host.Vibrations);
    }
}
