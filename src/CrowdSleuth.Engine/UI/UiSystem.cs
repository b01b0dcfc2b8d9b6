using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>Pointer shapes a host may show.</summary>
public enum UiCursor
{
    Arrow,
    Hand,
}

/// <summary>
/// The host's 2-D interface pass. In the input step it routes the primary pointer to the topmost widget under it,
/// canvases in descending sorting order, as drawn in the last frame: a press that lands on a widget is taken from
/// the world, so it never also picks a figure beneath. In the draw step it lays grids out and appends every active
/// widget's items to the overlay, canvases ascending, each canvas's tree depth first.
/// Units are canvas layout units (1080 wide on the 1080×1920 reference, origin top-left).
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    readonly GameHost host;
    readonly List<Canvas> canvases = new();
    readonly List<GridLayoutGroup> grids = new();
    readonly List<(UiGraphic Graphic, Canvas Canvas)> drawn = new();
    readonly UiDrawSink sink;
    IUiPointerHandler? pressed;
    long sequence;

    internal UiSystem(GameHost host)
    {
        this.host = host;
        sink = new UiDrawSink();
    }

    /// <summary>
    /// The player's text size, a factor on every <see cref="Text.scalable"/> text (1 = as the templates set them);
    /// texts lay themselves out anew on the next frame. Anything not a positive number is 1.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    float textScale = 1f;

    /// <summary>Grows each layout pass; rectangles computed in an earlier pass are computed anew.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The handler under the pointer as of this frame's input, or null.</summary>
    public IUiPointerHandler? Hovered { get; private set; }

    /// <summary>The pointer shape the interface asks for.</summary>
    public UiCursor Cursor { get; private set; }

    /// <summary>Whether the press of this frame landed on a widget.</summary>
    public bool PressTaken { get; private set; }

    /// <summary>Called when <see cref="Cursor"/> changes (the desktop host sets the system cursor).</summary>
    public Action<UiCursor>? CursorChanged { get; set; }

    internal long NextSequence() => ++sequence;

    /// <summary>The layout size of a canvas without a scaler: the reference width, the height in proportion.</summary>
    public static Vector2 DefaultCanvasSize(GameHost host)
    {
        ScreenInfo s = host.Screen;
        float f = s.Width > 0 ? s.Width / ReferenceWidth : 1f;
        return new Vector2(ReferenceWidth, s.Height > 0 ? s.Height / f : ReferenceHeight);
    }

    /// <summary>Game-area pixels per layout unit of the canvas that holds <paramref name="obj"/>.</summary>
    public static float ScaleOf(SceneObject obj)
    {
        Canvas? c = CanvasOf(obj);
        CanvasScaler? scaler = c?.gameObject.GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            return scaler.ScaleFactor;
        }

        ScreenInfo s = obj.Host.Screen;
        return s.Width > 0 ? s.Width / ReferenceWidth : 1f;
    }

    /// <summary>The canvas that holds <paramref name="obj"/> (its own, or the nearest above it), or null.</summary>
    public static Canvas? CanvasOf(SceneObject obj)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is Canvas c)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The rectangle of <paramref name="obj"/>: its own, or (without one) its parent's, or the canvas.</summary>
    public static UiRect RectOf(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is Canvas c)
        {
            return c.Rect;
        }

        if (obj.GetComponent<RectTransform>() is RectTransform rt)
        {
            return rt.Rect;
        }

        return ParentRect(obj);
    }

    /// <summary>The rectangle a node's anchors refer to.</summary>
    public static UiRect ParentRect(SceneObject obj)
    {
        if (obj.Parent != null && obj.GetComponent<Canvas>() == null)
        {
            return RectOf(obj.Parent);
        }

        Vector2 size = DefaultCanvasSize(obj.Host);
        return new UiRect(0f, 0f, size.X, size.Y);
    }

    /// <summary>Screen pixels (game area) to layout units of the canvas holding <paramref name="obj"/>.</summary>
    public static Vector2 ScreenToLayout(SceneObject obj, Vector2 screen) => screen / ScaleOf(obj);

    /// <summary>Layout units of the canvas holding <paramref name="obj"/> to screen pixels.</summary>
    public static Vector2 LayoutToScreen(SceneObject obj, Vector2 layout) => layout * ScaleOf(obj);

    void Relayout()
    {
        LayoutVersion++;
        grids.Clear();
        host.Scene.FindComponents(grids);
        foreach (GridLayoutGroup g in grids)
        {
            g.Apply();
        }

        grids.Clear();
    }

    /// <summary>Input step: hover, press, release and click.</summary>
    internal void ProcessPointer(PointerInput input)
    {
        PressTaken = false;
        if (drawn.Count == 0 && pressed == null)
        {
            SetHovered(null);
            return;
        }

        Relayout();
        SetHovered(input.Focused ? HandlerAt(input.PrimaryPosition, out _) : null);
        if (input.PrimaryDown)
        {
            IUiPointerHandler? handler = HandlerAt(input.PressPosition, out UiGraphic? hit);
            if (hit != null)
            {
                PressTaken = true;
                input.TakePress();
                if (handler is { Interactable: true })
                {
                    pressed = handler;
                    handler.OnPointerDown(ToLayout(hit, input.PressPosition));
                }
            }
        }

        if (input.PrimaryUp && pressed != null)
        {
            IUiPointerHandler was = pressed;
            pressed = null;
            if (was is Component { IsAlive: true } comp)
            {
                Vector2 at = ScreenToLayout(comp.gameObject, input.PrimaryPosition);
                was.OnPointerUp(at);
                IUiPointerHandler? now = HandlerAt(input.PrimaryPosition, out _);
                if (ReferenceEquals(now, was) && was.Interactable && comp.IsAlive)
                {
                    was.OnPointerClick(at);
                }
            }
        }
    }

    static Vector2 ToLayout(UiGraphic g, Vector2 screen) => ScreenToLayout(g.gameObject, screen);

    void SetHovered(IUiPointerHandler? handler)
    {
        Hovered = handler;
        UiCursor want = handler is { Interactable: true } and not RichText ? UiCursor.Hand : UiCursor.Arrow;
        if (handler is RichText rt && Hovered != null)
        {
            want = rt.LinkAt(ScreenToLayout(rt.gameObject, host.Input.PrimaryPosition)) != null ? UiCursor.Hand : UiCursor.Arrow;
        }

        if (want != Cursor)
        {
            Cursor = want;
            CursorChanged?.Invoke(want);
        }
    }

    /// <summary>The topmost widget drawn at <paramref name="screen"/> in the last frame, and the handler it belongs to.</summary>
    public IUiPointerHandler? HandlerAt(Vector2 screen, out UiGraphic? hit)
    {
        hit = null;
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            (UiGraphic g, Canvas c) = drawn[i];
            if (!g.raycastTarget || !g.IsActiveAndEnabled || !c.IsActiveAndEnabled)
            {
                continue;
            }

            if (!g.HitTest(ScreenToLayout(g.gameObject, screen)))
            {
                continue;
            }

            hit = g;
            return HandlerOf(g, c);
        }

        return null;
    }

    static IUiPointerHandler? HandlerOf(UiGraphic g, Canvas canvas)
    {
        for (SceneObject? o = g.gameObject; o != null; o = o.Parent)
        {
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component comp = comps[i];
                if (comp is IUiPointerHandler h && comp.enabled && !comp.IsDestroyed)
                {
                    return h;
                }
            }

            if (o == canvas.gameObject)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>Draw step: appends the interface to the overlay of <paramref name="list"/>.</summary>
    internal void Draw(DrawList list)
    {
        drawn.Clear();
        canvases.Clear();
        host.Scene.FindComponents(canvases);
        if (canvases.Count == 0)
        {
            return;
        }

        Relayout();
        canvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Sequence.CompareTo(b.Sequence));
        sink.Begin(list);
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            sink.Canvas = c;
            Visit(c.gameObject, c);
        }

        canvases.Clear();
    }

    // Walked by index: a foreach over the read-only list interfaces boxes an enumerator per node and frame.
    void Visit(SceneObject node, Canvas canvas)
    {
        IReadOnlyList<Component> comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component comp = comps[i];
            if (comp is UiGraphic g && g.enabled && !g.IsDestroyed)
            {
                g.Emit(sink);
                drawn.Add((g, canvas));
            }
        }

        IReadOnlyList<SceneObject> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            if (child.ActiveSelf && child.IsAlive && !child.IsMarkedForDestroy && child.GetComponent<Canvas>() == null)
            {
                Visit(child, canvas);
            }
        }
    }
}

/// <summary>Collects a canvas's items into the overlay with their order and the names of the nodes that drew them.</summary>
internal sealed class UiDrawSink
{
    DrawList? list;
    int order;

    public Canvas? Canvas { get; set; }

    public void Begin(DrawList target)
    {
        list = target;
        order = 0;
    }

    /// <summary>The widget name of the node, or of the nearest named ancestor for a graphic inside a widget (a button's label).</summary>
    static string? WidgetOf(SceneObject node)
    {
        for (SceneObject? o = node; o != null; o = o.Parent)
        {
            if (o.WidgetName != null)
            {
                return o.WidgetName;
            }

            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    public void Add(DrawItem item, UiGraphic g)
    {
        SceneObject node = g.gameObject;
        if (g.Tint != Color.White)
        {
            Color t = g.Tint;
            item.Color = new Color(item.Color.R * t.R, item.Color.G * t.G, item.Color.B * t.B, item.Color.A * t.A);
        }

        item.ScreenSpace = true;
        item.Layer = Canvas?.sortingOrder ?? 0;
        item.Order = ++order;
        item.Id = node.Id;
        item.Source = node.Name;
        item.Widget = WidgetOf(node);
        list!.AddOverlay(item);
    }
}
