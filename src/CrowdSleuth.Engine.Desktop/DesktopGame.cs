using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NumVector2 = System.Numerics.Vector2;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// The MonoGame window of a <see cref="DesktopHost"/>: polls mouse and keys, runs one host frame per MonoGame update
/// and renders the host's draw list in the draw step.
/// </summary>
internal sealed class DesktopGame : Game, IFrameRateControl
{
    /// <summary>Longest frame the game sees, seconds: a stall (window dragged, debugger) does not jump the game.</summary>
    public const float MaxFrameSeconds = 0.1f;

    readonly DesktopHost host;
    readonly DesktopOptions options;
    readonly MonoGameGraphicsBackend graphicsBackend;
    readonly GraphicsDeviceManager graphics;
    readonly Stopwatch frameTimer = new();
    readonly Stopwatch sinceDraw = new();

    /// <summary>Longest time a frame that only lands posted work may go undrawn (the screen still shows 60 frames a second).</summary>
    static readonly TimeSpan UndrawnFrameLimit = TimeSpan.FromSeconds(1.0 / 60);
    FramePacer pacer;

    // The ceiling the window takes when it opens: the command line's, or a setting asked for before that.
    int frameRateSetting;
    bool windowReady;
    readonly FrameStats? frameStats;
    bool recordNextDraw;
    readonly Stopwatch rumbleClock = Stopwatch.StartNew();
    double rumbleUntil = -1;
    GamePadState lastPad;
    string? appliedTitle;
    WindowPlacement? lastWindowed;
    DrawListRenderer? renderer;
    FontLibrary? fonts;

    // Read and checked on the thread pool while the window and its graphics device come up (the CJK font is 4 MB).
    readonly Task<FontLibrary> fontsLoading;
    bool wasLeftDown;
    bool pressOnGameArea;
    NumVector2 lastPointer = new(float.NaN, float.NaN);
    KeyboardState lastKeys;
    readonly KeyTaps keyTaps = new();
    int windowedWidth;
    int windowedHeight;
    bool quitting;
    int updatesWhileQuitting;
    bool screenshotDone;
    bool snapshotRequested;

    /// <summary>Leaves a screenshot of the next presented frame in the data dir's screenshots/, as F12 does.</summary>
    public void RequestScreenshot() => snapshotRequested = true;
    int snapshotCount;
    bool firstFramePresented;
    bool anyFrameRun;

    public DesktopGame(DesktopHost host, DesktopOptions options, MonoGameGraphicsBackend graphicsBackend)
    {
        this.host = host;
        this.options = options;
        this.graphicsBackend = graphicsBackend;
        windowedWidth = options.WindowWidth;
        windowedHeight = options.WindowHeight;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            IsFullScreen = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;

        // Unfocused, the pacer holds frames to 12 a second; frames keep running so timers still fire.
        pacer = new FramePacer(FramePacer.CeilingFor(options.MaxFramesPerSecond, null));
        frameRateSetting = options.MaxFramesPerSecond;
        host.FrameRate = this;
        frameStats = options.FrameStatsPath != null ? new FrameStats() : null;
        InactiveSleepTime = TimeSpan.Zero;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        fontsLoading = Task.Run(() => FontLibrary.Load(host.Assets.RootDir, host.Logger));
        Activated += (_, _) => host.Input.QueueFocus(true);
        Deactivated += (_, _) => host.Input.QueueFocus(false);
        Window.KeyDown += (_, e) => keyTaps.OnKeyDown(e.Key);
        Window.KeyUp += (_, e) => keyTaps.OnKeyUp(e.Key);
    }

    public bool ScreenshotFailed { get; private set; }

    /// <summary>The game area inside the window, as of the last frame.</summary>
    public Letterbox GameArea { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        graphicsBackend.Attach(GraphicsDevice);
#pragma warning disable RS0030 // The window's start-up edge: the first frame cannot be drawn without the fonts read on a worker meanwhile.
        fonts = fontsLoading.GetAwaiter().GetResult();
#pragma warning restore RS0030
        foreach (var (file, why) in fonts.Refused)
        {
            host.Notices.Post(PlayerNotices.DamagedFontKeyPrefix + file,
                $"A font file is damaged and is not used: {file} ({why}). Text is drawn with another font. Reinstalling the game repairs it.");
        }

        foreach (var (file, _) in fonts.Repaired)
        {
            host.Notices.Post(PlayerNotices.DamagedFontKeyPrefix + file,
                $"A font file is damaged: {file}. A few characters are drawn as boxes. Reinstalling the game repairs it.");
        }

        renderer = new DrawListRenderer(GraphicsDevice, graphicsBackend, fonts);
        host.UseTextMeasure(new FontTextMeasurer(fonts));
        host.Ui.CursorChanged = c => Mouse.SetCursor(c == UiCursor.Hand ? MouseCursor.Hand : MouseCursor.Arrow);
        if (!SdlMouseButtons.Start())
        {
            host.Logger.Write(LogLevel.Info, "Mouse button events unavailable ({0}): a click shorter than a frame may be missed", new object?[] { SdlNative.LastError() });
        }

        RestorePlacement();
        UpdateGameArea();
        windowReady = true;
        SetFrameRateLimit(frameRateSetting);
    }

    /// <summary>A player's setting; <c>--max-fps</c> (always 0 or more) wins over it for the run.</summary>
    public bool RequestFrameRate(int framesPerSecond)
    {
        if (options.MaxFramesPerSecond != DesktopOptions.FollowDisplay)
        {
            host.Logger.Write(LogLevel.Info, "Frame-rate setting {0} not applied: --max-fps {1} holds for this run", new object?[] { framesPerSecond, options.MaxFramesPerSecond });
            return false;
        }

        // The display's rate is read from the window: before it opens, the setting waits for it.
        frameRateSetting = framesPerSecond;
        if (windowReady)
        {
            SetFrameRateLimit(framesPerSecond);
        }

        return true;
    }

    /// <summary>
    /// Frames a second while focused: <see cref="DesktopOptions.FollowDisplay"/>, a number, or 0 for no ceiling
    /// (see <see cref="DesktopOptions.MaxFramesPerSecond"/>).
    /// </summary>
    public void SetFrameRateLimit(int setting)
    {
        int? display = setting == DesktopOptions.FollowDisplay ? SdlNative.RefreshRate(Window.Handle) : null;
        int ceiling = FramePacer.CeilingFor(setting, display);
        pacer = new FramePacer(ceiling);
        string why = setting == DesktopOptions.FollowDisplay ? (display != null ? "the display's rate" : "the display's rate is unknown") : "as set";
        host.Logger.Write(LogLevel.Info, "Frames a second while focused: {0} ({1})", new object?[] { ceiling == 0 ? "no ceiling" : ceiling, why });
    }

    /// <summary>Puts the window where the last run left it (its size too, unless the command line gave one), on a display that is there now.</summary>
    void RestorePlacement()
    {
        if (options.PlacementFile is not string file || WindowPlacement.Load(file) is not WindowPlacement saved)
        {
            return;
        }

        if (!options.RestoreSize)
        {
            saved = saved with { Width = options.WindowWidth, Height = options.WindowHeight };
        }

        List<WindowPlacement> displays = SdlNative.DisplayBounds();
        if (displays.Count == 0)
        {
            DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            displays.Add(new WindowPlacement(0, 0, mode.Width, mode.Height));
        }

        WindowPlacement placed = WindowPlacement.Clamp(saved, displays);
        if (placed.Width != GraphicsDevice.PresentationParameters.BackBufferWidth || placed.Height != GraphicsDevice.PresentationParameters.BackBufferHeight)
        {
            graphics.PreferredBackBufferWidth = placed.Width;
            graphics.PreferredBackBufferHeight = placed.Height;
            graphics.ApplyChanges();
        }

        Window.Position = new Point(placed.X, placed.Y);
        host.Logger.Write(LogLevel.Info, "Window placed at {0},{1} size {2}x{3}", new object?[] { placed.X, placed.Y, placed.Width, placed.Height });
    }

    WindowPlacement CurrentPlacement() => new(Window.Position.X, Window.Position.Y, Window.ClientBounds.Width, Window.ClientBounds.Height);

    void SavePlacement()
    {
        if (options.PlacementFile is not string file || GraphicsDevice == null)
        {
            return;
        }

        WindowPlacement? now = graphics.IsFullScreen ? lastWindowed : CurrentPlacement();
        if (now is WindowPlacement p && p.Width >= WindowPlacement.MinSide && p.Height >= WindowPlacement.MinSide)
        {
            p.Save(file, host.Logger);
        }
    }

    string[]? crash;
    string crashHeading = CrashPanel.WindowTitle;
    string crashHint = CrashPanel.CloseHint;
    SpriteBatch? crashBatch;
    bool crashShown;
    bool closeCrash;
    bool quitAskedBeforeCrash;
    double crashAtGameTime;
    readonly Stopwatch crashClock = new();

    /// <summary>The crash panel was drawn at least once.</summary>
    public bool CrashShown => crashShown;

    /// <summary>
    /// From now on the window shows the crash panel instead of the game, until the player closes it; run the loop
    /// again after this. The game's frames stop for good.
    /// </summary>
    public void ShowCrash(string[] paragraphs, string heading = CrashPanel.WindowTitle, string hint = CrashPanel.CloseHint)
    {
        crash = paragraphs;
        crashHeading = heading;
        crashHint = hint;
        quitting = false;

        // A logout or shutdown (SIGTERM) closes the panel as it closes the game.
        quitAskedBeforeCrash = host.QuitRequested;

        // --quit-after still ends the run: the panel's time counts on from the game time the crash stopped at.
        crashAtGameTime = host.Time.TimeExact;
        crashClock.Restart();
        Window.Title = heading;

        // Buffered, so that a tap shorter than a frame still closes it.
        Window.KeyDown += (_, e) => closeCrash |= e.Key is Keys.Enter or Keys.Escape;
    }

    void UpdateCrash()
    {
        KeyboardState keys = Keyboard.GetState();
        GamePadState pad = GamePad.GetState(PlayerIndex.One);
        bool close = closeCrash || (keys.IsKeyDown(Keys.Enter) && !lastKeys.IsKeyDown(Keys.Enter))
            || (keys.IsKeyDown(Keys.Escape) && !lastKeys.IsKeyDown(Keys.Escape))
            || (pad.IsButtonDown(Buttons.A) && !lastPad.IsButtonDown(Buttons.A))
            || (pad.IsButtonDown(Buttons.B) && !lastPad.IsButtonDown(Buttons.B));
        lastKeys = keys;
        lastPad = pad;
        bool timeUp = options.QuitAfterSeconds is float limit && crashAtGameTime + crashClock.Elapsed.TotalSeconds >= limit;
        if ((close && crashShown) || (host.QuitRequested && !quitAskedBeforeCrash) || timeUp)
        {
            Exit();
        }

#pragma warning disable RS0030 // The window's own loop, showing only the crash: a short sleep keeps it from spinning a core.
        Thread.Sleep(30);
#pragma warning restore RS0030
    }

    protected override void Update(GameTime gameTime)
    {
        if (crash != null)
        {
            UpdateCrash();
            return;
        }

        if (quitting)
        {
            // The run ends once its last frame is presented. MonoGame runs one update before the first draw, and a
            // minimised window may draw nothing at all: after a few frames without a draw, end it anyway.
            if (++updatesWhileQuitting >= 3)
            {
                SaveScreenshotOnce();
                Exit();
            }

            return;
        }

        PaceFrame();
        ReportFrameRate();
        base.Update(gameTime);
        UpdateGameArea();
        ApplyTitle();
        StopRumbleWhenDue();
        frameStats?.BeginUpdate(host.Time.TimeExact);
        PollKeys();
        PollGamePad();
        PollPointer();
        float dt = Math.Clamp((float)gameTime.ElapsedGameTime.TotalSeconds, 0f, MaxFrameSeconds);
        host.RunFrame(dt);
        frameStats?.EndUpdate();
        anyFrameRun = true;

        // While loads chain one after another (start-up's tables and templates, each asked for when the one before
        // is in), the frames in between need not all be drawn: drawing each, and with vsync waiting for the screen,
        // made every link of the chain cost a whole frame.
        if (firstFramePresented && frameStats == null && sinceDraw.Elapsed < UndrawnFrameLimit
            && (host.MainThread.Pending > 0 || host.Assets.InFlight > 0))
        {
            SuppressDraw();
        }
        else if (firstFramePresented && !quitting && !FramePacer.ShouldDraw(sinceDraw.Elapsed, IsActive, SdlNative.IsMinimised(Window.Handle)))
        {
            // In the background a few frames a second are drawn, minimised none; the game's timers run on.
            SuppressDraw();
        }
        if (frameStats is { Done: true } && !recordNextDraw && !quitting)
        {
            recordNextDraw = true;
        }

        if (host.QuitRequested || (options.QuitAfterSeconds is float limit && host.Time.TimeExact >= limit - TimedTasks.TimeEpsilon))
        {
            quitting = true;
            host.Logger.Write(LogLevel.Info, "Quitting after {0} frames, {1} s of game time", new object?[] { host.Time.FrameCount, host.Time.Time.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) });
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (crash != null)
        {
            crashBatch ??= new SpriteBatch(GraphicsDevice);
            if (!CrashPanel.Draw(GraphicsDevice, crashBatch, fonts?.For("Latin"), crash, crashHeading, crashHint))
            {
                // No font to write with: leave it to the message box.
                Exit();
            }
            else if (!crashShown)
            {
                crashShown = true;
                Console.Error.WriteLine(crashHeading == CrashPanel.WindowTitle ? "Crash panel shown" : "Message window shown");
            }

            return;
        }

        base.Draw(gameTime);
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        if (recordNextDraw && !quitting)
        {
            WriteFrameStats(pp.BackBufferWidth, pp.BackBufferHeight);
            return;
        }

        frameStats?.BeginDraw();
        renderer!.Render(host.DrawList, pp.BackBufferWidth, pp.BackBufferHeight);
        frameStats?.EndDraw();
    }

    /// <summary>Renders once more while recording the sprite draws, writes them under the figures, and ends the run.</summary>
    void WriteFrameStats(int width, int height)
    {
        string path = Path.GetFullPath(options.FrameStatsPath!);
        var draws = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        renderer!.RecordTo = draws;
        renderer.Render(host.DrawList, width, height);
        renderer.RecordTo = null;
        string summary = frameStats!.Summary();
        Letterbox area = Letterbox.Fit(width, height);
        File.WriteAllText(path, $"# {summary}\n# area {area.X} {area.Y} {area.Width} {area.Height} texts {renderer.RecordedTexts}\n{draws}");
        host.Logger.Write(LogLevel.Info, "Frame stats: {0} (written to {1})", new object?[] { summary, path });
        quitting = true;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        sinceDraw.Restart();
        drawnSinceReport++;
        if (crash != null)
        {
            return;
        }

        if (!firstFramePresented)
        {
            firstFramePresented = true;
            using Process self = Process.GetCurrentProcess();
            double sinceStart = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
            host.Logger.Write(LogLevel.Info, "First frame presented {0} ms after process start", new object?[] { Math.Round(sinceStart) });
        }

        if (snapshotRequested && anyFrameRun)
        {
            snapshotRequested = false;
            string name = $"screenshot-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{++snapshotCount}.png";
            SaveScreenshot(Path.Combine(host.DataDir, "screenshots", name));
        }

        // The last frame is on screen: leave its screenshot and end the run.
        if (quitting)
        {
            SaveScreenshotOnce();
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closing the window also leaves the screenshot, if one was asked for.
        SaveScreenshotOnce();
        SavePlacement();
        if (rumbleUntil >= 0)
        {
            GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
        }

        base.OnExiting(sender, args);
    }

    /// <summary>Sleeps off what is left of the shortest frame allowed; the time slept counts in the next frame's length.</summary>
    void PaceFrame()
    {
        while (frameTimer.IsRunning)
        {
            TimeSpan wait = pacer.WaitBeforeNextFrame(frameTimer.Elapsed, IsActive);
            if (wait <= TimeSpan.Zero)
            {
                break;
            }

            if (!IsActive)
            {
#pragma warning disable RS0030 // Frame pacing of the window's loop, which owns the main thread: unfocused, nothing else runs on it.
                Thread.Sleep(wait);
#pragma warning restore RS0030
                break;
            }

            // Focused, work posted for the main thread (a file read or request completing) starts the next frame
            // at once: a chain of loads, such as start-up's, then waits on the disk and not on the frame rate.
            if (host.MainThread.WaitForWork(wait))
            {
                break;
            }
        }

        frameTimer.Restart();
    }

    readonly Stopwatch sinceReport = Stopwatch.StartNew();
    int drawnSinceReport;
    int runSinceReport;

    void ReportFrameRate()
    {
        runSinceReport++;
        if (!options.LogFrameRate || sinceReport.Elapsed.TotalSeconds < 2.0)
        {
            return;
        }

        host.Logger.Write(LogLevel.Info, "Frames drawn: {0} in {1} s ({2} run)", new object?[]
        {
            drawnSinceReport, sinceReport.Elapsed.TotalSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), runSinceReport,
        });
        drawnSinceReport = 0;
        runSinceReport = 0;
        sinceReport.Restart();
    }

    void ApplyTitle()
    {
        if (host.Title is string title && !string.Equals(title, appliedTitle, StringComparison.Ordinal))
        {
            appliedTitle = title;
            Window.Title = title;
        }
    }

    /// <summary>Rumbles the first gamepad, if one is connected; a later call replaces an earlier one.</summary>
    internal void Rumble(float strength, float seconds)
    {
        if (!GamePad.GetCapabilities(PlayerIndex.One).IsConnected)
        {
            return;
        }

        if (GamePad.SetVibration(PlayerIndex.One, strength, strength))
        {
            rumbleUntil = rumbleClock.Elapsed.TotalSeconds + seconds;
        }
    }

    void StopRumbleWhenDue()
    {
        if (rumbleUntil >= 0 && rumbleClock.Elapsed.TotalSeconds >= rumbleUntil)
        {
            rumbleUntil = -1;
            GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
        }
    }

    static readonly (Buttons Button, GameKey Key)[] PadMap =
    {
        (Buttons.DPadUp, GameKey.Up), (Buttons.DPadDown, GameKey.Down), (Buttons.DPadLeft, GameKey.Left),
        (Buttons.DPadRight, GameKey.Right), (Buttons.A, GameKey.Enter), (Buttons.B, GameKey.Escape),
        (Buttons.Start, GameKey.Pause),
    };

    /// <summary>The first gamepad: d-pad as arrows, A as Enter, B as Escape, Start as Pause, the left stick as is.</summary>
    void PollGamePad()
    {
        GamePadState pad = GamePad.GetState(PlayerIndex.One);
        if (!pad.IsConnected)
        {
            host.Keys.Stick = System.Numerics.Vector2.Zero;
            lastPad = pad;
            return;
        }

        foreach ((Buttons button, GameKey key) in PadMap)
        {
            if (pad.IsButtonDown(button) && !lastPad.IsButtonDown(button))
            {
                host.Keys.QueuePress(key);
            }
        }

        Microsoft.Xna.Framework.Vector2 stick = pad.ThumbSticks.Left;
        host.Keys.Stick = new System.Numerics.Vector2(stick.X, stick.Y);
        KeyboardState keys = Keyboard.GetState();
        host.Keys.SetHeld(GameKey.Up, keys.IsKeyDown(Keys.Up) || pad.IsButtonDown(Buttons.DPadUp));
        host.Keys.SetHeld(GameKey.Down, keys.IsKeyDown(Keys.Down) || pad.IsButtonDown(Buttons.DPadDown));
        host.Keys.SetHeld(GameKey.Left, keys.IsKeyDown(Keys.Left) || pad.IsButtonDown(Buttons.DPadLeft));
        host.Keys.SetHeld(GameKey.Right, keys.IsKeyDown(Keys.Right) || pad.IsButtonDown(Buttons.DPadRight));
        lastPad = pad;
    }

    void UpdateGameArea()
    {
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        Letterbox area = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        if (area != GameArea)
        {
            GameArea = area;
            host.SetScreen(area.Width, area.Height);
        }
    }

    void PollPointer()
    {
        MouseState mouse = Mouse.GetState();
        var window = new NumVector2(mouse.X, mouse.Y);
        Letterbox area = GameArea;
        if (window != lastPointer)
        {
            lastPointer = window;
            if (area.Contains(window) || pressOnGameArea)
            {
                host.Input.QueueMove(area.ToGame(window));
            }
        }

        if (SdlMouseButtons.Watching)
        {
            // Every change since the last frame, each where it happened: a whole click inside one late frame counts.
            while (SdlMouseButtons.TryTake(out var change))
            {
                ApplyLeftButton(change.Down, new NumVector2(change.X, change.Y), area);
            }
        }
        else
        {
            ApplyLeftButton(mouse.LeftButton == ButtonState.Pressed, window, area);
        }
    }

    void ApplyLeftButton(bool down, NumVector2 window, Letterbox area)
    {
        if (down && !wasLeftDown)
        {
            // Presses on the bars are not the game's.
            pressOnGameArea = area.Contains(window);
            if (pressOnGameArea)
            {
                host.Input.QueuePress(area.ToGame(window));
            }
        }
        else if (!down && wasLeftDown && pressOnGameArea)
        {
            pressOnGameArea = false;
            host.Input.QueueRelease(area.ToGame(window));
        }

        wasLeftDown = down;
    }

    static readonly (Keys Key, GameKey GameKey)[] KeyMap =
    {
        (Keys.Escape, GameKey.Escape), (Keys.Enter, GameKey.Enter), (Keys.Up, GameKey.Up),
        (Keys.Down, GameKey.Down), (Keys.Left, GameKey.Left), (Keys.Right, GameKey.Right),
    };

    void PollKeys()
    {
        KeyboardState keys = Keyboard.GetState();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        while (keyTaps.TryTake(out Keys pressed))
        {
            switch (pressed)
            {
                case Keys.F12:
                    // F12 leaves a screenshot of the next presented frame in the data dir (players and the window tests).
                    snapshotRequested = true;
                    break;
                case Keys.F11:
                case Keys.Enter when alt:
                    ToggleFullScreen();
                    break;
                default:
                    foreach ((Keys key, GameKey gameKey) in KeyMap)
                    {
                        if (key == pressed)
                        {
                            host.Keys.QueuePress(gameKey);
                        }
                    }

                    break;
            }
        }

        foreach ((Keys key, GameKey gameKey) in KeyMap)
        {
            if (gameKey is GameKey.Up or GameKey.Down or GameKey.Left or GameKey.Right)
            {
                host.Keys.SetHeld(gameKey, keys.IsKeyDown(key));
            }
        }

        keyTaps.Reconcile(keys);
    }

    /// <summary>Borderless full screen at the desktop's resolution, and back to the last windowed size.</summary>
    void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen)
        {
            lastWindowed = CurrentPlacement();
            windowedWidth = Window.ClientBounds.Width;
            windowedHeight = Window.ClientBounds.Height;
            DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }

        graphics.ApplyChanges();
        UpdateGameArea();
        host.Logger.Write(LogLevel.Info, "Full screen {0}", new object?[] { graphics.IsFullScreen ? "on" : "off" });
    }

    void SaveScreenshotOnce()
    {
        if (screenshotDone || options.ScreenshotPath == null || renderer == null || !anyFrameRun)
        {
            return;
        }

        screenshotDone = true;
        if (!SaveScreenshot(options.ScreenshotPath))
        {
            ScreenshotFailed = true;
        }
    }

    /// <summary>Renders the current draw list to a PNG at <paramref name="pngPath"/>; false (logged) when it cannot be written.</summary>
    bool SaveScreenshot(string pngPath)
    {
        if (renderer == null)
        {
            return false;
        }

        string path = Path.GetFullPath(pngPath);
        try
        {
            PresentationParameters pp = GraphicsDevice.PresentationParameters;
            using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            renderer.Render(host.DrawList, target.Width, target.Height);
            GraphicsDevice.SetRenderTarget(null);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using (FileStream file = File.Create(path))
            {
                target.SaveAsPng(file, target.Width, target.Height);
            }

            host.Logger.Write(LogLevel.Info, "Screenshot saved to {0}", new object?[] { path });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            host.Logger.Write(LogLevel.Error, "Screenshot could not be saved to {0}: {1}", new object?[] { path, e.Message });
            if (e is IOException && File.Exists(path))
            {
                // A cut picture (a full disk) is not left behind.
                try
                {
                    File.Delete(path);
                }
                catch (IOException)
                {
                }
            }

            return false;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SdlMouseButtons.Stop();
            renderer?.Dispose();
            crashBatch?.Dispose();
            fonts ??= fontsLoading.IsCompletedSuccessfully ? fontsLoading.FinishedResult() : null;
            fonts?.Dispose();
        }

        base.Dispose(disposing);
    }
}
