/*
 * Turns each label or box call into one screen-space DrawItem appended to the DrawList's overlay;
 * nothing is painted here.
 */
namespace CrowdSleuth.Engine;

/// <summary>Text style of the immediate-mode overlay.</summary>
public sealed record GuiStyle(Color Color, float FontSize, string Font = "Latin", TextAlign Align = TextAlign.Left);

/// <summary>
/// Immediate-mode overlay: components draw into it from <c>OnGui</c> every drawn frame. Coordinates are
/// layout units on the 1080×1920 reference, origin top-left.
/// </summary>
public sealed class Gui
{
    public const float LayoutWidth = 1080f;
    public const float LayoutHeight = 1920f;

    readonly DrawList list;

    internal Gui(DrawList list)
    {
        this.list = list;
    }

    /// <summary>
    /// Bounds are one font size high: y 200 with size 40 gives Max.Y 240. At the default width of
    /// 0, Max.X equals Min.X, so x alone places the text horizontally.
    /// </summary>
    public void Label(float x, float y, string text, GuiStyle style, float width = 0)
    {
        var item = new DrawItem
        {
            Kind = DrawKind.Text,
            ScreenSpace = true,
            Text = text,
            Font = style.Font,
            TextSize = style.FontSize,
            Align = style.Align,
            Color = style.Color,
            Min = new System.Numerics.Vector2(x, y),
            Max = new System.Numerics.Vector2(x + width, y + style.FontSize),
            Source = "gui",
        };
        // DrawList.Sort orders only world items, so overlay items keep call order and later calls
        // come out in front.
        list.AddOverlay(item);
    }

    /// <summary>
    /// DrawList.OverlayNamed matches on source, so a distinct value lets a caller find this box
    /// among other overlay items.
    /// </summary>
    public void Box(float x, float y, float width, float height, Color color, string source = "gui")
    {
        var item = new DrawItem
        {
            Kind = DrawKind.Rect,
            ScreenSpace = true,
            Color = color,
            Min = new System.Numerics.Vector2(x, y),
            Max = new System.Numerics.Vector2(x + width, y + height),
            Source = source,
        };
        list.AddOverlay(item);
    }
}
