using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>Line breaking for overlay texts, which the overlay draws as given.</summary>
public static class TextWrap
{
    /// <summary>
    /// Breaks lines at spaces, and between wide (CJK) characters, so a message fits the overlay panel;
    /// <paramref name="width"/> counts columns, a wide character taking two. Breaks follow
    /// <see cref="LineBreakRules"/>: no line starts with closing punctuation or ends with opening punctuation. A word
    /// longer than a line (a path) stays whole, or with <paramref name="breakPaths"/> is broken after a '/', or where
    /// the line ends when one folder name is longer than a line.
    /// </summary>
    public static string Wrap(string text, int width, bool breakPaths = false)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string rest = paragraph;
            while (Columns(rest) > width)
            {
                int fit = Fit(rest, width);
                int cut = LastBreak(rest, fit);
                if (cut > 0)
                {
                    lines.Add(rest[..cut].TrimEnd());
                    rest = rest[cut..].TrimStart();
                    continue;
                }

                int slash = breakPaths && fit > 1 ? rest.LastIndexOf('/', fit - 1) : -1;
                if (slash > 0)
                {
                    lines.Add(rest[..(slash + 1)]);
                    rest = rest[(slash + 1)..];
                    continue;
                }

                int wordEnd = rest.IndexOf(' ');
                if (breakPaths && fit > 0 && rest.AsSpan(0, wordEnd < 0 ? rest.Length : wordEnd).Contains('/'))
                {
                    // A folder name longer than a line (a temporary dir's) is cut where the line ends.
                    lines.Add(rest[..fit]);
                    rest = rest[fit..];
                    continue;
                }

                cut = rest.IndexOf(' ', fit);
                if (cut < 0)
                {
                    break;
                }

                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }

            lines.Add(rest);
        }

        return string.Join('\n', lines);
    }

    static int Columns(char c) => ApproximateTextMeasurer.IsWide(c) ? 2 : 1;

    static int Columns(string s)
    {
        int n = 0;
        foreach (char c in s)
        {
            n += Columns(c);
        }

        return n;
    }

    /// <summary>How many leading characters of <paramref name="s"/> fit in <paramref name="width"/> columns.</summary>
    static int Fit(string s, int width)
    {
        int columns = 0;
        for (int i = 0; i < s.Length; i++)
        {
            columns += Columns(s[i]);
            if (columns > width)
            {
                return i;
            }
        }

        return s.Length;
    }

    /// <summary>The last place at or before <paramref name="fit"/> where a line may end (a space, or beside a wide character), or 0.</summary>
    static int LastBreak(string s, int fit)
    {
        for (int i = Math.Min(fit, s.Length - 1); i > 0; i--)
        {
            char before = s[i - 1];
            char after = s[i];
            if (after == ' ')
            {
                return i;
            }

            bool wide = ApproximateTextMeasurer.IsWide(before) || ApproximateTextMeasurer.IsWide(after);
            if (wide && before != ' ' && LineBreakRules.MayBreakBetween(before, after))
            {
                return i;
            }
        }

        return 0;
    }
}
