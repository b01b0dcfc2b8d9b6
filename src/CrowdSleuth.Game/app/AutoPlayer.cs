using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.App;

/// <summary>How the scripted player plays its rounds.</summary>
public enum AutoPlayStrategy
{
    /// <summary>Picks the wanted face after a random share of the time.</summary>
    Win,

    /// <summary>Picks another figure.</summary>
    Lose,

    /// <summary>Lets the clock run out.</summary>
    Timeout,

    /// <summary>Loses, watches the video, relives and wins the level played again.</summary>
    Relive,

    /// <summary>A random one of the above for each round.</summary>
    Mixed,
}

/// <summary>
/// A scripted player for soak runs, benchmarks and watching the game play itself. It sees the game as a player
/// does: the widgets and figures drawn in the last frame, plus the one fact a player learns from the clues, which
/// figure is wanted. It acts only through pointer presses at drawn places, as the mouse would, and logs every
/// decision. Its own random source keeps a seeded run repeatable without touching the game's.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Least time between two presses, seconds: screens settle and a human could not be faster.</summary>
    public const float THINK_TIME = 0.5f;

    const string Consent = "R_AgreeOk_Button";
    const string MainStart = "R_Start_SelectedButton";
    const string Continue = "R_Continue_Button";
    const string Replay = "R_Replay_Button";
    const string Restart = "R_Restart_Button";
    const string VideoClose = "R_Close_Button";

    System.Random random = new(1);
    Vector2? pendingRelease;
    float wait;
    GameController? plannedRound;
    AutoPlayStrategy roundPlan;
    float pickAt;
    Relive relive;
    float videoCloseAt = -1f;

    /// <summary>Where a relive stands: lost on purpose, video asked for, relive pressed.</summary>
    enum Relive
    {
        None,
        Lost,
        Watching,
        Relived,
    }

    public AutoPlayStrategy Strategy { get; private set; }

    /// <summary>Rounds whose play has begun under the scripted player.</summary>
    public int RoundsPlayed { get; private set; }

    /// <summary>Quits the game when this many rounds have been played and the next would begin; null plays on.</summary>
    public int? RoundLimit { get; set; }

    /// <summary>Parses "win", "lose:42", …; null when the text names no strategy or a bad seed.</summary>
    public static (AutoPlayStrategy Strategy, int? Seed)? Parse(string text)
    {
        string[] parts = text.Split(':', 2);
        if (!Enum.TryParse(parts[0], ignoreCase: true, out AutoPlayStrategy s) || !Enum.IsDefined(s) || int.TryParse(parts[0], out _))
        {
            return null;
        }

        if (parts.Length == 1)
        {
            return (s, null);
        }

        return int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed) ? (s, seed) : null;
    }

    /// <summary>Starts a scripted player in the running host.</summary>
    public static AutoPlayer Attach(GameHost host, AutoPlayStrategy strategy, int? seed)
    {
        var obj = new SceneObject(host, "AutoPlayer");
        obj.DontDestroyOnLoad();
        AutoPlayer player = obj.AddComponent<AutoPlayer>();
        player.Strategy = strategy;
        int s = seed ?? Environment.TickCount;
        player.random = new System.Random(s);
        Log.Info("AutoPlay: strategy {0}, seed {1}", strategy.ToString().ToLowerInvariant(), s);
        return player;
    }

    protected override void Update()
    {
        if (pendingRelease is Vector2 at)
        {
            Host.Input.QueueRelease(at);
            pendingRelease = null;
            return;
        }

        wait -= Host.Time.DeltaTime;
        if (wait > 0f)
        {
            return;
        }

        if (ActOnVideo() || ActOnScreens() || ActInRound())
        {
            wait = THINK_TIME;
        }
    }

    bool ActOnVideo()
    {
        if (WidgetCenter(VideoClose) is not Vector2 close)
        {
            videoCloseAt = -1f;
            return false;
        }

        // Watch to the end most of the time; now and then close early, which grants the relive all the same.
        if (videoCloseAt < 0f)
        {
            videoCloseAt = random.NextDouble() < 0.25 ? Host.Time.Time + 1f + (float)random.NextDouble() * 2f : float.MaxValue;
            Log.Info(videoCloseAt == float.MaxValue ? "AutoPlay: watching the video to the end" : "AutoPlay: will close the video early");
        }

        if (Host.Time.Time >= videoCloseAt)
        {
            Log.Info("AutoPlay: closing the video");
            Press(close);
            videoCloseAt = float.MaxValue;
        }

        // The video covers everything: nothing beneath it is pressed while it plays.
        return true;
    }

    bool ActOnScreens()
    {
        if (WidgetCenter(Consent) is Vector2 agree)
        {
            Log.Info("AutoPlay: agreeing to the terms");
            Press(agree);
            return true;
        }

        if (WidgetCenter(Continue) is Vector2 next)
        {
            Log.Info("AutoPlay: continuing");
            Press(next);
            return true;
        }

        if (WidgetCenter(Replay) is Vector2 replay && WidgetCenter(Restart) is Vector2 restart)
        {
            switch (relive)
            {
                case Relive.Lost:
                    Log.Info("AutoPlay: asking for the video");
                    Press(replay);
                    relive = Relive.Watching;
                    break;
                case Relive.Watching:
                    Log.Info("AutoPlay: reliving the level");
                    Press(replay);
                    relive = Relive.Relived;
                    break;
                default:
                    Log.Info("AutoPlay: starting a new run");
                    relive = Relive.None;
                    Press(restart);
                    break;
            }

            return true;
        }

        if (WidgetCenter(MainStart) is Vector2 start && GameController.Inst == null)
        {
            Log.Info("AutoPlay: starting from the main menu");
            Press(start);
            return true;
        }

        return false;
    }

    bool ActInRound()
    {
        GameController? round = GameController.Inst;
        PlayController? play = round?.playController;
        if (round == null || play == null || round.gameStage != EnGameStage.Gaming || round.isPause)
        {
            return false;
        }

        float levelTime = round.playData?.levelConfigData.levelTime ?? 0f;
        if (!ReferenceEquals(plannedRound, round))
        {
            if (RoundsPlayed >= RoundLimit)
            {
                Log.Info("AutoPlay: {0} rounds played, quitting", RoundsPlayed);
                Host.RequestQuit();
                return false;
            }

            plannedRound = round;
            RoundsPlayed++;
            roundPlan = PlanRound();
            pickAt = roundPlan == AutoPlayStrategy.Win ? (float)random.NextDouble() * 0.9f * levelTime : 0.3f + (float)random.NextDouble();
            if (round.playController is DailyPlayController)
            {
                // The daily case's server refuses a pick faster than a person reacts to the crowd.
                pickAt = Math.Max(pickAt, THINK_TIME);
            }
            Log.Info("AutoPlay: round {0}, level {1}: plan {2}", RoundsPlayed, round.playData?.level ?? 0, roundPlan.ToString().ToLowerInvariant());
        }

        if (roundPlan == AutoPlayStrategy.Timeout || round.gameTicker < pickAt)
        {
            return false;
        }

        GamePlayObj? wanted = play.gamePlayObjList.FirstOrDefault(o => o.IsAlive && o.objId == play.winObjId);
        if (roundPlan == AutoPlayStrategy.Win)
        {
            if (wanted == null || ScreenOf(wanted.gameObject.Position) is not Vector2 p)
            {
                return false;
            }

            Log.Info("AutoPlay: picking the wanted face {0} after {1:0.0} s", wanted.objId, round.gameTicker);
            Press(p);
            return true;
        }

        // A wrong pick: a figure far enough from the wanted face that the press cannot land on it.
        foreach (GamePlayObj other in play.gamePlayObjList.OrderBy(_ => random.Next()))
        {
            if (other == wanted || !other.IsAlive || ScreenOf(other.gameObject.Position) is not Vector2 p)
            {
                continue;
            }

            if (wanted != null && Vector3.Distance(other.gameObject.Position, wanted.gameObject.Position) < 1.6f)
            {
                continue;
            }

            Log.Info("AutoPlay: picking the wrong figure {0}", other.objId);
            relive = roundPlan == AutoPlayStrategy.Relive ? Relive.Lost : Relive.None;
            Press(p);
            return true;
        }

        return false;
    }

    AutoPlayStrategy PlanRound()
    {
        // The level played again after a relive is won, so a relive run moves on.
        if (relive == Relive.Relived)
        {
            relive = Relive.None;
            return AutoPlayStrategy.Win;
        }

        relive = Relive.None;
        if (Strategy != AutoPlayStrategy.Mixed)
        {
            return Strategy;
        }

        double r = random.NextDouble();
        return r < 0.5 ? AutoPlayStrategy.Win : r < 0.7 ? AutoPlayStrategy.Lose : r < 0.8 ? AutoPlayStrategy.Timeout : AutoPlayStrategy.Relive;
    }

    void Press(Vector2 screen)
    {
        Host.Input.QueueMove(screen);
        Host.Input.QueuePress(screen);
        pendingRelease = screen;
    }

    /// <summary>Where a widget was drawn last frame, in screen pixels, or null when it was not drawn.</summary>
    Vector2? WidgetCenter(string name)
    {
        foreach (DrawItem item in Host.DrawList.Overlay)
        {
            if (item.Widget == name || item.Source == name)
            {
                float scale = Host.Screen.Width / UiSystem.ReferenceWidth;
                return item.Center * scale;
            }
        }

        return null;
    }

    /// <summary>The screen point where the camera shows a world point, or null when it lies outside the screen.</summary>
    Vector2? ScreenOf(Vector3 world)
    {
        Camera? cam = Host.MainCamera;
        if (cam == null)
        {
            return null;
        }

        Vector2 p = cam.WorldToScreenPoint(world);
        return p.X >= 0 && p.Y >= 0 && p.X < Host.Screen.Width && p.Y < Host.Screen.Height ? p : null;
    }
}
