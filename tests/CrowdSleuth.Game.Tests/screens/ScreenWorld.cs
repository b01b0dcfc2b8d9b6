using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>
/// The game as start-up leaves it (see <see cref="FlowWorld"/>) with the real in-play, arrest and title screens
/// from the built content; every other screen is a probe that only records its opening.
/// </summary>
sealed class ScreenWorld : IDisposable
{
    public static readonly string[] RealScreens = { "UIGamePlayPanel", "UIArrestPanel", "UITitlePanel" };

    /// <summary>The board's area in layout units (7×10 world units around (0, −0.5) at 100 layout units each).</summary>
    public static readonly (Vector2 Min, Vector2 Max) Board = (new Vector2(190, 510), new Vector2(890, 1510));

    public ScreenWorld(int seed = 1, EnLanguage language = EnLanguage.EN)
    {
        Flow = new FlowWorld(seed);
        foreach (string address in RealScreens)
        {
            Task<Template> load = Host.Assets.LoadAsync<Template>(address);
            Assert.True(Host.RunUntil(() => load.IsCompleted, 2000, FlowWorld.F), "screen template did not load: " + address);
            NuvResManager.Inst!.rawObjDict[address] = load.Result;
        }

        GameSetting.Current!.data.language = language;
    }

    public FlowWorld Flow { get; }

    public HeadlessHost Host => Flow.Host;

    public PlayerData Player => Flow.Player;

    public static GameUIManager UI => GameUIManager.Inst!;

    public static T? Opened<T>(UIEnum id) where T : NuvUIBase => UI.GetOpened(id) as T;

    public IEnumerable<string> Errors => Host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Sound clips played so far, by name, in order.</summary>
    public IEnumerable<string> Played => Host.Sound.Plays.Select(p => p.ClipName);

    /// <summary>The first level with this many clues (a level without the map intro when there is one).</summary>
    public static int LevelWithClues(int clues) =>
        LevelConfigTable.Inst.dataDict.Values.Where(l => l.clueCount == clues).OrderBy(l => l.useCountdown).ThenBy(l => l.id).First().id;

    /// <summary>Starts a round of <paramref name="level"/> the way the main screen does: round, then its display.</summary>
    public (GameController Round, UIGamePlayPanel Hud) Start(int level)
    {
        Player.level = level;
        LevelController.Inst.StartGame();
        GameController round = GameController.Inst!;
        return (round, Assert.IsType<UIGamePlayPanel>(UI.GetOpened(UIEnum.UIGamePlayPanel)));
    }

    /// <summary>Runs frames until the asynchronous loads in flight, and those their completions start, have landed.</summary>
    public void Settle()
    {
        // One frame first: a screen asks for its sprites as it starts, and before that nothing is in flight yet.
        Host.Step(FlowWorld.F);
        Host.RunUntilSettled(2000, FlowWorld.F);

        // A load that has just finished posts its picture to the main thread; one more frame puts it on.
        Host.Step(FlowWorld.F);
    }

    /// <summary>Presses and releases the widget where it was last drawn (the topmost screen's, when several have one).</summary>
    public void TapWidget(string widget)
    {
        Settle();
        Host.Step(FlowWorld.F);
        List<DrawItem> drawn = Host.DrawList.OverlayNamed(widget);
        Assert.True(drawn.Count > 0, widget + " is not drawn");
        Host.Tap(drawn[^1].Center);
        Settle();
    }

    public static string TextOf(NuvUIBase screen, string widget) => screen.compItemDict[widget].Obj!.GetComponent<Text>()!.text;

    public void Dispose() => Flow.Dispose();
}
