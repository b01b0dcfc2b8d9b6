using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>
/// The child process of <see cref="DamagedFontTests"/>: damages a font case by case, offers each to the game's font
/// check, and rasterises every accepted one the way the text renderer does (glyph number, metrics, bitmap into a
/// buffer of the measured size, kerning with the glyph before) for each line of a text file. Each case is announced
/// before it runs, so a parent that sees the process die knows which damage killed it.
/// </summary>
public static class FontProbe
{
    public const string Verb = "font-probe";

    /// <summary>Side of the glyph atlas: a glyph bigger than this makes the renderer throw.</summary>
    public const int AtlasSide = 1024;

    static readonly int[] Sizes = { 32, 80 };

    /// <summary>The damage of case <paramref name="index"/>: a cut, or a flipped bit, half of them in the tables the rasteriser reads.</summary>
    public static (byte[] Data, string What) Damage(byte[] real, int seed, int index)
    {
        var random = new Random(seed * 7919 + index);
        if (index % 4 == 0)
        {
            // Cuts: anywhere, and often inside the first pages (directory, head, cmap).
            int length = random.Next(2) == 0 ? random.Next(Math.Min(real.Length, 1 << 16)) : random.Next(real.Length);
            return (real[..length], $"cut to {length} bytes");
        }

        int at;
        string where;
        var tables = Tables(real);
        if (random.Next(2) == 0 && tables.Count > 0)
        {
            var (tag, offset, size) = tables[random.Next(tables.Count)];
            at = offset + random.Next(Math.Max(1, Math.Min(size, real.Length - offset)));
            where = tag;
        }
        else
        {
            at = random.Next(real.Length);
            where = "file";
        }

        int bit = random.Next(8);
        byte[] copy = (byte[])real.Clone();
        copy[at] ^= (byte)(1 << bit);
        return (copy, $"{where} byte {at} bit {bit}");
    }

    /// <summary>The tables the rasteriser reads, from the real font's directory.</summary>
    static List<(string Tag, int Offset, int Length)> Tables(byte[] font)
    {
        var found = new List<(string, int, int)>();
        int count = font[4] << 8 | font[5];
        for (int i = 0; i < count; i++)
        {
            int r = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font, r, 4);
            int offset = font[r + 8] << 24 | font[r + 9] << 16 | font[r + 10] << 8 | font[r + 11];
            int length = font[r + 12] << 24 | font[r + 13] << 16 | font[r + 14] << 8 | font[r + 15];
            if (tag is "cmap" or "head" or "hhea" or "hmtx" or "loca" or "maxp" or "glyf" or "kern" or "GPOS")
            {
                found.Add((tag, offset, length));
            }
        }

        return found;
    }

    /// <summary>Arguments: FONT TEXTS SEED FIRST COUNT. Prints "start N WHAT", then "case N WHAT: refused: WHY", "case N WHAT: drawn G" or "case N WHAT: FAULT ..."; "done" at the end.</summary>
    public static int Run(string[] args)
    {
        byte[] real = File.ReadAllBytes(args[0]);
        string[] lines = File.ReadAllLines(args[1]);
        int seed = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        int first = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        int count = int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture);
        var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
        using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        for (int i = first; i < first + count; i++)
        {
            var (data, what) = Damage(real, seed, i);
            stdout.WriteLine($"start {i} {what}");
            string outcome;
            FontExamination found = FontLibrary.Examine(data);
            if (found.Refusal is string why)
            {
                outcome = "refused: " + why;
            }
            else
            {
                try
                {
                    // What the game would draw with: the font without its damaged glyphs, if any.
                    outcome = Draw(loader.Load(found.Usable!), lines);
                }
                catch (Exception e)
                {
                    outcome = $"FAULT {e.GetType().Name}: {e.Message}";
                }
            }

            stdout.WriteLine($"case {i} {what}: {outcome}");
        }

        stdout.WriteLine("done");
        return 0;
    }

    static string Draw(IFontSource source, string[] lines)
    {
        var drawn = new HashSet<(int, int)>();
        foreach (int size in Sizes)
        {
            source.GetMetricsForSize(size, out _, out _, out _);
            foreach (string line in lines)
            {
                int? previous = null;
                foreach (System.Text.Rune rune in line.EnumerateRunes())
                {
                    int? id = source.GetGlyphId(rune.Value);
                    if (id is not int glyph)
                    {
                        previous = null;
                        continue;
                    }

                    if (drawn.Add((glyph, size)))
                    {
                        source.GetGlyphMetrics(glyph, size, out _, out int x0, out int y0, out int x1, out int y1);
                        int w = x1 - x0, h = y1 - y0;
                        if (w > AtlasSide || h > AtlasSide || w < 0 || h < 0)
                        {
                            return $"FAULT glyph {glyph} at {size} px is {w}x{h}, more than the atlas holds";
                        }

                        if (w > 0 && h > 0)
                        {
                            source.RasterizeGlyphBitmap(glyph, size, new byte[w * h], 0, w, h, w);
                        }
                    }

                    if (previous is int before)
                    {
                        source.GetGlyphKernAdvance(before, glyph, size);
                    }

                    previous = glyph;
                }
            }
        }

        return $"drawn {drawn.Count}";
    }
}
