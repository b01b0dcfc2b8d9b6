namespace CrowdSleuth.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text placed in the world at its object's position; size in world units (cap height of a line).</summary>
public sealed class TextRenderer : Component
{
    public string text { get; set; } = "";

    public string font { get; set; } = "Latin";

    public float size { get; set; } = 0.5f;

    public Color color { get; set; } = Color.White;

    public TextAlign align { get; set; } = TextAlign.Center;

    public int sortingLayer { get; set; }

    public int sortingOrder { get; set; }
}
