using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>2D picking over the active colliders of one host.</summary>
public sealed class Physics2D
{
    readonly GameHost host;
    readonly List<Collider2D> colliders = new();
    readonly List<SpriteRenderer> renderers = new();

    internal Physics2D(GameHost host)
    {
        this.host = host;
    }

    /// <summary>
    /// The topmost active collider containing the world point, or null. Topmost means drawn last: the highest
    /// (layer, order) of the sprite renderers on the collider's object and below it, then the newest object.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 world)
    {
        colliders.Clear();
        host.Scene.FindComponents(colliders);
        Collider2D? best = null;
        (int Layer, int Order, long Id) bestKey = default;
        foreach (Collider2D c in colliders)
        {
            if (!c.OverlapPoint(world))
            {
                continue;
            }

            var key = DrawKey(c.gameObject);
            if (best == null || Compare(key, bestKey) > 0)
            {
                best = c;
                bestKey = key;
            }
        }

        colliders.Clear();
        return best;
    }

    (int Layer, int Order, long Id) DrawKey(SceneObject o)
    {
        renderers.Clear();
        o.GetComponentsInChildren(renderers);
        int layer = int.MinValue;
        int order = int.MinValue;
        foreach (SpriteRenderer r in renderers)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            if (r.sortingLayer > layer || (r.sortingLayer == layer && r.sortingOrder > order))
            {
                layer = r.sortingLayer;
                order = r.sortingOrder;
            }
        }

        renderers.Clear();
        return (layer, order, o.Id);
    }

    static int Compare((int Layer, int Order, long Id) a, (int Layer, int Order, long Id) b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }
}
