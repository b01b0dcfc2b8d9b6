using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>The round's crowd controller: owns the board, gives every figure its birth position and flocking, and starts the crowd moving.</summary>
public sealed class ViewController
{
    /// <summary>Distance below which two figures push each other apart (every figure, whatever the board's figure size).</summary>
    public const float AVOID_DIST = 3f;

    public IReadOnlyList<GamePlayObj> objList = Array.Empty<GamePlayObj>();

    public readonly Board board;

    public ViewController(int clueCount, int objCount)
    {
        board = new Board(clueCount, objCount);
    }

    /// <summary>Places and prepares every figure, in list order; figures of an earlier round leave the flock.</summary>
    /// <remarks>Each figure is kept inside the round's <see cref="PlayArea"/>, clear of the clue cards and the bottom bar.</remarks>
    public void StartBorn(IReadOnlyList<GamePlayObj> objList)
    {
        GamePlayFlock.flockList.Clear();
        var area = PlayArea.CentreBounds(board.clueCount);
        this.objList = objList;
        for (int i = 0; i < objList.Count; i++)
        {
            GamePlayObj obj = objList[i];
            obj.Born(board.ConsumeRandomBornPos());
            GamePlayFlock? flock = obj.GetComponent<GamePlayFlock>();
            if (flock == null)
            {
                Log.Error("ViewController: object {0} has no GamePlayFlock; it will not move", obj.objId);
                continue;
            }

            flock.InitFlock(board.centerPos, board.maxDistX * 0.5f, board.maxDistY * 0.5f, AVOID_DIST);
            flock.KeepWithin(area.Min, area.Max);
        }
    }

    public void StartGame() => GamePlayFlock.StartAllFlock();

    /// <summary>The round has ended: the crowd stands still.</summary>
    public void StopGame() => GamePlayFlock.StopAllFlock();
}
