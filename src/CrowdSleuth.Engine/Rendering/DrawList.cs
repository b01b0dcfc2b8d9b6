using System.Numerics;

namespace CrowdSleuth.Engine;

public enum DrawKind
{
    Sprite,
    Text,
    Rect,
}

/// <summary>
/// One thing to draw. World items (<see cref="ScreenSpace"/> false) carry world bounds; overlay items carry
/// layout units (1080×1920 reference, origin top-left).
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public bool ScreenSpace;
    public Sprite? Sprite;
    public string? Text;
    public string? Font;
    public float TextSize;
    public TextAlign Align;
    public Color Color;
    public int Layer;
    public int Order;
    public long Id;
    public bool FlipX;

    /// <summary>Minimum corner: world (x, y bottom) or layout (x, y top).</summary>
    public Vector2 Min;

    /// <summary>Maximum corner: world (x, y top) or layout (x, y bottom).</summary>
    public Vector2 Max;

    /// <summary>
    /// The part of the sprite drawn, as fractions of its texture (origin top-left); both zero means the whole
    /// sprite.
    /// </summary>
    public Vector2 UvMin;

    public Vector2 UvMax;

    /// <summary>Name of the object that drew it (for tests and debugging).</summary>
    public string Source;

    /// <summary>The name a screen registers the drawing node under (its widget name), or null.</summary>
    public string? Widget;

    public readonly Vector2 Center => (Min + Max) * 0.5f;
}

/// <summary>What a frame draws, in back-to-front order: world items sorted by layer, order and creation, then the overlay.</summary>
public sealed class DrawList
{
    static readonly Comparison<DrawItem> ByOrder = Compare;
    readonly List<DrawItem> world = new();
    readonly List<DrawItem> overlay = new();

    public IReadOnlyList<DrawItem> World => world;

    public IReadOnlyList<DrawItem> Overlay => overlay;

    public Color Background { get; internal set; }

    /// <summary>The camera's state when the list was built.</summary>
    public Vector2 CameraCenter { get; internal set; }

    public float CameraSize { get; internal set; }

    public IEnumerable<DrawItem> All => world.Concat(overlay);

    internal void Clear()
    {
        world.Clear();
        overlay.Clear();
    }

    internal void AddWorld(in DrawItem item) => world.Add(item);

    internal void AddOverlay(in DrawItem item) => overlay.Add(item);

    internal void Sort() => world.Sort(ByOrder);

    static int Compare(DrawItem a, DrawItem b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    /// <summary>Overlay items drawn by the node of this name, or by the node a screen registers under this widget name.</summary>
    public List<DrawItem> OverlayNamed(string name) => overlay.Where(i => i.Source == name || i.Widget == name).ToList();

    /// <summary>Snapshot of the world items that show a sprite of this name.</summary>
    public List<DrawItem> SpritesNamed(string name) => world.Where(i => i.Sprite?.Name == name).ToList();
}
