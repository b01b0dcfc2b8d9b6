using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Hops its node up and down (layout units) for a lively loading look: a repeating hop of <see cref="height"/>
/// every <see cref="period"/> seconds, started <see cref="delay"/> seconds late, so a row of dots makes a wave.
/// With reduced motion it rests.
/// </summary>
public sealed class UIBounce : Component
{
    public float height { get; set; } = 30f;

    /// <summary>Seconds per hop.</summary>
    public float period { get; set; } = 0.9f;

    /// <summary>Seconds before the first hop.</summary>
    public float delay { get; set; }

    RectTransform? rect;
    Vector2 rest;
    float clock;

    protected override void Start()
    {
        rect = gameObject.GetComponent<RectTransform>();
        rest = rect?.offset ?? Vector2.Zero;
    }

    protected override void Update()
    {
        if (rect == null || period <= 0f)
        {
            return;
        }

        if (App.GameSetting.ReducedMotion)
        {
            rect.offset = rest;
            rect.Invalidate();
            return;
        }

        clock += Host.Time.DeltaTime;
        float t = clock - delay;
        float lift = 0f;
        if (t > 0f)
        {
            // The hop takes the first half of each period; the node rests for the second half.
            float phase = t % period / period;
            lift = phase < 0.5f ? MathF.Sin(phase * 2f * MathF.PI) * height : 0f;
        }

        rect.offset = rest - new Vector2(0f, lift);
        rect.Invalidate();
    }
}
