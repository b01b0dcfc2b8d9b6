using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>One screen layer: its container and its drawing-order counter (the configured value is the base).</summary>
public sealed class NuvUILayerBind
{
    public int layer { get; set; }

    public SceneObject? layerTrans { get; set; }

    /// <summary>Incremented by each screen opened on the layer, which takes the new value as its drawing order.</summary>
    public int startLayer { get; set; }
}
