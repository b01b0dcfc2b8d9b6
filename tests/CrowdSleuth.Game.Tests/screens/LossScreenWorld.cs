using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Tests.Round;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>
/// The game as start-up leaves it, with the screen manager, the built screen templates where they exist and probe
/// screens for the others, and the leaderboard at <paramref name="leaderboard"/> (by default a port where nothing listens).
/// </summary>
sealed class LossScreenWorld : IDisposable
{
    public const float F = RoundWorld.Frame;

    public LossScreenWorld(int seed = 1, string leaderboard = "http://127.0.0.1:9")
    {
        Host = RoundWorld.Create(seed);
        Global = GameGlobal.Inst;
        Global.appConfig.UseLeaderboardAt(leaderboard);
        // A player who plays has consented; without consent nothing is uploaded.
        Global.appConfig.AgreePrivacy();
        DataRequester.Inst.RequestTimeout = TimeSpan.FromMilliseconds(400);
        DataRequester.Inst.UploadSigner = new RecordingSigner(Host.Prefs);
        UI = ProbeScreens.Install(Host);
        NuvResManager res = NuvResManager.Inst!;
        foreach (GameUIConfig row in GameUIConfigs.All)
        {
            if (Host.Assets.Catalog.Find(row.assetName) == null)
            {
                continue;
            }

            Task<Template> load = Host.Assets.LoadAsync<Template>(row.assetName);
            Assert.True(Host.RunUntil(() => load.IsCompleted, 2000, F), "template did not load: " + row.assetName);
            res.rawObjDict[row.assetName] = load.Result;
        }

        Host.LogCapture.Clear();
    }

    public HeadlessHost Host { get; }

    public GameGlobal Global { get; }

    public PlayerData Player => Global.playerData;

    public GameUIManager UI { get; }

    public IEnumerable<string> Errors => Host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public T Open<T>(UIEnum id, object? data = null) where T : NuvUIBase =>
        Assert.IsType<T>(UI.OpenUI(id, data));

    /// <summary>Lets the asset loads in flight land, then runs a frame, so the overlay holds what is drawn now.</summary>
    public void Draw()
    {
        // One frame first: a screen asks for its sprites as it starts, and before that nothing is in flight yet.
        Host.Step(F);
        Host.RunUntilSettled(2000, F);
        // A landed load hands its asset on in a later completion step; a few frames let it reach its image.
        for (int i = 0; i < 3; i++)
        {
            Host.Step(F);
        }
    }

    /// <summary>Runs until the sound <paramref name="clip"/> has been played.</summary>
    public bool Played(string clip) => Host.RunUntil(() => Host.Sound.Plays.Any(p => p.ClipName == clip), 2000, F);

    /// <summary>The drawn items of a widget (by its registered name) or node name, as of the last frame.</summary>
    public List<DrawItem> Drawn(string name) => Host.DrawList.OverlayNamed(name);

    /// <summary>Presses and releases where the widget was drawn last frame (the headless screen is the layout).</summary>
    public void TapWidget(string name)
    {
        List<DrawItem> items = Drawn(name);
        Assert.True(items.Count > 0, name + " is not drawn");
        DrawItem box = items.OrderByDescending(i => (i.Max.X - i.Min.X) * (i.Max.Y - i.Min.Y)).First();
        Vector2 at = box.Center * (Host.Screen.Width / UiSystem.ReferenceWidth);
        Host.Tap(at);
    }

    public void Dispose() => Host.Dispose();
}
