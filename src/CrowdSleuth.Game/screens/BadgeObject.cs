using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// Puts a rating or title display object, a template named by the tables, into a screen's container. A load that
/// fails is logged with its address by the resource manager and leaves the container empty; the screen goes on.
/// </summary>
public static class BadgeObject
{
    /// <summary>Starts loading the template at <paramref name="address"/>; its copy replaces what the container held.</summary>
    public static void Place(RectTransform? container, string? address)
    {
        if (container == null)
        {
            return;
        }

        if (string.IsNullOrEmpty(address))
        {
            Log.Error("Badge for {0}: no address", container.gameObject.Name);
            return;
        }

        NuvResManager.Inst?.LoadAssetAsync<Template>(address, template =>
        {
            // The screen may have closed while the template loaded.
            if (!container.IsAlive)
            {
                return;
            }

            foreach (SceneObject old in container.gameObject.Children.ToArray())
            {
                old.Destroy();
            }

            SceneObject copy = template.Instantiate(container.Host, container.gameObject);
            copy.LocalScale = Vector3.One;
            copy.LocalPosition = Vector3.Zero;
            copy.SetActive(true);
        });
    }
}
