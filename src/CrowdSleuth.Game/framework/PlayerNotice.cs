using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Shows the host's player notices (<see cref="GameHost.Notices"/>) one at a time in a banner near the bottom of
/// the screen, below the board, so it never covers the crowd. A banner stays for <see cref="ShowSeconds"/> seconds
/// or until a press inside it, in the player's language (<see cref="NoticeWording"/>): a Chinese notice posted
/// before the language table is loaded waits for it while start-up runs. Self-contained: the look is in the
/// constants and <see cref="OnGui"/> only. While a banner shows it is on the system layer's stack; it takes no keys.
/// </summary>
public sealed class PlayerNotice : Component, IStackScreen
{
    public const float ShowSeconds = 10f;

    /// <summary>Banner edges in overlay layout units (1080 × 1920, origin top-left); it grows upwards with its lines.</summary>
    public const float Left = 40f, Width = 1000f, Bottom = 1890f;

    const float Padding = 30f;
    const float FontSize = 32f;
    const int CharsPerLine = 52;

    static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.9f);
    static readonly Color Edge = new(1f, 0.78f, 0.2f, 1f);
    static readonly GuiStyle LatinStyle = new(Color.White, FontSize, "Latin");
    static readonly GuiStyle ChineseStyle = new(Color.White, FontSize, "CJK");

    string? shown;
    GuiStyle style = LatinStyle;
    float left;
    float height;

    /// <summary>Top edge of the banner on screen now (layout units).</summary>
    public float Top => Bottom - height;

    /// <summary>The text on screen now, wrapped as drawn, or null.</summary>
    public string? Current => shown;

    /// <summary>Creates the banner on an object that survives scene changes.</summary>
    public static PlayerNotice Create(GameHost host)
    {
        var obj = new SceneObject(host, "PlayerNotice");
        obj.DontDestroyOnLoad();
        return obj.AddComponent<PlayerNotice>();
    }

    protected override void Update()
    {
        if (shown != null)
        {
            left -= Host.Time.DeltaTime;
            if (left <= 0f || PressedInside())
            {
                shown = null;
                GameUIManager.Inst?.CloseScreen(this);
            }
        }

        if (shown == null && Host.Notices.TryPeek(out PlayerNoticeItem next))
        {
            EnLanguage language = GameSetting.Current?.data.language ?? EnLanguage.EN;
            string? text = NoticeWording.Word(next, language, LanguageConfigTable.Inst.Get);
            if (text == null && StartupRunning)
            {
                return;
            }

            Host.Notices.TryTake(out _);

            // In the log too (in English, as the log is): what the player was told, for a report and for runs without a window.
            Log.Info("Player notice: {0}", next.Text);
            text ??= next.Text;
            style = language == EnLanguage.CH && text != next.Text ? ChineseStyle : LatinStyle;
            shown = TextWrap.Wrap(text, CharsPerLine, breakPaths: true);
            int lines = shown.Count(c => c == '\n') + 1;
            height = 2 * Padding + lines * FontSize * 1.3f;
            left = ShowSeconds;
            GameUIManager.Inst?.PushScreen(this, UILayerEnum.System);
        }
    }

    /// <summary>A banner takes no keys: back goes to the screen beneath it.</summary>
    public BackAnswer OnBack(BackKey key) => BackAnswer.PassDown;

    static bool StartupRunning => GameGlobal.HasInstance && GameGlobal.Inst is { loadingEnd: false, startupError: null };

    bool PressedInside()
    {
        if (!Host.Input.PrimaryDown || Host.Screen.Height <= 0)
        {
            return false;
        }

        float scale = Gui.LayoutHeight / Host.Screen.Height;
        System.Numerics.Vector2 p = Host.Input.PressPosition * scale;
        return p.X >= Left && p.X <= Left + Width && p.Y >= Top && p.Y <= Bottom;
    }

    protected override void OnGui(Gui gui)
    {
        if (shown == null)
        {
            return;
        }

        gui.Box(Left - 4, Top - 4, Width + 8, height + 8, Edge);
        gui.Box(Left, Top, Width, height, Panel);
        gui.Label(Left + Padding, Top + Padding, shown, style, Width - 2 * Padding);
    }
}
