using System.Numerics;
using System.Text.RegularExpressions;

namespace CrowdSleuth.Engine;

/// <summary>
/// Text with markup: <c>&lt;link=Name&gt;…&lt;/link&gt;</c> spans are drawn in <see cref="linkColor"/>, underlined,
/// and report their name through <see cref="onLinkClick"/> when clicked; <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>
/// colours a span. Any other tag is shown as written.
/// </summary>
public sealed partial class RichText : Text, IUiPointerHandler
{
    public Color linkColor { get; set; } = Color.FromHex("#2F7DE1");

    public override bool raycastTarget { get; set; } = true;

    /// <summary>Called with the link's name when a link is clicked.</summary>
    public UiEvent<string> onLinkClick { get; } = new();

    public bool Interactable => true;

    string? pressedLink;

    [GeneratedRegex("<link=([^>]*)>|</link>|<color=(#[0-9A-Fa-f]{6,8})>|</color>")]
    private static partial Regex Tags();

    /// <summary>The runs of the markup in order, the tags removed.</summary>
    public static List<TextRun> Parse(string markup, Color baseColor, Color linkColor)
    {
        var runs = new List<TextRun>();
        string? link = null;
        var colors = new Stack<Color>();
        int at = 0;
        foreach (Match m in Tags().Matches(markup))
        {
            if (m.Index > at)
            {
                runs.Add(new TextRun(markup[at..m.Index], link != null ? linkColor : (colors.Count > 0 ? colors.Peek() : baseColor), link));
            }

            if (m.Groups[1].Success)
            {
                link = m.Groups[1].Value.Trim('"', '\'');
            }
            else if (m.Value == "</link>")
            {
                link = null;
            }
            else if (m.Groups[2].Success)
            {
                colors.Push(Color.FromHex(m.Groups[2].Value));
            }
            else if (colors.Count > 0)
            {
                colors.Pop();
            }

            at = m.Index + m.Length;
        }

        if (at < markup.Length)
        {
            runs.Add(new TextRun(markup[at..], link != null ? linkColor : (colors.Count > 0 ? colors.Peek() : baseColor), link));
        }

        return runs;
    }

    protected override IReadOnlyList<TextRun> Runs() => Parse(text, color, linkColor);

    internal override void Emit(UiDrawSink sink)
    {
        base.Emit(sink);
        foreach (PlacedRun run in Placed)
        {
            if (run.Link != null && run.Text.Trim().Length > 0)
            {
                float y = run.Y + run.Height * 0.86f;
                float t = MathF.Max(2f, fontSize * 0.06f);
                sink.Add(new DrawItem { Kind = DrawKind.Rect, Color = linkColor, Min = new Vector2(run.X, y), Max = new Vector2(run.X + run.Width, y + t) }, this);
            }
        }
    }

    /// <summary>The link drawn at <paramref name="p"/> in the last frame, or null.</summary>
    public string? LinkAt(Vector2 p)
    {
        foreach (PlacedRun run in Placed)
        {
            if (run.Link != null && p.X >= run.X && p.X <= run.X + run.Width && p.Y >= run.Y && p.Y <= run.Y + run.Height)
            {
                return run.Link;
            }
        }

        return null;
    }

    public void OnPointerDown(Vector2 position) => pressedLink = LinkAt(position);

    public void OnPointerUp(Vector2 position)
    {
    }

    public void OnPointerClick(Vector2 position)
    {
        string? link = LinkAt(position);
        if (link != null && link == pressedLink)
        {
            onLinkClick.Invoke(link);
        }

        pressedLink = null;
    }
}
