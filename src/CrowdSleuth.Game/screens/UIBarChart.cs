using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>One bar: its label (a language row), its length and a mark along it (null: no bar), and the text beside it.</summary>
public readonly record struct ChartBar(int LabelId, float? Value, float? Mark, string ValueText);

/// <summary>
/// A horizontal bar chart built from plain images and texts in its node's rectangle: one row per bar, the label on
/// the left, the bar on a track scaled to the longest value, a thin mark on it, and the value text on the right.
/// </summary>
public sealed class UIBarChart : Component
{
    public const float LABEL_WIDTH = 240f;
    public const float VALUE_WIDTH = 250f;
    public const float GAP = 14f;

    /// <summary>The tallest a row grows to; more rows than fit share the height.</summary>
    public float rowHeight { get; set; } = 84f;

    public int valueTextId { get; set; } = 14426;

    public Color barColor { get; set; } = Color.FromHex("#3C7DDC");

    public Color trackColor { get; set; } = Color.FromHex("#E4DCEB");

    public Color markColor { get; set; } = Color.FromHex("#2B1F35");

    readonly List<SceneObject> rows = new();
    readonly List<Image?> fills = new();

    /// <summary>Each row's bar image, in row order; null for a row without a value.</summary>
    public IReadOnlyList<Image?> Fills => fills;

    /// <summary>Replaces the rows with one per bar.</summary>
    public void SetBars(IReadOnlyList<ChartBar> bars)
    {
        foreach (SceneObject row in rows)
        {
            row.Destroy();
        }

        rows.Clear();
        fills.Clear();
        RectTransform? area = gameObject.GetComponent<RectTransform>();
        Vector2 size = area?.size ?? new Vector2(900f, 400f);
        float h = bars.Count == 0 ? rowHeight : Math.Min(rowHeight, size.Y / bars.Count);
        float trackWidth = Math.Max(40f, size.X - LABEL_WIDTH - VALUE_WIDTH - 2 * GAP);
        float longest = bars.Count == 0 ? 0f : bars.Max(b => b.Value ?? 0f);
        for (int i = 0; i < bars.Count; i++)
        {
            ChartBar bar = bars[i];
            SceneObject row = CodeBuiltUi.CornerNode(gameObject, "Row" + (i + 1), new Vector2(size.X, h), new Vector2(0f, i * h));
            rows.Add(row);

            Text label = CodeBuiltUi.CornerNode(row, "Label", new Vector2(LABEL_WIDTH, h), Vector2.Zero).AddComponent<Text>();
            GameUIExtension.SetText(label, bar.LabelId, overrideFontSize: 36);
            label.align = TextAlign.Left;
            label.wrap = false;
            label.shrinkToFit = true;
            label.color = Color.FromHex("#3A2E4A");

            float barHeight = h * 0.5f;
            var trackAt = new Vector2(LABEL_WIDTH + GAP, (h - barHeight) * 0.5f);
            Solid(row, "Track", new Vector2(trackWidth, barHeight), trackAt, trackColor);
            Image? fill = null;
            if (bar.Value is float v && longest > 0f)
            {
                fill = Solid(row, "Bar", new Vector2(Math.Max(4f, trackWidth * v / longest), barHeight), trackAt, barColor);
                if (bar.Mark is float m)
                {
                    float x = trackAt.X + trackWidth * Math.Clamp(m / longest, 0f, 1f);
                    Solid(row, "Mark", new Vector2(6f, h * 0.7f), new Vector2(x - 3f, h * 0.15f), markColor);
                }
            }

            fills.Add(fill);
            Text value = CodeBuiltUi.CornerNode(row, "Value", new Vector2(VALUE_WIDTH, h), new Vector2(size.X - VALUE_WIDTH, 0f)).AddComponent<Text>();
            GameUIExtension.SetFontAndSize(value, valueTextId);
            // Two lines (the value and the best) fit the row however many rows share the chart.
            value.fontSize = Math.Min(value.fontSize, h * 0.36f);
            value.text = bar.ValueText;
            value.align = TextAlign.Left;
            value.lineSpacing = 1f;
            value.color = Color.FromHex("#3A2E4A");
        }
    }

    static Image Solid(SceneObject parent, string name, Vector2 size, Vector2 offset, Color color)
    {
        Image image = CodeBuiltUi.CornerNode(parent, name, size, offset).AddComponent<Image>();
        image.drawWithoutSprite = true;
        image.raycastTarget = false;
        image.color = color;
        return image;
    }
}
