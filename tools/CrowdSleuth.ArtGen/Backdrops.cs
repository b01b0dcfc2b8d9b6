namespace CrowdSleuth.ArtGen;

internal static class Backdrops
{
    public static IEnumerable<SpriteJob> Jobs() { yield break; }
}
