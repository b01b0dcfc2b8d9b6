using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>
/// The rectangle of a UI node inside its parent's rectangle, in layout units (origin top-left, y down).
/// The anchors are fractions of the parent's rectangle; their corners plus <see cref="size"/> give the node's size,
/// and <see cref="offset"/> moves its <see cref="pivot"/> from the anchors' pivot point. The object's local scale
/// scales the node's own rectangle around its pivot (children keep their anchors in the scaled rectangle).
/// A node without a rectangle takes its parent's.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the span of the anchors, layout units (the whole size when both anchors coincide).</summary>
    public Vector2 size { get; set; } = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchors' pivot point, layout units, y down.</summary>
    public Vector2 offset { get; set; }

    int cachedVersion = -1;
    UiRect cached;

    /// <summary>The node's rectangle in canvas layout units, as of the current layout pass.</summary>
    public UiRect Rect
    {
        get
        {
            int version = Host.Ui.LayoutVersion;
            if (cachedVersion != version)
            {
                cached = Compute(UiSystem.ParentRect(gameObject));
                cachedVersion = version;
            }

            return cached;
        }
    }

    /// <summary>Fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        size = Vector2.Zero;
        offset = Vector2.Zero;
        Invalidate();
    }

    /// <summary>Makes the next read of <see cref="Rect"/> compute anew (after a change in the same pass).</summary>
    public void Invalidate() => cachedVersion = -1;

    UiRect Compute(UiRect parent)
    {
        float ax0 = parent.X + anchorMin.X * parent.Width;
        float ay0 = parent.Y + anchorMin.Y * parent.Height;
        float ax1 = parent.X + anchorMax.X * parent.Width;
        float ay1 = parent.Y + anchorMax.Y * parent.Height;
        Vector3 scale = gameObject.LocalScale;
        float w = (ax1 - ax0 + size.X) * scale.X;
        float h = (ay1 - ay0 + size.Y) * scale.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + offset.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + offset.Y;
        return new UiRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}
