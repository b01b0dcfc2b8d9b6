using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// What the window shows after a crash: that the game stopped, the error, and where its crash log is, drawn with
/// the game's fonts on a plain background until the player closes the window (Enter, Esc, the gamepad's A or B,
/// or the close button).
/// </summary>
internal static class CrashPanel
{
    public const string WindowTitle = "CrowdSleuth crashed";

    static readonly XnaColor Background = new(28, 30, 38);
    static readonly XnaColor Ink = new(236, 236, 240);
    static readonly XnaColor Accent = new(255, 196, 92);

    public const string CloseHint = "Press Enter or Esc to close.";

    /// <summary>
    /// Draws the panel over the whole back buffer: <paramref name="heading"/>, the paragraphs and the hint how to close
    /// it; false when there is no font to write with. Start-up messages shown before the game (a data dir that cannot
    /// be written) use it too, with their own heading.
    /// </summary>
    public static bool Draw(GraphicsDevice device, SpriteBatch batch, FontSystem? system, IReadOnlyList<string> paragraphs, string heading = WindowTitle, string hint = CloseHint)
    {
        PresentationParameters pp = device.PresentationParameters;
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        device.Clear(Background);
        if (system == null)
        {
            return false;
        }

        int width = pp.BackBufferWidth;
        float margin = Math.Max(16f, width * 0.05f);
        float scale = Math.Clamp(width / 540f, 0.6f, 2f);
        float y = margin * 2f;
        batch.Begin(samplerState: SamplerState.LinearClamp);
        SpriteFontBase title = system.GetFont(MathF.Round(34 * scale));
        foreach (string line in Wrap(title, heading, width - 2 * margin))
        {
            title.DrawText(batch, line, new XnaVector2(margin, y), Accent);
            y += title.LineHeight;
        }

        y -= title.LineHeight;
        y += title.LineHeight * 1.6f;
        SpriteFontBase body = system.GetFont(MathF.Round(20 * scale));
        foreach (string paragraph in paragraphs)
        {
            foreach (string line in Wrap(body, paragraph, width - 2 * margin))
            {
                body.DrawText(batch, line, new XnaVector2(margin, y), Ink);
                y += body.LineHeight * 1.2f;
            }

            y += body.LineHeight * 0.6f;
        }

        body.DrawText(batch, hint, new XnaVector2(margin, y + body.LineHeight * 0.4f), Accent);
        batch.End();
        return true;
    }

    /// <summary>Greedy wrap at spaces, and anywhere inside a word (a path) too long for a line.</summary>
    static IEnumerable<string> Wrap(SpriteFontBase font, string text, float width)
    {
        var line = new System.Text.StringBuilder();
        foreach (string word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureString(candidate).X <= width)
            {
                line.Clear().Append(candidate);
                continue;
            }

            if (line.Length > 0)
            {
                yield return line.ToString();
                line.Clear();
            }

            foreach (char c in word)
            {
                if (line.Length > 0 && font.MeasureString(line.ToString() + c).X > width)
                {
                    yield return line.ToString();
                    line.Clear();
                }

                line.Append(c);
            }
        }

        if (line.Length > 0)
        {
            yield return line.ToString();
        }
    }
}
