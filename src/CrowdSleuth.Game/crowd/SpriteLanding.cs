using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>Puts a sprite that arrived late on its renderer, unless the renderer is gone or about to go.</summary>
internal static class SpriteLanding
{
    public static void Land(SpriteRenderer? target, Sprite sprite)
    {
        if (target == null || !target.IsAlive)
        {
            return;
        }

        for (SceneObject? o = target.gameObject; o != null; o = o.Parent)
        {
            if (o.IsMarkedForDestroy)
            {
                return;
            }
        }

        target.sprite = sprite;
    }
}
