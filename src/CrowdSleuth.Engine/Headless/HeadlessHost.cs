using System.Numerics;

namespace CrowdSleuth.Engine.Headless;

/// <summary>
/// A host without a window: a manual clock, a simulated primary pointer, focus changes, a recorded draw list and
/// null sound. Tests read as a story of frames: <see cref="Step"/>, <see cref="RunFor"/>, <see cref="RunUntil"/>.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float DefaultFrame = 1f / 60f;
    readonly string? ownedDataDir;

    public HeadlessHost(HostOptions? options = null)
        : this(options ?? new HostOptions(), CreateTemp(options))
    {
    }

    HeadlessHost(HostOptions options, string? tempDir)
        : base(Prepare(options, tempDir), new NullGraphicsBackend(), new NullAudioBackend())
    {
        ownedDataDir = tempDir;
    }

    static string? CreateTemp(HostOptions? options)
    {
        if (options?.DataDir != null)
        {
            return null;
        }

        string dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static HostOptions Prepare(HostOptions options, string? tempDir)
    {
        if (tempDir != null)
        {
            options.DataDir = tempDir;
        }

        return options;
    }

    readonly List<(float Strength, float Seconds)> vibrations = new();

    /// <summary>Every <see cref="GameHost.Vibrate"/> call, in order (strength clamped to 0..1).</summary>
    public IReadOnlyList<(float Strength, float Seconds)> Vibrations => vibrations;

    protected override void OnVibrate(float strength, float seconds) => vibrations.Add((strength, seconds));

    /// <summary>What the null sound backend was asked to play.</summary>
    public NullAudioBackend Sound => (NullAudioBackend)Audio;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = DefaultFrame) => RunFrame(dt);

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed (the last frame is shortened to land exactly).</summary>
    public void RunFor(float seconds, float dt = DefaultFrame)
    {
        double end = Time.TimeExact + seconds;
        while (Time.TimeExact < end - TimedTasks.TimeEpsilon)
        {
            float step = (float)Math.Min(dt, end - Time.TimeExact);
            RunFrame(step);
        }
    }

    /// <summary>Longest wall-clock wait for one asset load before frames go on without it.</summary>
    public static readonly TimeSpan AssetWaitLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; returns false if it still does not after
    /// <paramref name="maxFrames"/>. While asset loads are in flight and nothing waits on the main thread, the
    /// next frame waits for them (up to <see cref="AssetWaitLimit"/>), so a busy machine slows the test instead of
    /// letting game time run ahead of file reads; other asynchronous work gets a moment between frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float dt = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (MainThread.Pending == 0)
            {
                if (Assets.InFlight > 0)
                {
                    MainThread.WaitForWork(AssetWaitLimit);
                }
                else
                {
                    MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
                }
            }

            RunFrame(dt);
        }

        return condition();
    }

    /// <summary>
    /// Runs frames until the host has settled: no asset load in flight and nothing posted to the main thread, on
    /// <paramref name="quietFrames"/> checks in a row. A load that lands may post work that starts the next one (a
    /// screen's template, then its pictures), so one moment with nothing in flight is not enough. False if it has
    /// not settled after <paramref name="maxFrames"/>.
    /// </summary>
    public bool RunUntilSettled(int maxFrames = 2000, float dt = DefaultFrame, int quietFrames = 2)
    {
        int quiet = 0;
        return RunUntil(() => (quiet = Assets.InFlight == 0 && MainThread.Pending == 0 ? quiet + 1 : 0) >= quietFrames, maxFrames, dt);
    }

    readonly System.Diagnostics.Stopwatch wall = new();
    double wallStartGameTime;

    // Never set: a bounded wait that the banned-API rules allow on the main thread.
    readonly ManualResetEventSlim pacer = new(false);

    /// <summary>
    /// One frame of <paramref name="dt"/> at the host's <see cref="HostOptions.Pace"/>. Asset loads in flight are
    /// waited for first (up to <see cref="AssetWaitLimit"/>), so game time never runs ahead of the disk; at real
    /// time the frame also waits until the wall clock has caught up with game time. Nothing else waits.
    /// </summary>
    public void StepPaced(float dt = DefaultFrame)
    {
        if (MainThread.Pending == 0 && Assets.InFlight > 0)
        {
            MainThread.WaitForWork(AssetWaitLimit);
        }

        if (Options.Pace == HeadlessPace.RealTime)
        {
            if (!wall.IsRunning)
            {
                wall.Start();
                wallStartGameTime = Time.TimeExact;
            }

            // Whole milliseconds, rounded up, until the wall has caught up: a timed wait may end a little early.
            double ahead;
            while ((ahead = Time.TimeExact - wallStartGameTime - wall.Elapsed.TotalSeconds) > 0)
            {
                pacer.Wait((int)Math.Ceiling(ahead * 1000));
            }
        }

        RunFrame(dt);
    }

    /// <summary>Presses the primary pointer at a screen point (pixels, origin top-left); it registers in the next frame.</summary>
    public void Press(Vector2 screen)
    {
        Input.QueuePress(screen);
    }

    public void Release(Vector2 screen) => Input.QueueRelease(screen);

    /// <summary>Press and release in consecutive frames; runs both frames.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Step();
        Release(screen);
        Step();
    }

    /// <summary>Press at the screen point where the world point is seen by the main camera.</summary>
    public void TapWorld(Vector3 world)
    {
        Camera cam = MainCamera ?? throw new InvalidOperationException("No camera to tap through.");
        Tap(cam.WorldToScreenPoint(world));
    }

    public void SetFocus(bool focused) => Input.QueueFocus(focused);

    public void Resize(int width, int height) => SetScreen(width, height);

    public override void Dispose()
    {
        base.Dispose();
        pacer.Dispose();
        if (ownedDataDir != null)
        {
            try
            {
                Directory.Delete(ownedDataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
