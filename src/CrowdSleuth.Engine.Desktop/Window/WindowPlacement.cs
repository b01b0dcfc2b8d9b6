using System.Globalization;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>A window's place on the desktop: top-left of its client area and its client size, pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>The file in the data dir that remembers the window between runs.</summary>
    public const string FileName = "window-placement.txt";

    /// <summary>Smallest client side put back, pixels; anything smaller is not restored.</summary>
    public const int MinSide = 120;

    /// <summary>
    /// Puts a remembered placement back on a display that is there now: the display it overlaps most (the first
    /// one when it overlaps none), shrunk to fit it and moved fully inside it.
    /// </summary>
    public static WindowPlacement Clamp(WindowPlacement saved, IReadOnlyList<WindowPlacement> displays)
    {
        if (displays.Count == 0)
        {
            return saved;
        }

        WindowPlacement target = displays[0];
        long best = 0;
        foreach (WindowPlacement d in displays)
        {
            long overlap = Overlap(saved, d);
            if (overlap > best)
            {
                best = overlap;
                target = d;
            }
        }

        int w = Math.Clamp(saved.Width, Math.Min(MinSide, target.Width), target.Width);
        int h = Math.Clamp(saved.Height, Math.Min(MinSide, target.Height), target.Height);
        int x = Math.Clamp(saved.X, target.X, target.X + target.Width - w);
        int y = Math.Clamp(saved.Y, target.Y, target.Y + target.Height - h);
        return new WindowPlacement(x, y, w, h);
    }

    static long Overlap(WindowPlacement a, WindowPlacement b)
    {
        long w = Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X);
        long h = Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>The placement remembered in <paramref name="path"/>, or null when there is none or it is damaged.</summary>
    public static WindowPlacement? Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string[] parts = text.Trim().Split(',');
        var values = new int[4];
        if (parts.Length != 4)
        {
            return null;
        }

        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return values[2] >= MinSide && values[3] >= MinSide && values[2] <= 65536 && values[3] <= 65536
            ? new WindowPlacement(values[0], values[1], values[2], values[3])
            : null;
    }

    /// <summary>Remembers the placement; a failure to write is only logged, the next run starts at the default.</summary>
    public void Save(string path, Logger? log = null)
    {
        string tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}\n"));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Error, "Window placement could not be saved to {0}: {1}", new object?[] { path, e.Message });
            try
            {
                File.Delete(tmp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
