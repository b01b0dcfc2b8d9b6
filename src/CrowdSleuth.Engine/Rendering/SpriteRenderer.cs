namespace CrowdSleuth.Engine;

/// <summary>Draws a sprite at its object's world position and scale. Drawn in (layer, order, creation) order.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.White;

    public int sortingLayer { get; set; }

    public int sortingOrder { get; set; }

    public bool flipX { get; set; }

    /// <summary>World bounds of the drawn sprite (min x, min y, max x, max y), or null without a sprite.</summary>
    public (float MinX, float MinY, float MaxX, float MaxY)? Bounds
    {
        get
        {
            if (sprite == null)
            {
                return null;
            }

            var p = gameObject.Position;
            var s = gameObject.WorldScale;
            float w = sprite.WorldWidth * MathF.Abs(s.X);
            float h = sprite.WorldHeight * MathF.Abs(s.Y);
            float minX = p.X - w * sprite.PivotX;
            float minY = p.Y - h * sprite.PivotY;
            return (minX, minY, minX + w, minY + h);
        }
    }
}
