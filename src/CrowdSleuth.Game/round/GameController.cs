using System.Collections;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Round;

/// <summary>
/// Owns one round from set-up to destruction: play data, play controller, map backdrop, the optional intro, the
/// stages and the clock. Exactly one round exists at a time (per host).
/// </summary>
public sealed class GameController : Component
{
    /// <summary>Length of the Ready stage, seconds.</summary>
    public const float readyTime = 0.5f;

    /// <summary>Wait between the intro (or the set-up) and the crowd's birth, seconds.</summary>
    public const float bornDelay = 0.3f;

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

    /// <summary>Time played in the Gaming stage, seconds.</summary>
    public float gameTicker { get; private set; }

    public GamePlayData? playData { get; private set; }

    public GameMap? map { get; private set; }

    public bool isPause { get; private set; }

    /// <summary>Time left in the Ready stage, seconds.</summary>
    public float readyTicker { get; private set; } = readyTime;

    /// <summary>Destroys the current round, if any, then sets up and readies a round of <paramref name="level"/>.</summary>
    public static GameController InitNewGame(int level)
    {
        GameController controller = Create(new GamePlayData(level), new NormalModePlayController());
        GameGlobal.Inst.playerData.SaveGameState(SavedGameState.Gaming);
        return controller;
    }

    /// <summary>
    /// Destroys the current round, if any, then sets up and readies a round of <paramref name="data"/> played by
    /// <paramref name="mode"/>, a play controller of another mode (the daily case), which decides its own outcome:
    /// no game state of the run is stored.
    /// </summary>
    public static GameController InitModeGame(GamePlayData data, PlayController mode) => Create(data, mode);

    static GameController Create(GamePlayData data, PlayController mode)
    {
        DestroyGame();
        var obj = new SceneObject("GameController");
        GameController controller = obj.AddComponent<GameController>();
        Inst = controller;
        controller.clickManager = obj.AddComponent<ClickManager>();
        controller.InitGame(data, mode);
        controller.ReadyGame();
        return controller;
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

    void InitGame(GamePlayData data, PlayController mode)
    {
        playData = data;
        mode.round = this;
        playController = mode;
        playController.Init(playData);
        map = new GameMap(playData.mapId);
        map.InitMap();
    }

    /// <summary>Starts the way to the Ready stage: through the map intro when the level asks for it.</summary>
    public void ReadyGame()
    {
        if (playData!.useCountdown)
        {
            SceneObject? intro = NuvResManager.Inst?.ClonePreloadObj(READY_OBJ);
            GameReadyObj? ready = intro?.GetComponent<GameReadyObj>();
            if (ready != null)
            {
                ready.Init(playData.mapId, OnReadyEnd);
                return;
            }

            Log.Error("Map intro \"{0}\" could not be created; the round starts without it", READY_OBJ);
        }

        StartCoroutine(DelayedStart());
    }

    void OnReadyEnd()
    {
        if (IsAlive)
        {
            StartCoroutine(DelayedStart());
        }
    }

    IEnumerator DelayedStart()
    {
        yield return new WaitForSeconds(bornDelay);
        readyTicker = readyTime;
        gameStage = EnGameStage.Ready;
        playController!.ReadyGame();
    }

    protected override void Update()
    {
        float dt = Host.Time.DeltaTime;
        if (gameStage == EnGameStage.Ready)
        {
            readyTicker -= dt;
            if (readyTicker < 0)
            {
                gameStage = EnGameStage.Gaming;
                playController!.StartGame();
            }
        }

        if (gameStage == EnGameStage.Gaming && !isPause)
        {
            gameTicker += dt;
            playController!.UpdateGame(gameTicker);
            if (gameTicker >= playData!.levelConfigData.levelTime)
            {
                Log.Error("Timeout , EndGame");
                EndGame();
            }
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

        // Stopped before the outcome records where the picked and the wanted figure stand, so the markers stay on them.
        playController!.viewCtrl?.StopGame();
        gameStage = EnGameStage.End;
        playController.EndGame();
        Invoke(endNextDelay, () => playController?.EndGameNext());
    }

    public void PauseGame()
    {
        if (gameStage == EnGameStage.Gaming && !isPause)
        {
            isPause = true;
            playController!.PauseGame();
        }
    }

    public void ResumeGame()
    {
        if (gameStage == EnGameStage.Gaming && isPause)
        {
            isPause = false;
            playController!.ResumeGame();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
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
