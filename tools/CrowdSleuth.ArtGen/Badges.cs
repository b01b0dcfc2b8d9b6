namespace CrowdSleuth.ArtGen;

internal static class Badges
{
    public static IEnumerable<SpriteJob> Jobs() { yield break; }
}
