using CrowdSleuth.Engine;

namespace CrowdSleuth.Desktop;

/// <summary>Stand-in first scene until the game's entry component takes over: shows "ui_logo", or else any sprite.</summary>
public static class DemoScene
{
    public const string LogoAddress = "ui_logo";

    public static void Create(GameHost host, LaunchOptions options)
    {
        string? address = host.Assets.Exists(LogoAddress)
            ? LogoAddress
            : host.Assets.Catalog.OfKind(AssetKind.Sprite).Select(e => e.Address).Order(StringComparer.Ordinal).FirstOrDefault();
        if (address == null)
        {
            return;
        }

        var logo = new SceneObject(host, "DemoLogo");
        logo.AddComponent<SpriteRenderer>();
        logo.AddComponent<SpriteLoader>().address = address;
    }
}
