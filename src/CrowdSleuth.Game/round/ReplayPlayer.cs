using System.Collections;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Round;

/// <summary>
/// Plays a replay in the game, round after round, with its display: each round's set-up and recorded inputs go
/// to the round's simulation instead of the player's, and the pointer is drawn where each press and release was.
/// Nothing is stored or uploaded. When the last round has ended it calls its end action.
/// </summary>
public sealed class ReplayPlayer : Component
{
    /// <summary>Seconds from a round's end to the next round (the end's reactions play out first).</summary>
    public const float BETWEEN_ROUNDS = 2.5f;

    /// <summary>How long the pointer stays drawn after a press or release, seconds.</summary>
    public const float POINTER_SHOWN = 1.2f;

    Replay? replay;
    Action? ended;

    /// <summary>The round being played, 0-based; -1 before the first.</summary>
    public int roundIndex { get; private set; } = -1;

    /// <summary>Each round's trajectory digest and outcome, as played here.</summary>
    public readonly List<(ulong Trajectory, bool Won, int Steps)> played = new();

    Vector2? pointer;
    bool pressed;
    float pointerAge;
    int inputsSeen;

    /// <summary>Starts playing <paramref name="replay"/> on the running host; <paramref name="end"/> runs when the last round has ended.</summary>
    public static ReplayPlayer Play(GameHost host, Replay replay, Action? end)
    {
        var obj = new SceneObject(host, "ReplayPlayer");
        obj.DontDestroyOnLoad();
        ReplayPlayer player = obj.AddComponent<ReplayPlayer>();
        player.replay = replay;
        player.ended = end;
        player.StartCoroutine(player.Run());
        return player;
    }

    IEnumerator Run()
    {
        Replay r = replay!;
        for (int i = 0; i < r.Rounds.Count; i++)
        {
            roundIndex = i;
            ReplayRound round = r.Rounds[i];
            Log.Info("Replay: round {0} of {1}, level {2}, map {3}, seed {4}", i + 1, r.Rounds.Count, round.Setup.Level, round.Setup.Map, round.Setup.Seed);
            GameController controller = GameController.InitNewGame(round.Setup.Level, round.Setup, round);
            inputsSeen = 0;
            GameUIManager? ui = GameUIManager.Inst;
            ui?.CloseUI(UIEnum.UIGamePlayPanel);
            ui?.OpenUI(UIEnum.UIGamePlayPanel);
            while (controller.IsAlive && controller.gameStage != EnGameStage.End)
            {
                yield return null;
            }

            if (controller.sim is { } sim)
            {
                played.Add((sim.Trajectory, sim.Won, sim.Step));
                Log.Info("Replay: round {0} ended at step {1}, {2}, score {3}, trajectory {4:x16}", i + 1, sim.Step, sim.Won ? "won" : "lost", sim.Score, sim.Trajectory);
            }

            yield return new WaitForSeconds(BETWEEN_ROUNDS);
        }

        GameController.DestroyGame();
        GameUIManager.Inst?.CloseUI(UIEnum.UIGamePlayPanel);
        Log.Info("Replay: done");
        ended?.Invoke();
    }

    protected override void Update()
    {
        pointerAge += Host.Time.DeltaTime;
        GameController? round = GameController.Inst;
        if (round?.playback == null || round.sim == null)
        {
            return;
        }

        // The inputs the round has taken so far: show the pointer at the latest press or release.
        IReadOnlyList<ReplayInput> inputs = round.playback.Inputs;
        while (inputsSeen < inputs.Count && inputs[inputsSeen].Step <= round.sim.Step)
        {
            ReplayInput input = inputs[inputsSeen++];
            if (input.HasPoint)
            {
                pointer = new Vector2(input.WorldX, input.WorldY);
                pressed = input.Kind == ReplayInputKind.Press;
                pointerAge = 0f;
            }
        }
    }

    static readonly Color Ink = new(1f, 0.84f, 0.2f, 0.95f);
    static readonly Color Rim = new(0.1f, 0.07f, 0.14f, 0.95f);

    /// <summary>A dark-rimmed ring of four bars around the point, filled while pressed.</summary>
    protected override void OnGui(Gui gui)
    {
        if (pointer is not Vector2 p || pointerAge > POINTER_SHOWN || Host.MainCamera is not Camera cam || Host.Screen.Height <= 0)
        {
            return;
        }

        Vector2 screen = cam.WorldToScreenPoint(new Vector3(p, 0f));
        float toLayout = Gui.LayoutHeight / Host.Screen.Height;
        float x = screen.X * toLayout;
        float y = screen.Y * toLayout;
        const float half = 30f;
        const float bar = 8f;
        const float rim = 4f;
        gui.Box(x - half - rim, y - half - rim, 2 * (half + rim), bar + 2 * rim, Rim, "replay-pointer");
        gui.Box(x - half - rim, y + half - bar - rim, 2 * (half + rim), bar + 2 * rim, Rim, "replay-pointer");
        gui.Box(x - half - rim, y - half - rim, bar + 2 * rim, 2 * (half + rim), Rim, "replay-pointer");
        gui.Box(x + half - bar - rim, y - half - rim, bar + 2 * rim, 2 * (half + rim), Rim, "replay-pointer");
        gui.Box(x - half, y - half, 2 * half, bar, Ink, "replay-pointer");
        gui.Box(x - half, y + half - bar, 2 * half, bar, Ink, "replay-pointer");
        gui.Box(x - half, y - half, bar, 2 * half, Ink, "replay-pointer");
        gui.Box(x + half - bar, y - half, bar, 2 * half, Ink, "replay-pointer");
        if (pressed)
        {
            gui.Box(x - half / 2, y - half / 2, half, half, Ink, "replay-pointer");
        }
    }
}
