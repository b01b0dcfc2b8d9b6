using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Tests.Online;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>
/// The start scene on the real built content, headless: the screen manager, the global state and start-up, with
/// the leaderboard pointed where nothing listens. Presses land where the named widgets were drawn.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    readonly TaskCompletionSource? nicknameGate;

    /// <param name="agreed">Consent given in an earlier run.</param>
    /// <param name="holdLoading">No stored nickname, and the nickname request waits until <see cref="ReleaseLoading"/>.</param>
    /// <param name="dataDir">A data dir that outlives the world (a restart); a fresh one when null.</param>
    /// <param name="prepare">Runs on the global state after its creation, before start-up.</param>
    public MenuWorld(bool agreed = true, bool holdLoading = false, string? dataDir = null, SystemLanguage language = SystemLanguage.Other, int width = 540, int height = 960, Action<HeadlessHost>? before = null, Action<GameGlobal>? prepare = null)
    {
        Host = new HeadlessHost(new HostOptions
        {
            AssetsDir = RoundWorld.AssetsDir,
            DataDir = dataDir,
            Seed = 1,
            ScreenWidth = width,
            ScreenHeight = height,
            LogToConsole = false,
            LogToFile = false,
            Language = language,
        });
        new SceneObject("Main Camera").AddComponent<Camera>();
        if (!holdLoading)
        {
            Host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Tester");
        }

        if (agreed)
        {
            Host.Prefs.SetInt(AppConfig.PRIVACY_AGREE_KEY, 1);
        }

        before?.Invoke(Host);
        Ui = GameUIManager.Create(Host);
        Global = GameGlobal.Inst;
        DataRequester.Inst.Bind(OnlineWorld.ConfigFor("http://127.0.0.1:9"), Global.playerData, Global.gameSetting);
        if (holdLoading)
        {
            nicknameGate = new TaskCompletionSource();
            Global.OnlineReady = nicknameGate.Task;
        }

        prepare?.Invoke(Global);
        Global.InitGame();
        Assert.True(
            Host.RunUntil(() => Ui.IsOpen(UIEnum.UIInitPanel) || Ui.IsOpen(UIEnum.UIMainPanel) || Global.startupError != null, TestWorldFrames),
            "the start screen did not open:\n" + string.Join("\n", Host.LogCapture.Lines.Select(l => l.Level + " " + l.Message)));
        Assert.Null(Global.startupError);
        Settle();
    }

    const int TestWorldFrames = Support.TestWorld.Patient;

    public HeadlessHost Host { get; }

    public GameUIManager Ui { get; }

    public GameGlobal Global { get; }

    public GameSettingData Settings => Global.gameSetting.data;

    public IEnumerable<string> Errors => Host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>What the recording browser was asked to open.</summary>
    public IReadOnlyList<string> OpenedUrls => ((RecordingUrlLauncher)Host.Browser.Launcher).Opened;

    /// <summary>Lets the held nickname request go on (it fails: nothing listens), so loading ends.</summary>
    public void ReleaseLoading() => nicknameGate!.TrySetResult();

    public bool RunUntil(Func<bool> condition) => Host.RunUntil(condition, TestWorldFrames);

    /// <summary>Runs frames until the picture and sound loads in flight have landed.</summary>
    /// <summary>
    /// Runs <paramref name="frames"/> frames, then until no asset load is in flight and nothing a load posted is
    /// waiting, and one frame more: the headless host steps as fast as it can, so a count of frames alone may end before the
    /// disk has answered.
    /// </summary>
    public void Settle(int frames = 20)
    {
        Host.RunUntil(() => false, frames);
        Host.RunUntilSettled(2000);
        Host.RunUntil(() => false, 1);
    }

    public T Screen<T>() where T : NuvUIBase => Ui.openedUIDict.Values.OfType<T>().Single();

    public bool IsOpen<T>() where T : NuvUIBase => Ui.openedUIDict.Values.OfType<T>().Any();

    /// <summary>Every overlay item drawn last frame for the widget (its node or anything beneath it).</summary>
    public List<DrawItem> Drawn(string widget) => Host.DrawList.OverlayNamed(widget);

    /// <summary>
    /// The screen point at the middle of where the widget was drawn last frame (waiting a little for pictures still
    /// loading); fails when it is not drawn.
    /// </summary>
    public Vector2 WhereDrawn(string widget)
    {
        Host.RunUntil(() => Drawn(widget).Count > 0, 120);
        List<DrawItem> items = Drawn(widget);
        Assert.True(items.Count > 0, $"widget {widget} was not drawn");
        Vector2 min = new(items.Min(i => i.Min.X), items.Min(i => i.Min.Y));
        Vector2 max = new(items.Max(i => i.Max.X), items.Max(i => i.Max.Y));
        return (min + max) * 0.5f * (Host.Screen.Width / UiSystem.ReferenceWidth);
    }

    /// <summary>Presses and releases where the widget was drawn, then lets the frames after it run.</summary>
    public void Press(string widget)
    {
        Host.Tap(WhereDrawn(widget));
        Settle();
    }

    public void PressKey(GameKey key)
    {
        Host.Keys.QueuePress(key);
        Host.Step();
        Settle();
    }

    /// <summary>Waits for the clip's plays (they load asynchronously), then checks that exactly that many came.</summary>
    public void AssertPlays(string clip, int count)
    {
        Assert.True(RunUntil(() => Played.Count(c => c == clip) >= count), $"{clip} played {Played.Count(c => c == clip)} times, not {count}");
        Settle(60);
        Assert.Equal(count, Played.Count(c => c == clip));
    }

    /// <summary>The sound clips played so far, by name.</summary>
    public List<string> Played => Host.Sound.Plays.Select(p => p.ClipName).ToList();

    public void Dispose() => Host.Dispose();
}
