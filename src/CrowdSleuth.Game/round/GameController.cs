using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Round;

/// <summary>
/// Owns one round from set-up to destruction: play data, play controller, map backdrop, the optional intro, and the
/// round's simulation, which it steps at its fixed rate from the frame time and whose stages, clock and crowd it
/// shows. Every input the simulation takes (presses, pause, focus) goes through here and is recorded, so the round
/// can be replayed. Exactly one round exists at a time (per host).
/// </summary>
public sealed class GameController : Component
{
    /// <summary>Length of the Ready stage, seconds.</summary>
    public const float readyTime = SimClock.ReadySteps / (float)SimClock.StepsPerSecond;

    /// <summary>Wait between the intro (or the set-up) and the crowd's birth, seconds.</summary>
    public const float bornDelay = SimClock.BornDelaySteps / (float)SimClock.StepsPerSecond;

    /// <summary>Wait from the end of play to the follow-up, seconds.</summary>
    public const float endNextDelay = 1.5f;

    public const string READY_OBJ = "GameReadyObj";

    EnGameStage stage = EnGameStage.None;

    static readonly HostSlot<GameController> Current = new();

    /// <summary>The current round, or null.</summary>
    public static GameController? Inst
    {
        get => Current.Get();
        private set => Current.Set(value);
    }

    public EnGameStage gameStage
    {
        get => stage;
        set
        {
            if (stage != value)
            {
                Log.Info("Game stage {0} -> {1}", stage, value);
            }

            stage = value;
        }
    }

    public ClickManager? clickManager { get; private set; }

    public PlayController? playController { get; private set; }

    /// <summary>The round's simulation: the crowd, the clock and the outcome.</summary>
    public RoundSim? sim { get; private set; }

    /// <summary>Time played in the Gaming stage, seconds (whole simulation steps).</summary>
    public float gameTicker => sim?.GameTime ?? 0f;

    public GamePlayData? playData { get; private set; }

    public GameMap? map { get; private set; }

    public bool isPause { get; private set; }

    /// <summary>Time left in the Ready stage, seconds.</summary>
    public float readyTicker => sim is { BornStep: >= 0 } s && gameStage == EnGameStage.Ready
        ? (s.BornStep + SimClock.ReadySteps - s.Step) * SimClock.StepSeconds
        : readyTime;

    /// <summary>The replay round this round plays back instead of taking the player's input; null for live play.</summary>
    public ReplayRound? playback { get; private set; }

    /// <summary>Whether an ordinary round writes its replay into the data dir when it ends (modes that keep their own turn it off).</summary>
    public bool saveReplay { get; set; } = true;

    /// <summary>The round as played so far: its set-up and every input with its step; complete once the round has ended.</summary>
    public ReplayRound recording => new(sim!.Setup, inputs.ToArray());

    readonly List<ReplayInput> inputs = new();
    int playbackNext;

    // Frame time not yet stepped, seconds; double so that long rounds do not drift.
    double unstepped;

    /// <summary>How far the drawing is between the last step and the next, 0 to 1.</summary>
    public float stepFraction => (float)Math.Clamp(unstepped / SimClock.StepSeconds, 0.0, 1.0);

    /// <summary>A practice round: no clock, and the run's progress is neither read nor stored.</summary>
    public bool Practice => playController is PracticePlayController;

    /// <summary>A practice round's level time, seconds: its clock never runs out.</summary>
    const int PracticeLevelSeconds = int.MaxValue / SimClock.StepsPerSecond;

    /// <summary>Destroys the current round, if any, then sets up and readies a round of <paramref name="level"/> with a fresh seed.</summary>
    public static GameController InitNewGame(int level) => InitNewGame(level, null, null);

    /// <summary>
    /// As <see cref="InitNewGame(int)"/>, a practice round counted in <paramref name="session"/>: no clock, no stored
    /// game state, and no replay (its clock is not the level's, so the replay would not play back as it went).
    /// </summary>
    public static GameController InitNewGame(int level, PracticeSession? session)
    {
        if (session == null)
        {
            return InitNewGame(level);
        }

        GameController controller = Create(level, null, null, new PracticePlayController { Session = session });
        controller.saveReplay = false;
        return controller;
    }

    /// <summary>
    /// Destroys the current round, if any, then sets up and readies a round of <paramref name="level"/>: with
    /// <paramref name="setup"/> (its map and seed) when given, else the level's map and a fresh seed; playing
    /// <paramref name="playback"/>'s inputs instead of the player's when given.
    /// </summary>
    public static GameController InitNewGame(int level, RoundSetup? setup, ReplayRound? playback)
    {
        GameController controller = Create(level, setup, playback, null);
        if (playback == null)
        {
            GameGlobal.Inst.playerData.SaveGameState(SavedGameState.Gaming);
        }

        return controller;
    }

    /// <summary>
    /// Destroys the current round, if any, then sets up and readies a round of <paramref name="setup"/> played by
    /// <paramref name="mode"/>, the play controller of another mode (the daily case), which decides its own outcome
    /// and keeps its own replays: no game state of the run is stored and no ordinary replay is written. With
    /// <paramref name="playback"/> the round plays its inputs instead of the player's.
    /// </summary>
    public static GameController InitModeGame(RoundSetup setup, PlayController mode, ReplayRound? playback = null)
    {
        GameController controller = Create(setup.Level, setup, playback, mode);
        controller.saveReplay = false;
        return controller;
    }

    static GameController Create(int level, RoundSetup? setup, ReplayRound? playback, PlayController? mode)
    {
        DestroyGame();
        var data = setup == null ? new GamePlayData(level) : new GamePlayData(level, setup.Map);
        var obj = new SceneObject("GameController");
        GameController controller = obj.AddComponent<GameController>();
        Inst = controller;
        controller.clickManager = obj.AddComponent<ClickManager>();
        controller.playback = playback;
        controller.InitGame(data, setup ?? playback?.Setup ?? NewSetup(data, obj.Host), mode ?? new NormalModePlayController());
        controller.ReadyGame();
        return controller;
    }

    /// <summary>An ordinary round: the level's map, a seed from the host's random source and the player's crowd speed.</summary>
    static RoundSetup NewSetup(GamePlayData data, GameHost host)
    {
        ulong seed = ((ulong)(uint)host.Random.Range(0, int.MaxValue) << 32) | (uint)host.Random.Range(0, int.MaxValue);
        int crowdSpeed = GameSetting.Current?.data.crowdSpeedPercent ?? RoundSetup.NormalSpeed;
        return new RoundSetup(data.level, data.mapId, seed, crowdSpeed);
    }

    /// <summary>Deletes the current round, if any.</summary>
    public static void DestroyGame()
    {
        GameController? current = Inst;
        if (current != null)
        {
            current.DeleteGame();
        }

        if (GameHost.Current != null)
        {
            Inst = null;
        }
    }

    void InitGame(GamePlayData data, RoundSetup setup, PlayController mode)
    {
        playData = data;
        SimLevel rules = RoundContent.Rules(data);
        if (mode is PracticePlayController { Session: { } session })
        {
            // Practice shows a map's intro once, not before every round it deals, and has no clock.
            rules = rules with { LevelTime = PracticeLevelSeconds, UseCountdown = rules.UseCountdown && !(session.Played > 0) };
        }

        sim = new RoundSim(RoundContent.Current, setup, rules);
        if (sim.BoardShortfall > 0)
        {
            Log.Error("Board: no free spawn slot left for {0} figures; {1} placed at random", sim.Figures.Length, sim.BoardShortfall);
        }

        mode.round = this;
        playController = mode;
        playController.Init(playData);
        map = new GameMap(playData.mapId);
        map.InitMap();
    }

    /// <summary>Shows the map intro when the level asks for it; the simulation times it.</summary>
    public void ReadyGame()
    {
        if (sim!.Rules.UseCountdown)
        {
            SceneObject? intro = NuvResManager.Inst?.ClonePreloadObj(READY_OBJ);
            GameReadyObj? ready = intro?.GetComponent<GameReadyObj>();
            if (ready != null)
            {
                ready.Init(playData!.mapId, null);
                return;
            }

            Log.Error("Map intro \"{0}\" could not be created; the round starts without it", READY_OBJ);
        }
    }

    protected override void Update()
    {
        if (sim == null)
        {
            return;
        }

        if (gameStage != EnGameStage.End)
        {
            unstepped += Host.Time.DeltaTime;
            while (unstepped >= SimClock.StepSeconds - 1e-7 && gameStage != EnGameStage.End)
            {
                FeedPlayback();
                if (gameStage == EnGameStage.End)
                {
                    break;
                }

                unstepped -= SimClock.StepSeconds;
                sim.Advance();
                Follow();
            }
        }

        playController!.viewCtrl?.Follow(sim, gameStage == EnGameStage.End ? 1f : stepFraction);
        if (gameStage == EnGameStage.Gaming && !isPause)
        {
            playController.UpdateGame(gameTicker);
        }
    }

    /// <summary>Carries out what the step just run changed: the birth, the start of play, the time-out.</summary>
    void Follow()
    {
        RoundSim s = sim!;
        if (gameStage == EnGameStage.None && s.Stage >= SimStage.Ready)
        {
            gameStage = EnGameStage.Ready;
            playController!.ReadyGame();
        }

        if (gameStage == EnGameStage.Ready && s.Stage >= SimStage.Gaming)
        {
            gameStage = EnGameStage.Gaming;
            playController!.StartGame();
        }

        if (gameStage == EnGameStage.Gaming && s.Stage == SimStage.End && s.PickedFigure < 0)
        {
            Log.Error("Timeout , EndGame");
            EndGame();
        }
    }

    /// <summary>A replay's inputs of the step about to run.</summary>
    void FeedPlayback()
    {
        IReadOnlyList<ReplayInput>? recorded = playback?.Inputs;
        while (recorded != null && playbackNext < recorded.Count && recorded[playbackNext].Step <= sim!.Step && gameStage != EnGameStage.End)
        {
            Take(recorded[playbackNext++]);
        }
    }

    /// <summary>A press of the player at a world point (from the round's <see cref="ClickManager"/>).</summary>
    public void Press(Vector2 world)
    {
        if (sim == null || playback != null)
        {
            return;
        }

        ReplayInput input = ReplayInput.At(sim.Step, ReplayInputKind.Press, world.X, world.Y);
        Take(input);
    }

    /// <summary>A release of the player at a world point; recorded for the replay, changes nothing.</summary>
    public void Release(Vector2 world)
    {
        if (sim != null && playback == null)
        {
            Take(ReplayInput.At(sim.Step, ReplayInputKind.Release, world.X, world.Y));
        }
    }

    /// <summary>Gives an input to the simulation, records it, and carries out what it did: a pick, a pause, a new deal.</summary>
    void Take(ReplayInput input)
    {
        RoundSim s = sim!;
        if (s.Stage == SimStage.End || gameStage == EnGameStage.End)
        {
            return;
        }

        inputs.Add(input);
        if (input.Kind == ReplayInputKind.Press)
        {
            int hit = s.FigureAt(input.WorldX, input.WorldY);
            GamePlayObj? figure = hit >= 0 ? playController?.FigureOf(hit) : null;
            if (figure != null)
            {
                Log.Info(figure.gameObject.Name);
                Log.Info("Hit GamePlayObj");
            }
        }

        s.Apply(input);
        if (input.Kind == ReplayInputKind.Pause && s.Paused && !isPause)
        {
            isPause = true;
            playController!.PauseGame();
        }
        else if (input.Kind == ReplayInputKind.Resume && !s.Paused && isPause)
        {
            isPause = false;
            playController!.ResumeGame();
        }

        playController?.ShowDeal();

        if (s.Stage == SimStage.End && s.PickedFigure >= 0 && playController?.FigureOf(s.PickedFigure) is { } picked)
        {
            playController.OnHitObj(picked);
        }
    }

    /// <summary>Time played and time allowed, seconds.</summary>
    public void GetGameTimeInfo(out float currTime, out float totalTime)
    {
        currTime = gameTicker;
        totalTime = playData?.levelConfigData.levelTime ?? 0;
    }

    /// <summary>Ends play: no more taps, the crowd stops, stage End, the outcome, and the follow-up 1.5 s later.</summary>
    public void EndGame()
    {
        Log.Error("Game Controller EndGame!");
        if (clickManager != null)
        {
            clickManager.enabled = false;
        }

        // Stopped, and drawn where the simulation has it, before the outcome records where the picked and the wanted figure stand.
        playController!.viewCtrl?.StopGame();
        if (sim != null)
        {
            playController.viewCtrl?.Follow(sim, 1f);
        }

        gameStage = EnGameStage.End;
        playController.EndGame();
        SaveReplay();
        Invoke(endNextDelay, () => playController?.EndGameNext());
    }

    /// <summary>An ordinary round played live keeps its replay among the latest in the data dir.</summary>
    void SaveReplay()
    {
        if (!saveReplay || playback != null || sim == null)
        {
            return;
        }

        var replay = new Replay(RoundContent.GameVersion, RoundContent.Current.ContentHash, ReplayKind.Ordinary, null, [recording]);
        ReplayStore.SaveOrdinary(Host, replay);
    }

    public void PauseGame()
    {
        if (gameStage == EnGameStage.Gaming && !isPause && playback == null)
        {
            Take(new ReplayInput(sim!.Step, ReplayInputKind.Pause));
        }
    }

    public void ResumeGame()
    {
        if (gameStage == EnGameStage.Gaming && isPause && playback == null)
        {
            Take(new ReplayInput(sim!.Step, ReplayInputKind.Resume));
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (sim == null || playback != null)
        {
            return;
        }

        Take(new ReplayInput(sim.Step, focused ? ReplayInputKind.FocusRegained : ReplayInputKind.FocusLost));
        if (focused && gameStage == EnGameStage.Gaming)
        {
            playController!.OnFocus();
        }
    }

    /// <summary>Removes the backdrop, the play objects and this object; pending timed tasks end with it.</summary>
    void DeleteGame()
    {
        map?.DeleteMap();
        playController?.DeleteGame();
        gameObject.Destroy();
    }
}
