namespace CrowdSleuth.ArtGen;

/// <summary>Draws every sprite to PNG and synthesises every sound to WAV.</summary>
public static class ArtGenerator
{
    /// <summary>Writes <c>sprites/&lt;address&gt;.png</c> and <c>sounds/&lt;address&gt;.wav</c> under <paramref name="outDir"/>.</summary>
    public static void Generate(string outDir, Action<string>? log = null)
    {
        // Placeholder until the generators land: produces nothing.
        log?.Invoke("art generation not available yet");
    }
}
