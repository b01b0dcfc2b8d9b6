using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace FrameBaseline;

/// <summary>
/// The yardstick for the game's frame: a plain MonoGame program, no engine, that draws the sprite draws the game
/// recorded (<c>--frame-stats</c>) with one SpriteBatch, at the same places, sizes, colours and blend state, in a
/// window of the same size. The texts it recorded are drawn into the same batch, in the same order, with the text
/// library straight (the same font files, the named font first and the others as its fallbacks). It measures its frames as the game does (update and draw, without the buffer swap,
/// 600 frames from 8 s on) and prints the same summary line.
/// </summary>
public sealed class BaselineGame : Game
{
    const double StartAfterSeconds = 8;
    const int Frames = 600;

    readonly string assetsDir;
    readonly List<string> lines;
    readonly (int X, int Y, int W, int H) area;
    readonly double[] update = new double[Frames];
    readonly double[] draw = new double[Frames];
    readonly long[] allocated = new long[Frames];
    readonly Stopwatch clock = Stopwatch.StartNew();
    SpriteDraw[] draws = Array.Empty<SpriteDraw>();
    int texts;
    SpriteBatch? batch;
    int count;
    bool measuring;
    long started;
    long allocStart;
    double updateMs;

    // A sprite, or (Font set) a text drawn at Position in Color.
    record struct SpriteDraw(Texture2D? Texture, Vector2 Position, Vector2 Scale, Rectangle Source, Color Color, SpriteEffects Effects, SpriteFontBase? Font = null, string? Text = null);

    // Paced mode: MonoGame's default 60 Hz fixed step for a number of seconds, reporting the frames drawn, for the
    // footprint benchmark; nothing is measured.
    readonly double pacedSeconds;
    int drawnSinceReport;
    double lastReport;

    BaselineGame(string statsFile, string assetsDir, int width, int height, double pacedSeconds)
    {
        this.pacedSeconds = pacedSeconds;
        this.assetsDir = assetsDir;
        lines = File.ReadAllLines(statsFile).ToList();
        string[] a = lines.First(l => l.StartsWith("# area ", StringComparison.Ordinal)).Split(' ');
        area = (Int(a[2]), Int(a[3]), Int(a[4]), Int(a[5]));
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = pacedSeconds > 0;
        Window.Title = "Frame baseline";
    }

    /// <summary>The asset folder's fonts, <paramref name="name"/> first, as the game orders them.</summary>
    FontSystem Fonts(string name)
    {
        string[] files = Directory.GetFiles(Path.Combine(assetsDir, "fonts"))
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf")
            .Order(StringComparer.Ordinal)
            .OrderBy(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ToArray();
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        foreach (string file in files)
        {
            system.AddFont(File.ReadAllBytes(file));
        }

        return system;
    }

    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    static float Float(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        var white = new Texture2D(GraphicsDevice, 1, 1);
        white.SetData(new[] { Color.White });
        var textures = new Dictionary<string, Texture2D> { ["#white"] = white };
        var list = new List<SpriteDraw>();
        var systems = new Dictionary<string, FontSystem>();
        foreach (string line in lines.Where(l => !l.StartsWith('#') || l.StartsWith("#white ", StringComparison.Ordinal) || l.StartsWith("#text ", StringComparison.Ordinal)))
        {
            if (line.StartsWith("#text ", StringComparison.Ordinal))
            {
                // #text FONT SIZE X Y R G B A TEXT
                string[] t = line.Split(' ', 10);
                if (!systems.TryGetValue(t[1], out FontSystem? system))
                {
                    system = Fonts(t[1]);
                    systems[t[1]] = system;
                }

                string text = t.Length > 9 ? t[9].Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal) : "";
                list.Add(new SpriteDraw(null, new Vector2(Float(t[3]), Float(t[4])), Vector2.One, default,
                    new Color((byte)Int(t[5]), (byte)Int(t[6]), (byte)Int(t[7]), (byte)Int(t[8])), SpriteEffects.None, system.GetFont(Float(t[2])), text));
                texts++;
                continue;
            }

            string[] f = line.Split(' ');
            if (!textures.TryGetValue(f[0], out Texture2D? tex))
            {
                string file = Path.Combine(assetsDir, "sprites", f[0] + ".png");
                if (!File.Exists(file))
                {
                    Console.Error.WriteLine($"no sprite file for {f[0]}: skipped");
                    continue;
                }

                tex = Texture2D.FromFile(GraphicsDevice, file, DefaultColorProcessors.PremultiplyAlpha);
                textures[f[0]] = tex;
            }

            list.Add(new SpriteDraw(tex, new Vector2(Float(f[1]), Float(f[2])), new Vector2(Float(f[3]), Float(f[4])),
                new Rectangle(Int(f[5]), Int(f[6]), Int(f[7]), Int(f[8])),
                new Color((byte)Int(f[9]), (byte)Int(f[10]), (byte)Int(f[11]), (byte)Int(f[12])), (SpriteEffects)Int(f[13])));
        }

        draws = list.ToArray();
        Console.WriteLine($"[I] Drawing {draws.Length - texts} sprites from {textures.Count} textures and {texts} texts");
    }

    protected override void Update(GameTime gameTime)
    {
        if (pacedSeconds > 0)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now - lastReport >= 2.0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[I] Frames drawn: {drawnSinceReport} in {now - lastReport:F2} s"));
                drawnSinceReport = 0;
                lastReport = now;
            }

            if (now >= pacedSeconds)
            {
                Exit();
            }

            base.Update(gameTime);
            return;
        }

        measuring = count < Frames && clock.Elapsed.TotalSeconds >= StartAfterSeconds;
        if (measuring)
        {
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            started = Stopwatch.GetTimestamp();
        }

        base.Update(gameTime);
        if (measuring)
        {
            updateMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        if (count >= Frames)
        {
            Console.WriteLine("[I] Frame stats: " + Summary());
            Exit();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (measuring)
        {
            started = Stopwatch.GetTimestamp();
        }

        // As the game's renderer: clear the whole target, then one batch inside the game area's viewport.
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsDevice.Clear(new Color(6, 6, 8));
        GraphicsDevice.Viewport = new Viewport(area.X, area.Y, area.W, area.H);
        batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly SpriteDraw d = ref draws[i];
            if (d.Font != null)
            {
                d.Font.DrawText(batch, d.Text, d.Position, d.Color);
            }
            else
            {
                batch.Draw(d.Texture, d.Position, d.Source, d.Color, 0f, Vector2.Zero, d.Scale, d.Effects, 0f);
            }
        }

        batch.End();
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Draw(gameTime);
        drawnSinceReport++;
        if (measuring)
        {
            draw[count] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            update[count] = updateMs;
            allocated[count] = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            count++;
        }
    }

    string Summary()
    {
        double[] frame = update.Zip(draw, (u, d) => u + d).ToArray();
        long[] bytes = allocated.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {count} update_p50_ms {P(update, 50):F3} update_p99_ms {P(update, 99):F3} draw_p50_ms {P(draw, 50):F3} draw_p99_ms {P(draw, 99):F3} "
            + $"frame_p50_ms {P(frame, 50):F3} frame_p99_ms {P(frame, 99):F3} alloc_median_bytes {bytes[bytes.Length / 2]} alloc_max_bytes {bytes[^1]} frames_allocating {bytes.Count(b => b > 0)}");
    }

    /// <summary>Nearest-rank percentile, as the game computes it.</summary>
    static double P(double[] values, double p)
    {
        double[] sorted = values.Order().ToArray();
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>BaselineGame STATS_FILE ASSETS_DIR [WIDTHxHEIGHT [PACED_SECONDS]]</summary>
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: FrameBaseline STATS_FILE ASSETS_DIR [WIDTHxHEIGHT [PACED_SECONDS]]");
            return 2;
        }

        string[] size = (args.Length > 2 ? args[2] : "540x960").Split('x');
        double paced = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        using var game = new BaselineGame(args[0], args[1], Int(size[0]), Int(size[1]), paced);
        game.Run();
        return 0;
    }
}
