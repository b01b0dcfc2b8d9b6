namespace CrowdSleuth.Engine;

/// <summary>Text in the node's rectangle: a font by name, its size in layout units, alignment and wrapping.</summary>
public class Text : UiGraphic
{
    readonly TextRun[] single = new TextRun[1];
    List<PlacedRun>? layout;
    List<PlacedRun>? trial;
    LayoutKey layoutKey;

    public string text { get; set; } = "";

    /// <summary>Font name (a font file's stem in the asset folder's fonts/); missing glyphs fall back to the others.</summary>
    public string font { get; set; } = "Latin";

    /// <summary>Font size, layout units.</summary>
    public float fontSize { get; set; } = 48f;

    public TextAlign align { get; set; } = TextAlign.Center;

    public VerticalAlign verticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>Breaks lines to the rectangle's width.</summary>
    public bool wrap { get; set; } = true;

    public float lineSpacing { get; set; } = 1f;

    /// <summary>A drop shadow drawn beneath the text, when its alpha is above 0.</summary>
    public Color shadowColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// A plate drawn behind the laid-out lines, when its alpha is above 0: light text stays readable over a light
    /// and busy picture (a line over the board).
    /// </summary>
    public Color backingColor { get; set; } = new(0f, 0f, 0f, 0f);

    public override bool raycastTarget { get; set; }

    /// <summary>A text that does not wrap and is wider than its box is drawn smaller, to fit it (a name of any length).</summary>
    public bool shrinkToFit { get; set; }

    /// <summary>
    /// Grows with the player's text size (<see cref="UiSystem.TextScale"/>), but only as far as the text still fits
    /// its box: a box that cannot take the larger size keeps the largest that fits, never less than
    /// <see cref="fontSize"/>.
    /// </summary>
    public bool scalable { get; set; } = true;

    /// <summary>The size the text was last laid out and drawn at: <see cref="fontSize"/>, or less when shrunk to fit.</summary>
    public float DrawnSize { get; private set; }

    /// <summary>The runs as laid out in the last drawn frame (what the player saw).</summary>
    public IReadOnlyList<PlacedRun> Placed => layout ?? (IReadOnlyList<PlacedRun>)Array.Empty<PlacedRun>();

    protected virtual IReadOnlyList<TextRun> Runs()
    {
        single[0] = new TextRun(text, color);
        return single;
    }

    /// <summary>The runs laid out in <paramref name="box"/>; the last layout is reused while nothing changed.</summary>
    protected List<PlacedRun> LayoutIn(UiRect box)
    {
        float scale = scalable ? Host.Ui.TextScale : 1f;
        var key = new LayoutKey(text, font, fontSize, align, verticalAlign, wrap, lineSpacing, box, color, shrinkToFit, scale);
        if (layout == null || !key.Equals(layoutKey))
        {
            float size = fontSize;
            if (shrinkToFit && !wrap && box.Width > 0f && text.Length > 0)
            {
                size = fontSize * scale;
                float width = Host.TextMeasure.Width(text, font, size);
                if (width > box.Width)
                {
                    size *= box.Width / width;
                }

                // Grown but as wide as the box allows: its height must still fit too.
                if (size > fontSize)
                {
                    size = LargestFitting(box, size);
                }
            }
            else if (scale > 1f)
            {
                size = LargestFitting(box, fontSize * scale);
            }

            layout = TextLayout.Layout(Runs(), box, font, size, align, verticalAlign, wrap, lineSpacing, Host.TextMeasure, layout);
            layoutKey = key;
            DrawnSize = size;
        }

        return layout;
    }

    /// <summary>
    /// The size between <see cref="fontSize"/> and <paramref name="wanted"/> nearest the latter at which the text
    /// stays inside <paramref name="box"/>; <see cref="fontSize"/> when even that does not fit.
    /// </summary>
    float LargestFitting(UiRect box, float wanted)
    {
        if (text.Length == 0 || box.Width <= 0f || box.Height <= 0f || Fits(box, wanted))
        {
            return wanted;
        }

        float low = fontSize;
        float high = wanted;
        for (int i = 0; i < 6; i++)
        {
            float mid = (low + high) * 0.5f;
            if (Fits(box, mid))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    bool Fits(UiRect box, float size)
    {
        // The trial list is kept: a changing one-line number at a larger text size lays out without garbage.
        trial = TextLayout.Layout(Runs(), box, font, size, align, verticalAlign, wrap, lineSpacing, Host.TextMeasure, trial);
        return TextLayout.Inside(trial, box, size);
    }

    internal override void Emit(UiDrawSink sink)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
        {
            return;
        }

        List<PlacedRun> runs = LayoutIn(Rect);
        if (backingColor.A > 0f)
        {
            EmitBacking(sink, runs);
        }

        foreach (PlacedRun run in runs)
        {
            if (run.Text.Trim().Length == 0 || run.Color.A <= 0f)
            {
                continue;
            }

            if (shadowColor.A > 0f)
            {
                float d = MathF.Max(2f, DrawnSize * 0.06f);
                sink.Add(TextItem(run, shadowColor, d), this);
            }

            sink.Add(TextItem(run, run.Color, 0f), this);
        }
    }

    void EmitBacking(UiDrawSink sink, List<PlacedRun> runs)
    {
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        foreach (PlacedRun run in runs)
        {
            if (run.Text.Trim().Length > 0)
            {
                min = System.Numerics.Vector2.Min(min, new System.Numerics.Vector2(run.X, run.Y));
                max = System.Numerics.Vector2.Max(max, new System.Numerics.Vector2(run.X + run.Width, run.Y + run.Height));
            }
        }

        if (min.X <= max.X)
        {
            var pad = new System.Numerics.Vector2(DrawnSize * 0.4f, DrawnSize * 0.1f);
            sink.Add(new DrawItem { Kind = DrawKind.Rect, Color = backingColor, Min = min - pad, Max = max + pad }, this);
        }
    }

    DrawItem TextItem(in PlacedRun run, Color c, float shift) => new()
    {
        Kind = DrawKind.Text,
        Text = run.Text,
        Font = font,
        TextSize = DrawnSize,
        Align = TextAlign.Left,
        Color = c,
        Min = new System.Numerics.Vector2(run.X + shift, run.Y + shift),
        Max = new System.Numerics.Vector2(run.X + run.Width + shift, run.Y + run.Height + shift),
    };

    readonly record struct LayoutKey(string Text, string Font, float Size, TextAlign Align, VerticalAlign Vertical, bool Wrap, float Spacing, UiRect Box, Color Color, bool Shrink, float Scale);
}
