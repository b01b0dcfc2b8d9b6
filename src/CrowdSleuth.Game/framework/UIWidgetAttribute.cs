namespace CrowdSleuth.Game.Framework;

/// <summary>
/// A widget a screen fetches by name, with the kind it expects: a component type, or <see cref="CrowdSleuth.Engine.SceneObject"/>
/// for a plain node. The content builder checks every screen template against these.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class UIWidgetAttribute : Attribute
{
    public UIWidgetAttribute(string name, Type kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public Type Kind { get; }
}
