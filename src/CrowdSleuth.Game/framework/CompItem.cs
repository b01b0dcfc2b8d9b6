using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>A named widget node of a screen template.</summary>
public sealed class CompItem
{
    public string Name { get; set; } = "";

    public SceneObject? Obj { get; set; }
}
