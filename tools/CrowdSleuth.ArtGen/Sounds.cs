namespace CrowdSleuth.ArtGen;

internal sealed record SoundJob(string Address, Func<Clip> Render);

internal sealed record Clip(float[] Left, float[] Right);

internal static class Sounds
{
    public static IEnumerable<SoundJob> Jobs() { yield break; }
}
