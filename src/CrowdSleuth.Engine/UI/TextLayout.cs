using System.Text;

namespace CrowdSleuth.Engine;

/// <summary>A piece of text with one look; <see cref="Link"/> names the link it belongs to, if any.</summary>
public readonly record struct TextRun(string Text, Color Color, string? Link = null);

/// <summary>A run placed on a line: left edge and top in layout units, its width.</summary>
public readonly record struct PlacedRun(string Text, Color Color, string? Link, float X, float Y, float Width, float Height);

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Lays runs out in a box: breaks at spaces (and between wide characters) when wrapping, at '\n' always, splits a
/// word wider than the box, then aligns each line and the block. Breaks follow the CJK line-breaking rule: no line
/// starts with closing punctuation and none ends with opening punctuation (<see cref="LineBreakRules"/>).
/// </summary>
public static class TextLayout
{
    /// <param name="reuse">A list the one-line fast path may refill and return (the caller's previous layout).</param>
    public static List<PlacedRun> Layout(IReadOnlyList<TextRun> runs, UiRect box, string font, float size, TextAlign align, VerticalAlign vertical, bool wrap, float lineSpacing, ITextMeasurer measure, List<PlacedRun>? reuse = null)
    {
        // One run on one line that fits (a score, a label): placed straight, so a changing number costs no garbage.
        if (runs.Count == 1 && runs[0].Text.Length > 0 && !runs[0].Text.Contains('\n', StringComparison.Ordinal))
        {
            TextRun only = runs[0];
            float width = measure.Width(only.Text, font, size);
            if (!wrap || box.Width <= 0 || width <= box.Width)
            {
                float height = measure.LineHeight(font, size) * (lineSpacing > 0 ? lineSpacing : 1f);
                List<PlacedRun> one = reuse ?? new List<PlacedRun>(1);
                one.Clear();
                one.Add(new PlacedRun(only.Text, only.Color, only.Link, LineLeft(align, box, width), BlockTop(vertical, box, height), width, height));
                return one;
            }
        }

        var lines = new List<List<(TextRun Run, string Text, float Width)>> { new() };
        float lineWidth = 0f;
        float maxWidth = wrap && box.Width > 0 ? box.Width : float.PositiveInfinity;

        void NewLine()
        {
            lines.Add(new());
            lineWidth = 0f;
        }

        void Append(TextRun run, string text)
        {
            if (text.Length == 0)
            {
                return;
            }

            List<(TextRun Run, string Text, float Width)> line = lines[^1];
            float w = measure.Width(text, font, size);
            if (line.Count > 0 && line[^1].Run == run)
            {
                // Same run: measure the joined text, so kerning across the join counts once.
                string joined = line[^1].Text + text;
                float jw = measure.Width(joined, font, size);
                lineWidth += jw - line[^1].Width;
                line[^1] = (run, joined, jw);
            }
            else
            {
                line.Add((run, text, w));
                lineWidth += w;
            }
        }

        foreach (List<(TextRun Run, string Text)> unit in Units(runs))
        {
            string first = unit[0].Text;
            if (first == "\n")
            {
                NewLine();
                continue;
            }

            float w = 0f;
            foreach (var (_, text) in unit)
            {
                w += measure.Width(text, font, size);
            }

            bool isSpace = unit.Count == 1 && first.Trim().Length == 0;
            if (lineWidth + w > maxWidth && lineWidth > 0f)
            {
                NewLine();
                if (isSpace)
                {
                    // A break swallows the space at its place.
                    continue;
                }
            }

            if (w > maxWidth && !isSpace)
            {
                // A unit wider than the box breaks between characters, where the rule allows.
                char previous = '\0';
                foreach (var (run, text) in unit)
                {
                    var part = new System.Text.StringBuilder();
                    foreach (char c in text)
                    {
                        float cw = measure.Width(part.ToString() + c, font, size);
                        if (cw + lineWidth > maxWidth && (part.Length > 0 || lineWidth > 0f) && LineBreakRules.MayBreakBetween(previous, c))
                        {
                            Append(run, part.ToString());
                            part.Clear();
                            NewLine();
                        }

                        part.Append(c);
                        previous = c;
                    }

                    Append(run, part.ToString());
                }

                continue;
            }

            foreach (var (run, text) in unit)
            {
                Append(run, text);
            }
        }

        float lineHeight = measure.LineHeight(font, size) * (lineSpacing > 0 ? lineSpacing : 1f);
        float blockHeight = lines.Count * lineHeight;
        float top = BlockTop(vertical, box, blockHeight);
        var placed = new List<PlacedRun>();
        for (int i = 0; i < lines.Count; i++)
        {
            List<(TextRun Run, string Text, float Width)> line = lines[i];
            float width = 0f;
            foreach (var piece in line)
            {
                width += piece.Width;
            }

            float x = LineLeft(align, box, width);
            float y = top + i * lineHeight;
            foreach (var piece in line)
            {
                placed.Add(new PlacedRun(piece.Text, piece.Run.Color, piece.Run.Link, x, y, piece.Width, lineHeight));
                x += piece.Width;
            }
        }

        return placed;
    }

    static float LineLeft(TextAlign align, UiRect box, float width) => align switch
    {
        TextAlign.Center => box.X + (box.Width - width) * 0.5f,
        TextAlign.Right => box.Right - width,
        _ => box.X,
    };

    static float BlockTop(VerticalAlign vertical, UiRect box, float blockHeight) => vertical switch
    {
        VerticalAlign.Middle => box.Y + (box.Height - blockHeight) * 0.5f,
        VerticalAlign.Bottom => box.Bottom - blockHeight,
        _ => box.Y,
    };

    /// <summary>
    /// The pieces a line may break between, each as its parts per run: tokens, with closing punctuation joined to
    /// the token before it and opening punctuation to the token after it, across runs too.
    /// </summary>
    static List<List<(TextRun Run, string Text)>> Units(IReadOnlyList<TextRun> runs)
    {
        var units = new List<List<(TextRun Run, string Text)>>();
        bool glueNext = false;
        foreach (TextRun run in runs)
        {
            foreach (string token in Tokens(run.Text))
            {
                bool breakable = token == "\n" || token.Trim().Length == 0;
                List<(TextRun Run, string Text)>? last = units.Count > 0 ? units[^1] : null;
                bool lastBreakable = last != null && last.Count == 1 && (last[0].Text == "\n" || last[0].Text.Trim().Length == 0);
                bool glue = last != null && !breakable && !lastBreakable && (glueNext || LineBreakRules.IsClosing(token[0]));
                if (glue)
                {
                    last!.Add((run, token));
                }
                else
                {
                    units.Add(new() { (run, token) });
                }

                glueNext = !breakable && LineBreakRules.IsOpening(token[^1]);
            }
        }

        return units;
    }

    /// <summary>Words, runs of spaces, single wide characters and line breaks.</summary>
    static IEnumerable<string> Tokens(string text)
    {
        var sb = new StringBuilder();
        bool inSpace = false;
        foreach (char c in text.Replace("\r\n", "\n"))
        {
            if (c == '\n' || ApproximateTextMeasurer.IsWide(c))
            {
                if (sb.Length > 0)
                {
                    yield return sb.ToString();
                    sb.Clear();
                }

                yield return c.ToString();
                continue;
            }

            bool space = c == ' ';
            if (sb.Length > 0 && space != inSpace)
            {
                yield return sb.ToString();
                sb.Clear();
            }

            inSpace = space;
            sb.Append(c);
        }

        if (sb.Length > 0)
        {
            yield return sb.ToString();
        }
    }

    /// <summary>Share of the font size that a line's letters take up and down (capitals with descenders, ideographs).</summary>
    public const float InkShare = 0.9f;

    /// <summary>
    /// Whether every visible run of text laid out at <paramref name="size"/> lies inside <paramref name="box"/>:
    /// across, its whole advance; up and down, its letters (<see cref="InkShare"/> of the size, centred on the
    /// line), since the line spacing above and below them may overhang. Half a unit of rounding is allowed.
    /// </summary>
    public static bool Inside(IReadOnlyList<PlacedRun> runs, UiRect box, float size)
    {
        const float Slack = 0.5f;
        float ink = size * InkShare;
        // Indexed, not enumerated: an enumerator through the interface would be garbage on every check.
        for (int i = 0; i < runs.Count; i++)
        {
            PlacedRun r = runs[i];
            if (r.Text.Trim().Length == 0)
            {
                continue;
            }

            float inkTop = r.Y + (r.Height - ink) * 0.5f;
            if (r.X < box.X - Slack || r.X + r.Width > box.Right + Slack || inkTop < box.Y - Slack || inkTop + ink > box.Bottom + Slack)
            {
                return false;
            }
        }

        return true;
    }
}
