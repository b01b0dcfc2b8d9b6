using SkiaSharp;

namespace CrowdSleuth.ArtGen;

/// <summary>Flat cartoon drawing helpers: base colour, one shadow tone to the bottom right, dark outline.</summary>
internal static class Toon
{
    public static readonly SKColor Ink = new(0x2B, 0x1F, 0x35);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);

    public static SKColor Shade(SKColor c, float k = 0.76f) =>
        new((byte)(c.Red * k), (byte)(c.Green * k), (byte)(c.Blue * k), c.Alpha);

    public static SKColor Light(SKColor c, float k = 0.35f) =>
        new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k), c.Alpha);

    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>Fills a shape with its colour, a shadow crescent offset from the top-left light, and an outline.</summary>
    public static void Shape(SKCanvas c, SKPath p, SKColor fill, float line, float shadow = -1f)
    {
        var b = p.Bounds;
        float s = shadow >= 0 ? shadow : Math.Clamp(Math.Min(b.Width, b.Height) * 0.09f, 2f, 28f);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = s > 0 ? Shade(fill) : fill };
        c.DrawPath(p, paint);
        if (s > 0)
        {
            c.Save();
            c.ClipPath(p, SKClipOperation.Intersect, true);
            paint.Color = fill;
            using var moved = new SKPath(p);
            moved.Offset(-s, -s);
            c.DrawPath(moved, paint);
            c.Restore();
        }
        if (line > 0) Stroke(c, p, line);
    }

    /// <summary>Plain fill without shading or outline.</summary>
    public static void Flat(SKCanvas c, SKPath p, SKColor fill)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = fill };
        c.DrawPath(p, paint);
    }

    public static void Stroke(SKCanvas c, SKPath p, float width, SKColor? color = null)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = color ?? Ink,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        c.DrawPath(p, paint);
    }

    /// <summary>A stroked line drawn as a thick ink line (brows, closed eyes, mouths).</summary>
    public static void Line(SKCanvas c, float width, SKColor color, params SKPoint[] pts)
    {
        using var p = new SKPath();
        p.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) p.LineTo(pts[i]);
        Stroke(c, p, width, color);
    }

    /// <summary>A small white gloss spot, the light from the top left.</summary>
    public static void Gloss(SKCanvas c, float x, float y, float rx, float ry, byte alpha = 200)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = White.WithAlpha(alpha) };
        c.DrawOval(x, y, rx, ry, paint);
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float l, float t, float r, float b, float rad)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), rad, rad);
        return p;
    }

    public static SKPath Poly(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>Polygon with rounded corners (each corner replaced by a quadratic through it).</summary>
    public static SKPath Soft(float radius, params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            var a = Toward(cur, prev, radius);
            var b = Toward(cur, next, radius);
            if (i == 0) p.MoveTo(a); else p.LineTo(a);
            p.QuadTo(cur, b);
        }
        p.Close();
        return p;
    }

    private static SKPoint Toward(SKPoint from, SKPoint to, float dist)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        float t = len <= 0 ? 0 : Math.Min(dist, len / 2) / len;
        return new SKPoint(from.X + dx * t, from.Y + dy * t);
    }

    /// <summary>Closed smooth curve through the given points (Catmull-Rom converted to cubics).</summary>
    public static SKPath Smooth(params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        p.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i + n - 1) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            p.CubicTo(c1, c2, p2);
        }
        p.Close();
        return p;
    }

    /// <summary>Star or burst with alternating outer and inner radii.</summary>
    public static SKPath Star(float cx, float cy, float rOut, float rIn, int points, float rotDeg = -90)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? rOut : rIn;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Poly(pts);
    }

    public static SKPath Union(params SKPath[] paths)
    {
        var acc = new SKPath(paths[0]);
        for (int i = 1; i < paths.Length; i++)
        {
            var next = acc.Op(paths[i], SKPathOp.Union) ?? acc;
            if (!ReferenceEquals(next, acc)) acc.Dispose();
            acc = next;
        }
        return acc;
    }

    public static SKPath Mirror(SKPath p, float axisX)
    {
        var m = new SKPath(p);
        m.Transform(SKMatrix.CreateScale(-1, 1, axisX, 0));
        return m;
    }

    public static SKPoint P(float x, float y) => new(x, y);
}
