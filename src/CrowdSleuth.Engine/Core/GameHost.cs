using System.Globalization;

namespace CrowdSleuth.Engine;

/// <summary>
/// A running world: scene, clock, timed tasks, input, picking, assets, storage, sound and drawing. The desktop
/// host drives it from a window; the headless host from a manual clock. Game code reaches the running host
/// through <see cref="Current"/>, which is resolved per async flow, so tests can run hosts side by side.
/// </summary>
public abstract class GameHost : IDisposable
{
    static readonly AsyncLocal<GameHost?> CurrentHost = new();

    readonly HostOptions options;
    readonly DrawList drawList = new();
    readonly Gui gui;

    // Made once: a method group passed each frame would allocate a delegate per frame.
    readonly Action<bool> broadcastFocus;
    PrefsStore? prefs;
    DeviceInfo? device;
    FileLogSink? fileSink;
    HttpService? http;
    bool disposed;

    protected GameHost(HostOptions options, IGraphicsBackend graphics, IAudioBackend audio)
    {
        this.options = options;
        DataDir = Path.GetFullPath(options.DataDir ?? DataDirectory.Default());
        DataDirectory.EnsureWritable(DataDir);
        MainThread = new MainThreadContext();
        LogCapture = new MemoryLogSink(options.LogLinesKept ?? int.MaxValue);
        Logger = new Logger(LogCapture);
        if (options.LogToConsole)
        {
            Logger.AddSink(new ConsoleLogSink());
        }

        if (options.LogToFile)
        {
            fileSink = new FileLogSink(Path.Combine(DataDir, "logs", "crowdsleuth.log"));
            Logger.AddSink(fileSink);
        }

        Graphics = graphics;
        Audio = audio;
        Time = new FrameClock();
        Scene = new Scene(this);
        broadcastFocus = Scene.BroadcastFocus;
        Tasks = new TimedTasks(this);
        Input = new PointerInput();
        Physics = new Physics2D(this);
        Services = new ServiceRegistry();
        Random = new GameRandom(options.Seed);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight, ScreenInfo.OrientationOf(options.ScreenWidth, options.ScreenHeight));
        Assets = new AssetStore(this, Path.GetFullPath(options.AssetsDir ?? HostOptions.DefaultAssetsDir));
        gui = new Gui(drawList);
        Ui = new UiSystem(this);
        Keys = new KeyInput();
        Reticle = new Reticle();
        MakeCurrent();
    }

    /// <summary>The host of the current async flow, or null.</summary>
    public static GameHost? Current => CurrentHost.Value;

    /// <summary>The running host; throws when none runs.</summary>
    public static GameHost Require() => CurrentHost.Value ?? throw new InvalidOperationException("No game host is running.");

    public HostOptions Options => options;

    public string DataDir { get; }

    public Logger Logger { get; }

    /// <summary>Every line logged by this host, in order.</summary>
    public MemoryLogSink LogCapture { get; }

    public string? LogFilePath => fileSink?.Path;

    public FrameClock Time { get; }

    public Scene Scene { get; }

    public TimedTasks Tasks { get; }

    public PointerInput Input { get; }

    /// <summary>Keys pressed, for the desktop conventions (Esc, Enter, arrows).</summary>
    public KeyInput Keys { get; }

    /// <summary>The keyboard and gamepad crosshair that presses like the mouse.</summary>
    public Reticle Reticle { get; }

    /// <summary>The frame-rate ceiling a player's setting may change; null where the host paces no frames.</summary>
    public IFrameRateControl? FrameRate { get; set; }

    /// <summary>The window title; the desktop host shows it, null leaves the host's own.</summary>
    public string? Title { get; set; }

    /// <summary>
    /// Rumbles a connected gamepad at <paramref name="strength"/> (0..1) for <paramref name="seconds"/>; nothing
    /// happens without one. The headless host records the calls.
    /// </summary>
    public void Vibrate(float strength, float seconds)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(seconds) || seconds <= 0f)
        {
            return;
        }

        OnVibrate(Math.Clamp(strength, 0f, 1f), seconds);
    }

    protected virtual void OnVibrate(float strength, float seconds)
    {
    }

    /// <summary>The 2-D interface: pointer routing and drawing of canvases.</summary>
    public UiSystem Ui { get; }

    /// <summary>How text is measured for layout; the desktop host sets the real fonts' measure.</summary>
    public ITextMeasurer TextMeasure { get; protected set; } = new ApproximateTextMeasurer();

    public Physics2D Physics { get; }

    public ServiceRegistry Services { get; }

    public GameRandom Random { get; }

    public AssetStore Assets { get; }

    public IGraphicsBackend Graphics { get; }

    public IAudioBackend Audio { get; }

    public MainThreadContext MainThread { get; }

    public ScreenInfo Screen { get; protected set; }

    public Camera? MainCamera { get; internal set; }

    /// <summary>What the last frame drew.</summary>
    public DrawList DrawList => drawList;

    volatile bool quitRequested;

    /// <summary>The game asked to end, or the process was told to (SIGTERM, SIGINT); safe to read and set from any thread.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>The persistent key-value store, <c>prefs.db</c> in the data dir; opened on first use (see <see cref="PrefsStore"/>).</summary>
    public IKeyValueStore Prefs => prefs ??= PrefsStore.Open(DataDir, Notices);

    /// <summary>Messages for the player, posted by the engine and the game, shown by a component of the game.</summary>
    public PlayerNotices Notices { get; } = new();

    public DeviceInfo Device => device ??= new DeviceInfo(
        DeviceInfo.LoadOrCreateDeviceId(DataDir),
        options.Language ?? DeviceInfo.LanguageOf(CultureInfo.CurrentUICulture),
        options.IsDevelopment,
        options.ApiLevel);

    /// <summary>HTTP GET on one shared client for this host; created on first use, closed with the host.</summary>
    public HttpService Http => http ??= new HttpService(MainThread);

    /// <summary>
    /// Opens web pages in the system's browser (http and https only). The headless host records the addresses and
    /// opens nothing; the desktop host starts the system's opener.
    /// </summary>
    public SystemBrowser Browser { get; } = new(new RecordingUrlLauncher());

    /// <summary>The system clipboard; the headless host keeps the text in a <see cref="RecordingClipboard"/>.</summary>
    public IClipboard Clipboard { get; protected set; } = new RecordingClipboard();

    public void RequestQuit() => quitRequested = true;

    /// <summary>Makes this host the current one for the calling async flow.</summary>
    public void MakeCurrent() => CurrentHost.Value = this;

    /// <summary>Changes the viewport size (the desktop host reports its letterboxed game area).</summary>
    public void SetScreen(int width, int height) => Screen = new ScreenInfo(width, height, ScreenInfo.OrientationOf(width, height));

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds. The order of a frame is fixed here:
    /// 1 input (keys, the reticle's moves and presses, pointer events, focus changes broadcast to components; the
    ///   interface routes the pointer and takes a press that lands on a widget);
    /// 2 per-frame updates of active components (Start first where needed);
    /// 3 timed tasks that are due;
    /// 4 completions of asynchronous work posted to the main thread;
    /// 5 the delivery pass (LateUpdate: the event bus delivers here);
    /// 6 destruction of objects marked during the frame;
    /// 7 drawing into the draw list (the desktop host then renders it).
    /// </summary>
    public void RunFrame(float dt)
    {
        MakeCurrent();
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        MainThread.BindToCurrentThread();
        try
        {
            Time.Advance(dt);
            Keys.BeginFrame();
            Reticle.Update(Keys, Input, Screen, dt);
            Input.BeginFrame(broadcastFocus);
            Reticle.AfterPointer(Input);
            Ui.ProcessPointer(Input);
            Scene.RunUpdates();
            Tasks.RunDue();
            MainThread.Drain();
            Scene.RunLateUpdates();
            Scene.FlushDestroyed();
            BuildDrawList();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    void BuildDrawList()
    {
        drawList.Clear();
        Camera? cam = MainCamera;
        if (cam != null && cam.IsAlive)
        {
            drawList.Background = cam.backgroundColor;
            drawList.CameraCenter = new System.Numerics.Vector2(cam.gameObject.Position.X, cam.gameObject.Position.Y);
            drawList.CameraSize = cam.orthographicSize;
        }

        renderers.Clear();
        Scene.FindComponents(renderers);
        foreach (SpriteRenderer r in renderers)
        {
            if (r.sprite == null || r.color.A <= 0f)
            {
                continue;
            }

            var b = r.Bounds!.Value;
            drawList.AddWorld(new DrawItem
            {
                Kind = DrawKind.Sprite,
                Sprite = r.sprite,
                Color = r.color,
                Layer = r.sortingLayer,
                Order = r.sortingOrder,
                Id = r.gameObject.Id,
                FlipX = r.flipX,
                Min = new System.Numerics.Vector2(b.MinX, b.MinY),
                Max = new System.Numerics.Vector2(b.MaxX, b.MaxY),
                Source = r.gameObject.Name,
            });
        }

        renderers.Clear();
        texts.Clear();
        Scene.FindComponents(texts);
        foreach (TextRenderer t in texts)
        {
            if (string.IsNullOrEmpty(t.text))
            {
                continue;
            }

            var p = t.gameObject.Position;
            float s = t.size * t.gameObject.WorldScale.Y;
            drawList.AddWorld(new DrawItem
            {
                Kind = DrawKind.Text,
                Text = t.text,
                Font = t.font,
                TextSize = s,
                Align = t.align,
                Color = t.color,
                Layer = t.sortingLayer,
                Order = t.sortingOrder,
                Id = t.gameObject.Id,
                Min = new System.Numerics.Vector2(p.X, p.Y - s * 0.5f),
                Max = new System.Numerics.Vector2(p.X, p.Y + s * 0.5f),
                Source = t.gameObject.Name,
            });
        }

        texts.Clear();
        drawList.Sort();
        Ui.Draw(drawList);
        Scene.RunGui(gui);
        Reticle.Draw(gui, Screen);
    }

    readonly List<SpriteRenderer> renderers = new();
    readonly List<TextRenderer> texts = new();

    /// <summary>Runs <paramref name="action"/> on the main thread in the completions step of a frame.</summary>
    public void Post(Action action) => MainThread.Post(_ => action(), null);

    public virtual void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        MakeCurrent();
        try
        {
            Scene.DestroyAllNow();
        }
        catch (Exception e)
        {
            Log.Error("Shutdown: {0}", e.Message);
        }

        http?.Dispose();
        if (prefs != null)
        {
            prefs.Dispose();
            Logger.Write(LogLevel.Info, "Key-value store closed", Array.Empty<object?>());
        }

        fileSink?.Dispose();
        if (CurrentHost.Value == this)
        {
            CurrentHost.Value = null;
        }

        GC.SuppressFinalize(this);
    }
}
