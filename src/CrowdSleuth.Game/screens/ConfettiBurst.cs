using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// Paper confetti tumbling down over a screen for a few seconds, then gone. Never started with reduced motion.
/// The pieces take no press, so the screen's buttons work through them.
/// </summary>
public sealed class ConfettiBurst : Component
{
    public const string NODE_NAME = "Confetti";
    public const int PIECES = 48;
    public const float SECONDS = 2.6f;

    static readonly Color[] Palette =
    {
        Color.FromHex("#FFC93C"), Color.FromHex("#EF4B4B"), Color.FromHex("#5DC26A"), Color.FromHex("#B47CF0"), Color.FromHex("#3C9DEF"),
    };

    readonly List<Piece> pieces = new();
    float clock;

    sealed class Piece
    {
        public required RectTransform Rect;
        public required float X;
        public required float Fall;
        public required float Sway;
        public required float Phase;
        public required float Spin;
        public required Vector2 Size;
    }

    /// <summary>Starts a burst over <paramref name="screen"/>; null (nothing shown) with reduced motion.</summary>
    public static ConfettiBurst? Launch(SceneObject screen)
    {
        if (GameSetting.ReducedMotion)
        {
            return null;
        }

        var node = new SceneObject(screen.Host, NODE_NAME);
        node.SetParent(screen, keepWorld: false);
        node.AddComponent<RectTransform>().Stretch();
        return node.AddComponent<ConfettiBurst>();
    }

    protected override void Start()
    {
        // Its own generator: the round's draws stay the same with or without confetti.
        var random = new GameRandom(RandomSeed.Fresh());
        for (int i = 0; i < PIECES; i++)
        {
            var node = new SceneObject(Host, "Piece");
            node.SetParent(gameObject, keepWorld: false);
            RectTransform rect = node.AddComponent<RectTransform>();
            rect.anchorMin = rect.anchorMax = new Vector2(0f, 0f);
            var size = new Vector2(random.Range(16f, 28f), random.Range(9f, 15f));
            rect.size = size;
            Image image = node.AddComponent<Image>();
            image.drawWithoutSprite = true;
            image.raycastTarget = false;
            image.color = Palette[i % Palette.Length];
            float x = random.Range(0f, UiSystem.ReferenceWidth);
            rect.offset = new Vector2(x, -random.Range(20f, 600f));
            pieces.Add(new Piece
            {
                Rect = rect,
                X = x,
                Fall = random.Range(600f, 1000f),
                Sway = random.Range(20f, 60f),
                Phase = random.Range(0f, MathF.Tau),
                Spin = random.Range(4f, 9f),
                Size = size,
            });
        }
    }

    protected override void Update()
    {
        float dt = Host.Time.DeltaTime;
        clock += dt;
        if (clock >= SECONDS)
        {
            gameObject.Destroy();
            return;
        }

        foreach (Piece p in pieces)
        {
            // Falls, sways and turns over: the width swings through its edge-on look.
            Vector2 at = p.Rect.offset;
            p.Rect.offset = new Vector2(p.X + MathF.Sin(p.Phase + clock * 3f) * p.Sway, at.Y + p.Fall * dt);
            p.Rect.size = new Vector2(p.Size.X * MathF.Max(0.15f, MathF.Abs(MathF.Cos(p.Phase + clock * p.Spin))), p.Size.Y);
            p.Rect.Invalidate();
        }
    }
}
