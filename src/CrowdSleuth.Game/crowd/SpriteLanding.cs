using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>Puts a sprite that arrived late on its renderer, unless the renderer is gone or about to go.</summary>
internal static class SpriteLanding
{
    public static void Land(SpriteRenderer? target, Sprite sprite)
    {
        if (target != null && target.IsAlive && !target.gameObject.IsDying)
        {
            target.sprite = sprite;
        }
    }
}
