namespace CrowdSleuth.ArtGen;

internal static class Figures
{
    public static IEnumerable<SpriteJob> Jobs() { yield break; }
}
