using System.Collections.Concurrent;
using System.Diagnostics;
using SkiaSharp;

namespace CrowdSleuth.ArtGen;

/// <summary>Draws every sprite to PNG and synthesises every sound to WAV.</summary>
public static class ArtGenerator
{
    /// <summary>Every sprite address the generator writes, in a stable order.</summary>
    public static IReadOnlyList<string> SpriteAddresses => SpriteJobs().Select(j => j.Address).ToList();

    /// <summary>Every sound address the generator writes, in a stable order.</summary>
    public static IReadOnlyList<string> SoundAddresses => Sounds.Jobs().Select(j => j.Address).ToList();

    /// <summary>
    /// Writes <c>sprites/&lt;address&gt;.png</c>, <c>sounds/&lt;address&gt;.wav</c>, <c>face_frame.json</c> and the application icon (<c>icon/</c>) under
    /// <paramref name="outDir"/>. Output is deterministic; assets are rendered in parallel.
    /// </summary>
    public static void Generate(string outDir, Action<string>? log = null)
    {
        var sw = Stopwatch.StartNew();
        string spriteDir = Path.Combine(outDir, "sprites");
        string soundDir = Path.Combine(outDir, "sounds");
        Directory.CreateDirectory(spriteDir);
        Directory.CreateDirectory(soundDir);

        var work = new List<Action>();
        foreach (var job in SpriteJobs())
        {
            work.Add(() =>
            {
                using var bmp = job.Render();
                Raster.SavePng(bmp, Path.Combine(spriteDir, job.Address + ".png"));
            });
        }
        foreach (var job in Sounds.Jobs())
            work.Add(() => Wav.Write(Path.Combine(soundDir, job.Address + ".wav"), job.Render()));

        var errors = new ConcurrentQueue<Exception>();
        // slow assets (music, backdrops) are listed last; start them first so they overlap the small ones
        work.Reverse();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, a =>
        {
            try { a(); }
            catch (Exception e) { errors.Enqueue(e); }
        });
        if (!errors.IsEmpty) throw new AggregateException("art generation failed", errors);

        File.WriteAllText(Path.Combine(outDir, "face_frame.json"), FaceFrame.ToJson());
        AppIcon.Write(outDir);
        log?.Invoke($"art: {work.Count} assets written to {outDir} in {sw.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// Composes random complete faces from the part sprites already generated in <paramref name="outDir"/>, placed by
    /// the face frame, onto one sheet; each face stands on a piece of a map's board area, at game scale.
    /// </summary>
    public static void ComposePreview(string outDir, string pngPath, int count = 12, int seed = 7)
    {
        const int cell = 300;
        int cols = 4, rows = (count + cols - 1) / cols;
        var rng = new Random(seed);
        var spriteDir = Path.Combine(outDir, "sprites");
        var cache = new Dictionary<string, SKBitmap>();
        SKBitmap Load(string address) =>
            cache.TryGetValue(address, out var b) ? b : cache[address] = SKBitmap.Decode(Path.Combine(spriteDir, address + ".png"));

        using var sheet = Raster.Draw(cols * cell, rows * cell, c =>
        {
            c.Clear(new SKColor(0xEE, 0xF3, 0xE6));
            // one cell shows 1.8 world units; a part sprite of w px spans w / ppu * figureScale units
            float pxPerUnit = cell / 1.8f;
            float k = pxPerUnit * FaceFrame.FigureScale / FaceFrame.PixelsPerUnit;
            using var paint = new SKPaint { IsAntialias = true };
            for (int i = 0; i < count; i++)
            {
                int map = i % 5;
                float ox = (i % cols) * cell + cell / 2f, oy = (i / cols) * cell + cell / 2f + 10;
                // behind each face, a piece of its map's board area at the same world scale (1 unit = 100 layout px)
                var backdrop = Load($"map_{map + 1:00}");
                float half = 0.9f * 100;
                var src = new SKRect(540 - half, 1010 - half + i % 3 * 120, 540 + half, 1010 + half + i % 3 * 120);
                using (var bg = SKImage.FromBitmap(backdrop))
                    c.DrawImage(bg, src, new SKRect(ox - cell / 2f, oy - 10 - cell / 2f, ox + cell / 2f, oy - 10 + cell / 2f), new SKSamplingOptions(SKFilterMode.Linear), paint);
                var ids = new Dictionary<string, int>();
                foreach (var p in FaceFrame.Parts)
                {
                    // mostly shared parts, sometimes the map's own pair; a few faces leave a part out
                    int id = rng.Next(4) == 0 ? 13 + map * 2 + rng.Next(2) : 1 + rng.Next(12);
                    if (p.Kind is "head" or "ear" && rng.Next(8) == 0) id = 0;
                    ids[p.Kind] = id;
                }
                foreach (var p in FaceFrame.Parts.OrderBy(p => p.Order))
                {
                    var bmp = Load($"{p.Prefix}{ids[p.Kind]:00}");
                    var (wx, wy) = FaceFrame.WorldOffset(p);
                    float cx = ox + wx * pxPerUnit, cy = oy - wy * pxPerUnit;
                    float w = bmp.Width * k, h = bmp.Height * k;
                    using var img = SKImage.FromBitmap(bmp);
                    c.DrawImage(img, new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
                }
            }
        });
        Raster.SavePng(sheet, pngPath);
        foreach (var b in cache.Values) b.Dispose();
    }

    internal static IEnumerable<SpriteJob> SpriteJobs()
    {
        foreach (var part in FaceFrame.Parts)
            for (int v = 0; v <= FaceParts.VariantCount; v++)
            {
                int variant = v;
                yield return new SpriteJob($"{part.Prefix}{v:00}", () => Raster.FacePart(part, variant));
            }
        foreach (var j in NoneParts.Jobs()) yield return j;
        foreach (var j in Figures.Jobs()) yield return j;
        foreach (var j in Badges.Jobs()) yield return j;
        foreach (var j in UiArt.Jobs()) yield return j;
        foreach (var j in ScreenCards.Jobs()) yield return j;
        foreach (var j in ResultArt.Jobs()) yield return j;
        foreach (var j in Backdrops.Jobs()) yield return j;
    }
}
