using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Desktop;

/// <summary>
/// Diagnostic scene for the window tests: the sprite <see cref="SpriteAddress"/> (or else the first sprite of the
/// assets) on an object named <see cref="TargetName"/>, tagged <see cref="TargetTag"/>, with a box collider, at
/// <see cref="TargetPosition"/> scaled by <see cref="TargetScale"/>; a label in the world and in the overlay; the clip
/// <see cref="SoundAddress"/> played once if present. Picks and focus changes are logged.
/// </summary>
public static class TestScene
{
    public const string SpriteAddress = "test_target";
    public const string SoundAddress = "test_tone";
    public const string TargetName = "TestTarget";
    public const string TargetTag = "Target";
    public static readonly Vector3 TargetPosition = new(2f, 3f, 0f);
    public const float TargetScale = 2f;

    public static void Create(GameHost host, LaunchOptions options)
    {
        string? address = host.Assets.Exists(SpriteAddress)
            ? SpriteAddress
            : host.Assets.Catalog.OfKind(AssetKind.Sprite).Select(e => e.Address).Order(StringComparer.Ordinal).FirstOrDefault();
        var target = new SceneObject(host, TargetName)
        {
            Tag = TargetTag,
            LocalPosition = TargetPosition,
            LocalScale = new Vector3(TargetScale, TargetScale, 1f),
        };
        target.AddComponent<SpriteRenderer>();
        target.AddComponent<BoxCollider2D>().size = Vector2.One;
        if (address != null)
        {
            target.AddComponent<SpriteLoader>().address = address;
        }

        var label = new SceneObject(host, "TestLabel") { LocalPosition = new Vector3(0f, -4f, 0f) };
        TextRenderer text = label.AddComponent<TextRenderer>();
        text.text = "Test scene 测试"; // a Latin and a CJK part: shows glyph fallback across fonts
        text.size = 0.8f;

        var probe = new SceneObject(host, "TestProbe");
        probe.AddComponent<TestSceneProbe>();
        if (host.Assets.Exists(SoundAddress))
        {
            probe.AddComponent<SoundOnStart>().address = SoundAddress;
        }
    }
}
