using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class ScreenTemplateTests
{
    [Theory]
    [InlineData(UIEnum.UIGamePlayPanel, typeof(UIGamePlayPanel))]
    [InlineData(UIEnum.UIArrestPanel, typeof(UIArrestPanel))]
    [InlineData(UIEnum.UITitlePanel, typeof(UITitlePanel))]
    public void Every_declared_widget_is_in_the_template_with_its_kind_and_the_screen_fetches_no_other(UIEnum id, Type screenType)
    {
        using var world = new ScreenWorld();
        NuvUIBase screen = ScreenWorld.UI.OpenUI(id)!;
        Assert.IsType(screenType, screen);
        IReadOnlyList<DeclaredWidget> declared = UIWidgetBinder.Declared(screenType);
        Assert.NotEmpty(declared);
        foreach (DeclaredWidget w in declared)
        {
            Assert.True(screen.compItemDict.TryGetValue(w.Name, out CompItem? item) && item.Obj != null, $"{w.Name} is not in the template");
            if (w.Kind != typeof(SceneObject))
            {
                Assert.True(item!.Obj!.Components.Any(w.Kind.IsInstanceOfType), $"{w.Name} has no {w.Kind.Name}");
            }
        }

        Assert.Subset(declared.Select(w => w.Name).ToHashSet(), screen.FetchedNames.ToHashSet());
        Assert.DoesNotContain(world.Errors, e => e.Contains("widget", StringComparison.Ordinal));
    }
}
