/*
 * Writes the header before the samples, so both sizes in it are worked out from the left channel's
 * length; the right channel must hold at least as many samples.
 */
namespace CrowdSleuth.ArtGen;

/// <summary>16-bit PCM WAV writer, 44.1 kHz, stereo.</summary>
internal static class Wav
{
    public const int Rate = 44100;

    public static void Write(string path, Clip clip)
    {
        int n = clip.Left.Length;
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = n * 4;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < n; i++)
        {
            w.Write(ToPcm(clip.Left[i]));
            w.Write(ToPcm(clip.Right[i]));
        }
    }

    /// <summary>
    /// Clamping first keeps the cast within range: 1.5 becomes 32767 and -1.5 becomes -32767.
    /// </summary>
    private static short ToPcm(float s) => (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);
}
