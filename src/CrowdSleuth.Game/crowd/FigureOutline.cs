using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// A strong dark outline round a figure (high-visibility faces): each part that makes the figure's silhouette is
/// drawn eight times in the outline colour, shifted by <see cref="WIDTH"/> all round, at the lowest order of the
/// figure's sorting range, so the outline shows only round the figure's edge. The copies follow their part's
/// sprite, flip and visibility every frame (a re-deal changes the sprites).
/// </summary>
public sealed class FigureOutline : Component
{
    /// <summary>Outline width, world units (a figure is about 1.4 wide).</summary>
    public const float WIDTH = 0.1f;

    public const string COPY_NAME = "Outline";

    public static readonly Color OUTLINE_COLOR = new(0.07f, 0.04f, 0.1f, 1f);

    static readonly Vector2[] Directions = Enumerable.Range(0, 8)
        .Select(i => new Vector2(MathF.Cos(i * MathF.PI / 4f), MathF.Sin(i * MathF.PI / 4f)))
        .ToArray();

    readonly List<(SpriteRenderer Source, SpriteRenderer Copy, Vector2 Direction)> copies = new();

    /// <summary>Outlines <paramref name="figure"/>'s silhouette parts; a figure outlined already keeps its one outline.</summary>
    public static FigureOutline Attach(GamePlayObj figure)
    {
        if (figure.GetComponent<FigureOutline>() is FigureOutline existing)
        {
            return existing;
        }

        FigureOutline outline = figure.AddComponent<FigureOutline>();
        foreach (SpriteRenderer? part in figure.SilhouetteRenderers)
        {
            if (part == null)
            {
                continue;
            }

            foreach (Vector2 d in Directions)
            {
                var node = new SceneObject(figure.Host, COPY_NAME);
                node.SetParent(part.gameObject, keepWorld: false);
                SpriteRenderer copy = node.AddComponent<SpriteRenderer>();
                copy.color = OUTLINE_COLOR;
                copy.sortingLayer = part.sortingLayer;
                copy.sortingOrder = figure.sortingBase;
                outline.copies.Add((part, copy, d));
            }
        }

        outline.Follow();
        return outline;
    }

    /// <summary>The outline copies, for tests and the picking order.</summary>
    public IEnumerable<SpriteRenderer> Copies => copies.Select(c => c.Copy);

    protected override void LateUpdate() => Follow();

    void Follow()
    {
        foreach ((SpriteRenderer source, SpriteRenderer copy, Vector2 d) in copies)
        {
            if (!source.IsAlive || !copy.IsAlive)
            {
                continue;
            }

            copy.sprite = source.sprite;
            copy.flipX = source.flipX;
            copy.enabled = source.enabled;
            Vector3 s = source.gameObject.WorldScale;
            copy.gameObject.LocalPosition = new Vector3(
                d.X * WIDTH / MathF.Max(MathF.Abs(s.X), 1e-3f),
                d.Y * WIDTH / MathF.Max(MathF.Abs(s.Y), 1e-3f),
                0f);
        }
    }
}
