using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>Grows its object and fades its renderer over <see cref="duration"/> seconds (the birth smoke).</summary>
public sealed class SmokePuff : Component
{
    public SpriteRenderer? target;
    public float duration = 0.7f;
    public float startScale = 0.6f;
    public float endScale = 1.2f;

    float age;

    protected override void Update()
    {
        age += Host.Time.DeltaTime;
        float t = duration <= 0f ? 1f : Math.Clamp(age / duration, 0f, 1f);
        float s = startScale + (endScale - startScale) * t;
        gameObject.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        if (target != null)
        {
            Color c = target.color;
            target.color = c with { A = 1f - t * t };
        }
    }
}
