using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Screens;

/// <summary>Breathes its node's scale while it is shown (a waiting indicator, a button asking to be pressed); still with reduced motion.</summary>
public sealed class UIPulse : Component
{
    /// <summary>Largest change of scale, a share of 1.</summary>
    public float amount { get; set; } = 0.08f;

    /// <summary>Pulses per second.</summary>
    public float speed { get; set; } = 1.2f;

    float phase;

    protected override void Update()
    {
        if (CrowdSleuth.Game.App.GameSetting.ReducedMotion)
        {
            gameObject.LocalScale = Vector3.One;
            return;
        }

        phase += Host.Time.DeltaTime * speed * MathF.Tau;
        float s = 1f + amount * MathF.Sin(phase);
        gameObject.LocalScale = new Vector3(s, s, 1f);
    }
}
