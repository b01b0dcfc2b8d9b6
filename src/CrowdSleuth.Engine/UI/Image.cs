using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>A sprite (or a plain colour) in the node's rectangle.</summary>
public sealed class Image : UiGraphic
{
    public Sprite? sprite { get; set; }

    /// <summary>Share of the width drawn, from the left, 0 to 1.</summary>
    public float fillAmount { get; set; } = 1f;

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Without a sprite, whether the colour alone fills the rectangle (else nothing is drawn).</summary>
    public bool drawWithoutSprite { get; set; }

    public override bool raycastTarget { get; set; } = true;

    /// <summary>The rectangle the sprite occupies (the aspect-kept part when <see cref="preserveAspect"/>).</summary>
    public UiRect DrawnRect
    {
        get
        {
            UiRect r = Rect;
            if (!preserveAspect || sprite == null || sprite.Texture.Width <= 0 || sprite.Texture.Height <= 0 || r.Width <= 0 || r.Height <= 0)
            {
                return r;
            }

            float aspect = sprite.Texture.Width / (float)sprite.Texture.Height;
            float w = r.Width;
            float h = w / aspect;
            if (h > r.Height)
            {
                h = r.Height;
                w = h * aspect;
            }

            return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    internal override void Emit(UiDrawSink sink)
    {
        if (color.A <= 0f || (sprite == null && !drawWithoutSprite))
        {
            return;
        }

        float fill = Math.Clamp(fillAmount, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }

        UiRect r = DrawnRect;
        var item = new DrawItem
        {
            Kind = sprite != null ? DrawKind.Sprite : DrawKind.Rect,
            Sprite = sprite,
            Color = color,
            Min = r.Min,
            Max = new Vector2(r.X + r.Width * fill, r.Bottom),
        };
        if (fill < 1f)
        {
            item.UvMin = Vector2.Zero;
            item.UvMax = new Vector2(fill, 1f);
        }

        sink.Add(item, this);
    }
}
