using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Online;

/// <summary>
/// How the rewarded-video service shows an ad: a full-window overlay above every screen, playing a short of the
/// game's own art (a suspect walks into the crowd, decoys stroll by, smoke, the arrest and the badges) with a
/// countdown and a close button. The close button (or Esc) ends the ad early; the countdown's end finishes it; a
/// click on the video counts as a click on the ad. Presses elsewhere stop at the overlay. On the system layer's
/// stack while shown, so back comes to it and to no screen beneath.
/// </summary>
public sealed class RewardedVideoOverlay : Component, IStackScreen
{
    /// <summary>Above every screen layer.</summary>
    public const int SORTING_ORDER = 30000;

    public const string CLOSE_NAME = "R_Close_Button";
    public const string COUNTDOWN_NAME = "R_Countdown_Text";
    public const string VIDEO_NAME = "R_Video_Button";

    const float StageSize = 960f;
    const float FaceScale = 0.62f;

    // Part sprite sizes and offsets (pixels at the art's 200 px/unit, y up) from the face frame, in drawing order.
    static readonly (string Kind, float Y, float W, float H)[] FaceParts =
    {
        ("ear", 0.0275f, 480, 144),
        ("face", 0f, 512, 512),
        ("eye", 0.11f, 450, 134),
        ("mouth", -0.4125f, 512, 192),
        ("nose", -0.1513f, 400, 332),
        ("head", 0.66f, 464, 176),
    };

    readonly List<(RectTransform Rect, float Y, float W, float H)> face = new();
    readonly List<(RectTransform Rect, Image Image, float Lane, float Speed, float Phase)> decoys = new();
    readonly List<(RectTransform Rect, Image Image, float Phase)> puffs = new();

    AdPlayback? playback;
    float time;
    Text? countdown;
    RectTransform? marker;
    Image? markerImage;
    RectTransform? badge;
    RectTransform? title;

    /// <summary>The ad being shown.</summary>
    public AdPlayback? Playback => playback;

    /// <summary>Seconds of video shown so far.</summary>
    public float Elapsed => time;

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => playback == null ? 0 : Math.Max(0, (int)MathF.Ceiling(playback.length - time - 1e-4f));

    /// <summary>Shows <paramref name="ad"/> in the running host; the service's presenter.</summary>
    public static bool Show(AdPlayback ad)
    {
        GameHost? host = GameHost.Current;
        if (host == null)
        {
            return false;
        }

        var root = new SceneObject(host, "RewardedVideoOverlay");
        root.DontDestroyOnLoad();
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        RewardedVideoOverlay overlay = root.AddComponent<RewardedVideoOverlay>();
        overlay.Build(ad);
        GameUIManager.Inst?.PushScreen(overlay, UILayerEnum.System);
        return true;
    }

    /// <summary>The overlay on screen in the running host, or null.</summary>
    public static RewardedVideoOverlay? Current => GameHost.Current?.Scene.FindLive<RewardedVideoOverlay>();

    void Build(AdPlayback ad)
    {
        playback = ad;
        GameRandom random = Host.Random;
        bool english = GameSetting.Current?.data.language == EnLanguage.EN;
        string font = english ? "Latin" : "CJK";

        // A press anywhere off the video and the close button lands here and does nothing.
        Image back = Node(gameObject, "R_Back").AddComponent<Image>();
        back.gameObject.GetComponent<RectTransform>()!.Stretch();
        back.color = new Color(0.04f, 0.04f, 0.07f, 0.97f);
        back.drawWithoutSprite = true;

        SceneObject video = Node(gameObject, VIDEO_NAME, size: new Vector2(StageSize, StageSize), offset: new Vector2(0f, -20f));
        Image frame = video.AddComponent<Image>();
        frame.color = new Color(0.55f, 0.75f, 0.95f);
        frame.drawWithoutSprite = true;
        video.AddComponent<Button>().onClick.AddListener(() => playback?.Click());

        Image map = Node(video, "R_Map").AddComponent<Image>();
        map.gameObject.GetComponent<RectTransform>()!.Stretch();
        LoadSprite(map, $"map_{random.Range(1, 6):00}");

        for (int i = 0; i < 3; i++)
        {
            SceneObject d = Node(video, "R_Decoy" + i, anchor: Vector2.Zero, size: new Vector2(190f, 260f));
            Image img = d.AddComponent<Image>();
            img.preserveAspect = true;
            LoadSprite(img, $"decoy_{random.Range(1, 9):00}");
            decoys.Add((d.GetComponent<RectTransform>()!, img, 0.38f + 0.22f * i, 150f + 60f * i, i * 0.37f));
        }

        foreach ((string kind, float y, float w, float h) in FaceParts)
        {
            SceneObject part = Node(video, "R_Face_" + kind, anchor: Vector2.Zero);
            Image img = part.AddComponent<Image>();
            LoadSprite(img, $"{kind}_{random.Range(1, 23):00}");
            face.Add((part.GetComponent<RectTransform>()!, y, w, h));
        }

        for (int i = 0; i < 3; i++)
        {
            SceneObject p = Node(video, "R_Smoke" + i, anchor: Vector2.Zero, size: new Vector2(220f, 220f));
            Image img = p.AddComponent<Image>();
            LoadSprite(img, "fx_smoke");
            puffs.Add((p.GetComponent<RectTransform>()!, img, i / 3f));
        }

        SceneObject m = Node(video, "R_Marker", anchor: Vector2.Zero, size: new Vector2(260f, 260f));
        marker = m.GetComponent<RectTransform>();
        markerImage = m.AddComponent<Image>();
        markerImage.preserveAspect = true;
        LoadSprite(markerImage, "fx_arrest");

        SceneObject b = Node(video, "R_Badge", anchor: new Vector2(1f, 1f), size: new Vector2(240f, 240f), offset: new Vector2(-150f, -150f));
        badge = b.GetComponent<RectTransform>();
        Image badgeImg = b.AddComponent<Image>();
        badgeImg.preserveAspect = true;
        LoadSprite(badgeImg, "badge_power_S");

        SceneObject t = Node(video, "R_TitleBadge", anchor: new Vector2(0f, 1f), size: new Vector2(240f, 240f), offset: new Vector2(150f, -150f));
        title = t.GetComponent<RectTransform>();
        Image titleImg = t.AddComponent<Image>();
        titleImg.preserveAspect = true;
        LoadSprite(titleImg, $"badge_title_{random.Range(1, 11):00}");

        SceneObject c = Node(gameObject, COUNTDOWN_NAME, anchor: new Vector2(0f, 0f), size: new Vector2(200f, 110f), offset: new Vector2(150f, 110f));
        Image cBack = c.AddComponent<Image>();
        cBack.color = new Color(0f, 0f, 0f, 0.55f);
        cBack.drawWithoutSprite = true;
        cBack.raycastTarget = false;
        countdown = Node(c, "R_Countdown_Label").AddComponent<Text>();
        countdown.gameObject.GetComponent<RectTransform>()!.Stretch();
        countdown.fontSize = 60f;
        countdown.font = "Latin";

        SceneObject close = Node(gameObject, CLOSE_NAME, anchor: new Vector2(1f, 0f), size: new Vector2(120f, 120f), offset: new Vector2(-110f, 110f));
        Image closeImg = close.AddComponent<Image>();
        closeImg.preserveAspect = true;
        LoadSprite(closeImg, "ui_icon_close");
        close.AddComponent<Button>().onClick.AddListener(CloseEarly);

        Text caption = Node(gameObject, "R_Caption_Text", anchor: new Vector2(0.5f, 1f), size: new Vector2(1000f, 140f), offset: new Vector2(0f, -170f)).AddComponent<Text>();
        caption.font = font;
        caption.fontSize = 52f;
        caption.text = english ? "Your game goes on after the video" : "视频结束后继续游戏";

        Animate();
    }

    static SceneObject Node(SceneObject parent, string name, Vector2? anchor = null, Vector2? size = null, Vector2? offset = null)
    {
        var node = new SceneObject(parent.Host, name);
        node.SetParent(parent, keepWorld: false);
        RectTransform rect = node.AddComponent<RectTransform>();
        Vector2 a = anchor ?? new Vector2(0.5f, 0.5f);
        rect.anchorMin = a;
        rect.anchorMax = a;
        rect.size = size ?? new Vector2(100f, 100f);
        rect.offset = offset ?? Vector2.Zero;
        return node;
    }

    void LoadSprite(Image image, string address)
    {
        NuvResManager? res = NuvResManager.Inst;
        if (res == null)
        {
            return;
        }

        res.LoadAssetAsync<Sprite>(address, s =>
        {
            if (image.IsAlive)
            {
                image.sprite = s;
            }
        });
    }

    void CloseEarly()
    {
        playback?.Close();
        Leave();
    }

    void Leave()
    {
        gameObject.Destroy();
        GameUIManager.Inst?.CloseScreen(this);
    }

    /// <summary>Esc or the gamepad's B is the close button; Start does nothing.</summary>
    public BackAnswer OnBack(BackKey key)
    {
        if (key != BackKey.Back)
        {
            return BackAnswer.Ignored;
        }

        CloseEarly();
        return BackAnswer.Taken;
    }

    protected override void Update()
    {
        if (playback == null || playback.isClosed)
        {
            Leave();
            return;
        }

        time += Host.Time.DeltaTime;
        if (time >= playback.length)
        {
            time = playback.length;
            playback.Finish();
            Leave();
            return;
        }

        Animate();
    }

    /// <summary>Places the short's pieces for the time shown so far.</summary>
    void Animate()
    {
        float length = playback?.length ?? 1f;
        float k = Math.Clamp(time / length, 0f, 1f);
        countdown!.text = SecondsLeft.ToString(CultureInfo.InvariantCulture);

        // The suspect walks in from the left and stops in the middle, bobbing.
        float walk = Smooth(Math.Clamp(k / 0.45f, 0f, 1f));
        float fx = -200f + walk * (StageSize * 0.5f + 200f);
        float fy = StageSize * 0.55f + MathF.Sin(time * 9f) * 12f * (1f - walk * 0.7f);
        foreach ((RectTransform rect, float y, float w, float h) in face)
        {
            rect.offset = new Vector2(fx, fy - y * 200f * FaceScale);
            rect.size = new Vector2(w * FaceScale, h * FaceScale);
        }

        // Decoys stroll right to left inside the video, fading in and out at its edges (nothing clips the overlay).
        const float margin = 100f;
        foreach ((RectTransform rect, Image img, float lane, float speed, float phase) in decoys)
        {
            float span = StageSize - 2f * margin;
            float run = (time * speed + phase * span) % span;
            float edge = Math.Min(run, span - run) / 80f;
            rect.offset = new Vector2(StageSize - margin - run, StageSize * lane + MathF.Sin(time * 7f + phase * 6f) * 10f);
            img.color = new Color(1f, 1f, 1f, Math.Clamp(edge, 0f, 1f));
        }

        // Smoke puffs rise beside the suspect.
        foreach ((RectTransform rect, Image img, float phase) in puffs)
        {
            float p = (time / 1.4f + phase) % 1f;
            float side = phase < 0.5f ? -1f : 1f;
            rect.size = new Vector2(100f + 160f * p, 100f + 160f * p);
            rect.offset = new Vector2(fx + side * (190f + 60f * phase), fy + 150f - 120f * p);
            img.color = new Color(1f, 1f, 1f, 0.7f * (1f - p));
        }

        // The arrest lands at 60 %, the rating badge at 75 % and the title at 88 %.
        markerImage!.color = new Color(1f, 1f, 1f, k >= 0.6f ? 1f : 0f);
        marker!.offset = new Vector2(fx - 80f, fy - 90f);
        badge!.gameObject.LocalScale = Vector3.One * Pop(k, 0.75f);
        title!.gameObject.LocalScale = Vector3.One * Pop(k, 0.88f);
    }

    static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>0 before <paramref name="at"/>, then a quick overshooting grow to 1.</summary>
    static float Pop(float k, float at)
    {
        if (k < at)
        {
            return 0f;
        }

        float p = Math.Clamp((k - at) / 0.06f, 0f, 1f);
        return p < 1f ? 1.25f * Smooth(p) : 1f;
    }
}
