namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Binds a screen's property to the widget of that name in its template's component list, when the screen is built.
/// The property's type is the kind the widget must carry: a component type, or <see cref="CrowdSleuth.Engine.SceneObject"/>
/// for a plain node. An array property takes several names, one element each, in order. A template that lacks a
/// declared widget, or whose node lacks the kind, keeps the screen from opening (see <see cref="UIWidgetBinder"/>);
/// the content builder checks every screen template against these declarations.
/// </summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class UIWidgetAttribute : Attribute
{
    public UIWidgetAttribute(params string[] names) => Names = names;

    public IReadOnlyList<string> Names { get; }
}
