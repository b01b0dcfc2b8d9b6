using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// Renders a <see cref="DrawList"/> into the letterboxed game area of the current render target: bars, the camera
/// background, world items back to front, then the overlay.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    /// <summary>Colour of the bars beside or above the 9:16 game area.</summary>
    public static readonly XnaColor BarColor = new(6, 6, 8);

    /// <summary>Every ordered pair of digits side by side ("0001…9899"): measuring it fills a font's kerning cache for numbers.</summary>
    static readonly string DigitPairs = string.Concat(Enumerable.Range(0, 100).Select(i => i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Font size at which a font's cap height is measured, pixels.</summary>
    const float ReferenceFontSize = 100f;

    readonly GraphicsDevice device;
    readonly MonoGameGraphicsBackend graphics;
    readonly FontLibrary fonts;
    readonly SpriteBatch batch;
    readonly Texture2D white;
    readonly Dictionary<FontSystem, float> capShares = new();
    readonly Dictionary<(FontSystem System, int Size), SpriteFontBase> sized = new();

    public DrawListRenderer(GraphicsDevice device, MonoGameGraphicsBackend graphics, FontLibrary fonts)
    {
        this.device = device;
        this.graphics = graphics;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { XnaColor.White });
    }

    /// <summary>When set, the next <see cref="Render"/> also writes each sprite it draws here (see <see cref="FrameStats"/>).</summary>
    public TextWriter? RecordTo { get; set; }

    /// <summary>Texts drawn by the last recorded render (recorded as "#text" lines).</summary>
    public int RecordedTexts { get; private set; }

    void Put(Texture2D tex, XnaVector2 position, Rectangle? source, XnaColor color, XnaVector2 scale, SpriteEffects effects)
    {
        batch.Draw(tex, position, source, color, 0f, XnaVector2.Zero, scale, effects, 0f);
        if (RecordTo is TextWriter w)
        {
            Rectangle src = source ?? new Rectangle(0, 0, tex.Width, tex.Height);
            string name = ReferenceEquals(tex, white) ? "#white" : string.IsNullOrEmpty(tex.Name) ? "#unnamed" : tex.Name;
            w.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{name} {position.X:R} {position.Y:R} {scale.X:R} {scale.Y:R} {src.X} {src.Y} {src.Width} {src.Height} {color.R} {color.G} {color.B} {color.A} {(int)effects}"));
        }
    }

    // Recorded as "#text FONT SIZE X Y R G B A TEXT" (TEXT last, with backslash and newline escaped), so that the
    // frame benchmark's plain program draws the same glyphs too.
    void PutText(string? fontName, SpriteFontBase font, string text, XnaVector2 position, XnaColor color)
    {
        font.DrawText(batch, text, position, color);
        if (RecordTo is TextWriter w)
        {
            string escaped = text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
            w.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"#text {(string.IsNullOrEmpty(fontName) ? "-" : fontName)} {font.FontSize:R} {position.X:R} {position.Y:R} {color.R} {color.G} {color.B} {color.A} {escaped}"));
        }
    }

    /// <summary>Draws <paramref name="list"/> into a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(DrawList list, int width, int height)
    {
        device.Viewport = new Viewport(0, 0, width, height);
        device.Clear(BarColor);
        RecordedTexts = 0;
        Letterbox area = Letterbox.Fit(width, height);
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        // SpriteBatch projects onto the current viewport, so everything below is in game-area pixels and clipped to it.
        device.Viewport = new Viewport(area.X, area.Y, area.Width, area.Height);
        var view = new WorldView(list, area.Width, area.Height);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        Put(white, XnaVector2.Zero, null, ToXna(view.Background), new XnaVector2(area.Width, area.Height), SpriteEffects.None);
        // Indexed, not foreach: the lists are read through an interface, whose enumerator would be boxed every frame.
        IReadOnlyList<DrawItem> world = list.World;
        for (int i = 0; i < world.Count; i++)
        {
            DrawWorld(world[i], view);
        }

        float layoutScale = area.Height / Gui.LayoutHeight;
        IReadOnlyList<DrawItem> overlay = list.Overlay;
        for (int i = 0; i < overlay.Count; i++)
        {
            DrawOverlay(overlay[i], layoutScale);
        }

        batch.End();
        device.Viewport = new Viewport(0, 0, width, height);
    }

    void DrawWorld(in DrawItem item, in WorldView view)
    {
        switch (item.Kind)
        {
            case DrawKind.Sprite when item.Sprite != null:
            {
                Texture2D? tex = TextureOf(item.Sprite.Texture);
                if (tex == null)
                {
                    return;
                }

                XnaVector2 topLeft = view.ToScreen(item.Min.X, item.Max.Y);
                XnaVector2 bottomRight = view.ToScreen(item.Max.X, item.Min.Y);
                var scale = new XnaVector2((bottomRight.X - topLeft.X) / tex.Width, (bottomRight.Y - topLeft.Y) / tex.Height);
                Put(tex, topLeft, null, ToXna(item.Color), scale, item.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
                break;
            }

            case DrawKind.Text when !string.IsNullOrEmpty(item.Text):
            {
                // World text is anchored on its object's position: aligned horizontally, and its capital letters
                // (the size is their height) centred vertically on the position.
                XnaVector2 anchor = view.ToScreen(item.Min.X, (item.Min.Y + item.Max.Y) * 0.5f);
                DrawWorldText(item, item.TextSize * view.PixelsPerUnit, anchor);
                break;
            }

            case DrawKind.Rect:
            {
                XnaVector2 topLeft = view.ToScreen(item.Min.X, item.Max.Y);
                XnaVector2 bottomRight = view.ToScreen(item.Max.X, item.Min.Y);
                Put(white, topLeft, null, ToXna(item.Color), bottomRight - topLeft, SpriteEffects.None);
                break;
            }
        }
    }

    void DrawOverlay(in DrawItem item, float scale)
    {
        var topLeft = new XnaVector2(item.Min.X * scale, item.Min.Y * scale);
        var bottomRight = new XnaVector2(item.Max.X * scale, item.Max.Y * scale);
        switch (item.Kind)
        {
            case DrawKind.Rect:
                Put(white, topLeft, null, ToXna(item.Color), bottomRight - topLeft, SpriteEffects.None);
                break;
            case DrawKind.Text when !string.IsNullOrEmpty(item.Text):
                DrawOverlayText(item, item.TextSize * scale, topLeft.X, bottomRight.X - topLeft.X, topLeft.Y);
                break;
            case DrawKind.Sprite when item.Sprite != null:
                Texture2D? tex = TextureOf(item.Sprite.Texture);
                if (tex != null)
                {
                    // A partial sprite (an image's fill amount) draws that part of the texture into the box.
                    Rectangle? source = null;
                    float srcW = tex.Width;
                    float srcH = tex.Height;
                    if (item.UvMax != System.Numerics.Vector2.Zero)
                    {
                        int x0 = (int)MathF.Round(item.UvMin.X * tex.Width);
                        int y0 = (int)MathF.Round(item.UvMin.Y * tex.Height);
                        int x1 = Math.Max(x0 + 1, (int)MathF.Round(item.UvMax.X * tex.Width));
                        int y1 = Math.Max(y0 + 1, (int)MathF.Round(item.UvMax.Y * tex.Height));
                        source = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                        srcW = x1 - x0;
                        srcH = y1 - y0;
                    }

                    var s = new XnaVector2((bottomRight.X - topLeft.X) / srcW, (bottomRight.Y - topLeft.Y) / srcH);
                    Put(tex, topLeft, source, ToXna(item.Color), s, item.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
                }

                break;
        }
    }

    /// <summary>Overlay text: <paramref name="pixelSize"/> is the font size; aligned inside the box when it has a width, else on its left edge.</summary>
    void DrawOverlayText(in DrawItem item, float pixelSize, float x, float boxWidth, float top)
    {
        if (FontFor(fonts.For(item.Font), pixelSize) is not SpriteFontBase font)
        {
            return;
        }

        string text = item.Text!;
        if (RecordTo != null)
        {
            RecordedTexts++;
        }

        float width = font.MeasureString(text).X;
        float left = item.Align switch
        {
            TextAlign.Center => boxWidth > 0 ? x + (boxWidth - width) * 0.5f : x - width * 0.5f,
            TextAlign.Right => boxWidth > 0 ? x + boxWidth - width : x - width,
            _ => x,
        };
        PutText(item.Font, font, text, new XnaVector2(left, top), ToXna(item.Color));
    }

    /// <summary>World text: <paramref name="capPixels"/> is the height of its capital letters in target pixels.</summary>
    void DrawWorldText(in DrawItem item, float capPixels, XnaVector2 anchor)
    {
        FontSystem? system = fonts.For(item.Font);
        if (system == null || capPixels < 1f)
        {
            return;
        }

        // The cap height of a font is a fixed share of its size: measure it once on a reference size.
        if (!capShares.TryGetValue(system, out float capShare))
        {
            Bounds h = system.GetFont(ReferenceFontSize).TextBounds("H", XnaVector2.Zero);
            float cap = h.Y2 - h.Y;
            capShare = cap > 0 ? cap / ReferenceFontSize : 0.7f;
            capShares[system] = capShare;
        }

        if (FontFor(system, capPixels / capShare) is not SpriteFontBase font)
        {
            return;
        }

        string text = item.Text!;
        if (RecordTo != null)
        {
            RecordedTexts++;
        }

        float width = font.MeasureString(text).X;
        Bounds caps = font.TextBounds("H", XnaVector2.Zero);
        float left = item.Align switch
        {
            TextAlign.Center => anchor.X - width * 0.5f,
            TextAlign.Right => anchor.X - width,
            _ => anchor.X,
        };

        // Several lines are centred as a block.
        int breaks = text.Count(c => c == '\n');
        float top = anchor.Y - (caps.Y + caps.Y2) * 0.5f - breaks * font.LineHeight * 0.5f;
        PutText(item.Font, font, text, new XnaVector2(left, top), ToXna(item.Color));
    }

    /// <summary>The font at a whole pixel size (keeps the glyph cache small while the window is resized), or null.</summary>
    /// <remarks>Kept here: the library's own look-up allocates on every call, and every text item asks each frame.</remarks>
    internal static void WarmNumbers(SpriteFontBase font) => font.MeasureString(DigitPairs);

    SpriteFontBase? FontFor(FontSystem? system, float pixelSize)
    {
        if (system == null || pixelSize < 1f)
        {
            return null;
        }

        int size = (int)MathF.Round(pixelSize);
        if (!sized.TryGetValue((system, size), out SpriteFontBase? font))
        {
            font = system.GetFont(size);
            sized[(system, size)] = font;

            // The text library learns kerning pair by pair as texts first use them, and its cache grows as it
            // does: a score counting down met a new digit pair now and then and allocated in a steady frame.
            WarmNumbers(font);
        }

        return font;
    }

    Texture2D? TextureOf(Texture texture)
    {
        if (texture.BackendHandle is Texture2D t && !t.IsDisposed)
        {
            return t;
        }

        // A texture made in code (not through the asset store) is uploaded on first draw.
        if (texture.Pixels != null && texture.Width > 0 && texture.Height > 0)
        {
            graphics.Upload(texture);
            return texture.BackendHandle as Texture2D;
        }

        return null;
    }

    /// <summary>Premultiplied colour for the alpha blend state.</summary>
    static XnaColor ToXna(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        batch.Dispose();
        white.Dispose();
    }

    /// <summary>The camera's mapping from world units (y up) to game-area pixels (y down).</summary>
    readonly struct WorldView
    {
        readonly float centerX;
        readonly float centerY;
        readonly float halfWidthPx;
        readonly float halfHeightPx;

        public WorldView(DrawList list, int width, int height)
        {
            bool hasCamera = list.CameraSize > 0f;
            float size = hasCamera ? list.CameraSize : Camera.DefaultSize;
            Background = hasCamera ? list.Background : Color.Black;
            centerX = hasCamera ? list.CameraCenter.X : 0f;
            centerY = hasCamera ? list.CameraCenter.Y : 0f;
            halfWidthPx = width * 0.5f;
            halfHeightPx = height * 0.5f;
            PixelsPerUnit = height / (2f * size);
        }

        public Color Background { get; }

        public float PixelsPerUnit { get; }

        public XnaVector2 ToScreen(float worldX, float worldY) =>
            new(halfWidthPx + (worldX - centerX) * PixelsPerUnit, halfHeightPx - (worldY - centerY) * PixelsPerUnit);
    }
}
