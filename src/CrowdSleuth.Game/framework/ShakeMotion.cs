using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Shakes its node sideways for a moment, dying away, and leaves it exactly where it was (a wrong pick's "no").
/// Never started with reduced motion.
/// </summary>
public sealed class ShakeMotion : Component
{
    /// <summary>Largest sideways step, in the node's local units.</summary>
    public float amplitude { get; set; } = 0.12f;

    public float seconds { get; set; } = 0.45f;

    /// <summary>Shakes per second.</summary>
    public float frequency { get; set; } = 9f;

    Vector3 rest;
    float clock;

    /// <summary>Shakes <paramref name="node"/>; null (it stays still) with reduced motion or while it already shakes.</summary>
    public static ShakeMotion? Shake(SceneObject? node, float amplitude, float seconds)
    {
        if (node == null || GameSetting.ReducedMotion || node.GetComponent<ShakeMotion>() is { enabled: true })
        {
            return null;
        }

        ShakeMotion shake = node.GetComponent<ShakeMotion>() ?? node.AddComponent<ShakeMotion>();
        shake.amplitude = amplitude;
        shake.seconds = seconds;
        shake.rest = node.LocalPosition;
        shake.clock = 0f;
        shake.enabled = true;
        return shake;
    }

    protected override void Update()
    {
        clock += Host.Time.DeltaTime;
        if (clock >= seconds)
        {
            gameObject.LocalPosition = rest;
            enabled = false;
            return;
        }

        float fade = 1f - clock / seconds;
        gameObject.LocalPosition = rest + new Vector3(MathF.Sin(clock * frequency * MathF.Tau) * amplitude * fade, 0f, 0f);
    }
}
