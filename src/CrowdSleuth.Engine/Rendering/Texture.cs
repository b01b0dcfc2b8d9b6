namespace CrowdSleuth.Engine;

/// <summary>
/// A decoded image. Pixels are RGBA, 8 bits each, straight alpha, rows top to bottom. The host's graphics backend
/// attaches its GPU object on the main thread.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels, string name = "")
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    /// <summary>CPU copy of the pixels; the desktop host may drop it after upload.</summary>
    public byte[]? Pixels { get; internal set; }

    /// <summary>Backend object (a GPU texture on desktop); null in the headless host.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>A region of a texture with its pivot and pixel density.</summary>
public sealed class Sprite
{
    /// <summary>Pixels per world unit of the game's art (drawn at twice the 100 px/unit layout scale).</summary>
    public const float DefaultPixelsPerUnit = 200f;

    public Sprite(Texture texture, string name, float pixelsPerUnit = DefaultPixelsPerUnit, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        Texture = texture;
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        PivotX = pivotX;
        PivotY = pivotY;
    }

    public Texture Texture { get; }

    public string Name { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pivot as a fraction of the size, from the left.</summary>
    public float PivotX { get; }

    /// <summary>Pivot as a fraction of the size, from the bottom.</summary>
    public float PivotY { get; }

    /// <summary>Width in world units at scale 1.</summary>
    public float WorldWidth => Texture.Width / PixelsPerUnit;

    /// <summary>Height in world units at scale 1.</summary>
    public float WorldHeight => Texture.Height / PixelsPerUnit;
}
