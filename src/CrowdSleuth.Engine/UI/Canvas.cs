using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>
/// The root of a piece of 2-D interface. Canvases draw in ascending <see cref="sortingOrder"/> (ties: the one made
/// first below) and take the pointer in the opposite order. A canvas below another canvas is drawn as its own.
/// Its rectangle is the whole game area in layout units, as its scaler gives it.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder { get; set; }

    internal long Sequence { get; private set; }

    protected override void Awake() => Sequence = Host.Ui.NextSequence();

    /// <summary>The canvas area in layout units.</summary>
    public UiRect Rect
    {
        get
        {
            CanvasScaler? scaler = gameObject.GetComponent<CanvasScaler>();
            Vector2 size = scaler?.CanvasSize ?? UiSystem.DefaultCanvasSize(Host);
            return new UiRect(0f, 0f, size.X, size.Y);
        }
    }
}

/// <summary>
/// Scales a canvas's layout to the game area: the scale is the width ratio to the reference, the height ratio, or a
/// blend of the two (geometric) as <see cref="matchWidthOrHeight"/> goes from 0 to 1.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution { get; set; } = new(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);

    /// <summary>0: the width alone decides the scale; 1: the height alone.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Game-area pixels per layout unit.</summary>
    public float ScaleFactor
    {
        get
        {
            ScreenInfo s = Host.Screen;
            float rw = referenceResolution.X > 0 ? s.Width / referenceResolution.X : 1f;
            float rh = referenceResolution.Y > 0 ? s.Height / referenceResolution.Y : 1f;
            if (rw <= 0 || rh <= 0)
            {
                return 1f;
            }

            float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, (1f - m) * MathF.Log2(rw) + m * MathF.Log2(rh));
        }
    }

    public Vector2 CanvasSize
    {
        get
        {
            float f = ScaleFactor;
            return new Vector2(Host.Screen.Width / f, Host.Screen.Height / f);
        }
    }
}
