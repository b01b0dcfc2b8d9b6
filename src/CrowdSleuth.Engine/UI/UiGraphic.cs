namespace CrowdSleuth.Engine;

/// <summary>A UI component that draws into its node's rectangle.</summary>
public abstract class UiGraphic : Component
{
    public Color color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="color"/> when drawn (a button's hover and pressed looks).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether a press on it stops here (and never reaches what lies beneath).</summary>
    public abstract bool raycastTarget { get; set; }

    /// <summary>The rectangle it draws into, canvas layout units.</summary>
    public UiRect Rect => UiSystem.RectOf(gameObject);

    /// <summary>Adds what it draws this frame; <paramref name="sink"/> assigns order and names.</summary>
    internal abstract void Emit(UiDrawSink sink);

    /// <summary>True when a press at <paramref name="p"/> (canvas units) lands on it.</summary>
    internal virtual bool HitTest(System.Numerics.Vector2 p) => Rect.Contains(p);
}
