namespace CrowdSleuth.Tests;

/// <summary>Writes 16-bit mono PCM WAV files for test asset folders.</summary>
public static class TestWav
{
    /// <summary><paramref name="samples"/> samples at <paramref name="rate"/> Hz; silent unless <paramref name="sample"/> gives each one.</summary>
    public static byte[] Mono16(int rate, int samples, Func<int, short>? sample = null)
    {
        int dataLen = samples * 2;
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + dataLen);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataLen);
            for (int i = 0; i < samples; i++)
            {
                w.Write(sample?.Invoke(i) ?? 0);
            }
        }

        return m.ToArray();
    }
}
