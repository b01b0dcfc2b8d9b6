using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>A 2D pick area on its object, in world units relative to the object's position, scaled with it.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset { get; set; }

    public abstract bool OverlapPoint(Vector2 world);

    protected Vector2 Center
    {
        get
        {
            Vector3 p = gameObject.Position;
            Vector3 s = gameObject.WorldScale;
            return new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 world)
    {
        Vector3 s = gameObject.WorldScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return Vector2.DistanceSquared(world, Center) <= r * r;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 world)
    {
        Vector3 s = gameObject.WorldScale;
        Vector2 c = Center;
        float hw = size.X * MathF.Abs(s.X) * 0.5f;
        float hh = size.Y * MathF.Abs(s.Y) * 0.5f;
        return MathF.Abs(world.X - c.X) <= hw && MathF.Abs(world.Y - c.Y) <= hh;
    }
}
