using System.Text.Json;
using System.Text.Json.Nodes;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// The shared local frame of a face figure. Part sprites are drawn in "face pixels": origin at the base face's
/// centre, y down, 200 px per world unit before the figure scale is applied.
/// </summary>
public static class FaceFrame
{
    public const float PixelsPerUnit = 200f;

    /// <summary>World scale of a part sprite inside a figure: the ear span of 480 px shows 1.32 world units wide.</summary>
    public const float FigureScale = 0.55f;

    /// <summary>One part kind: sprite size, sprite centre in face pixels (y down) and sorting order.</summary>
    public sealed record Part(string Kind, string Prefix, int Width, int Height, float CenterX, float CenterY, int Order);

    public static readonly Part Face = new("face", "face_", 512, 512, 0, 0, 0);
    public static readonly Part Head = new("head", "head_", 464, 176, 0, -240, 4);
    public static readonly Part Ear = new("ear", "ear_", 480, 144, 0, -10, -1);
    public static readonly Part Eye = new("eye", "eye_", 450, 134, 0, -40, 1);
    public static readonly Part Nose = new("nose", "nose_", 400, 332, 0, 55, 3);
    public static readonly Part Mouth = new("mouth", "mouth_", 512, 192, 0, 150, 2);

    /// <summary>In the game's part order: base face, head, ear, eye, nose, mouth.</summary>
    public static readonly IReadOnlyList<Part> Parts = [Face, Head, Ear, Eye, Nose, Mouth];

    /// <summary>Offset of a part's sprite centre from the figure's origin in world units (y up).</summary>
    public static (float X, float Y) WorldOffset(Part p) =>
        (p.CenterX * FigureScale / PixelsPerUnit, -p.CenterY * FigureScale / PixelsPerUnit);

    public static string ToJson()
    {
        var parts = new JsonObject();
        foreach (var p in Parts)
        {
            var (x, y) = WorldOffset(p);
            parts[p.Kind] = new JsonObject
            {
                // + 0.0 turns a negative zero into 0
                ["x"] = Math.Round(x, 4) + 0.0,
                ["y"] = Math.Round(y, 4) + 0.0,
                ["z"] = 0,
                ["order"] = p.Order,
                ["spriteWidth"] = p.Width,
                ["spriteHeight"] = p.Height,
            };
        }
        var root = new JsonObject
        {
            ["pixelsPerUnit"] = PixelsPerUnit,
            ["figureScale"] = FigureScale,
            ["pivot"] = "center",
            ["figureWidth"] = Math.Round(Ear.Width * FigureScale / PixelsPerUnit, 3),
            ["figureHeight"] = Math.Round((Face.Height / 2f - (Head.CenterY - Head.Height / 2f)) * FigureScale / PixelsPerUnit, 3),
            ["parts"] = parts,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
