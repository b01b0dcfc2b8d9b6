namespace CrowdSleuth.Game.Framework;

/// <summary>Line breaking for overlay texts, which the overlay draws as given.</summary>
public static class TextWrap
{
    /// <summary>
    /// Breaks lines at spaces so a message fits the overlay panel. A word longer than a line (a path) stays whole,
    /// or with <paramref name="breakPaths"/> is broken after a '/'.
    /// </summary>
    public static string Wrap(string text, int width, bool breakPaths = false)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string rest = paragraph;
            while (rest.Length > width)
            {
                int cut = rest.LastIndexOf(' ', width);
                int slash = breakPaths ? rest.LastIndexOf('/', width - 1) : -1;
                if (cut <= 0 && slash > 0)
                {
                    lines.Add(rest[..(slash + 1)]);
                    rest = rest[(slash + 1)..];
                    continue;
                }

                if (cut <= 0)
                {
                    cut = rest.IndexOf(' ', width);
                    if (cut < 0)
                    {
                        break;
                    }
                }

                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }

            lines.Add(rest);
        }

        return string.Join('\n', lines);
    }
}
