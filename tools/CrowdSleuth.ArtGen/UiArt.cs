namespace CrowdSleuth.ArtGen;

internal static class UiArt
{
    public static IEnumerable<SpriteJob> Jobs() { yield break; }
}
