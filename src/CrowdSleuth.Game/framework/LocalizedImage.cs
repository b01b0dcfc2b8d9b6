using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Shows the localised picture of a language row on its node's image when it starts: template content for screens
/// without code of their own (the start screen's title). Screens with code set their pictures in OnRefreshUI.
/// </summary>
public sealed class LocalizedImage : Component
{
    /// <summary>The language row whose text in the current language is the picture's address.</summary>
    public int lanId { get; set; }

    protected override void Start() => GameUIExtension.SetImage(gameObject.GetComponent<Image>(), lanId);
}
