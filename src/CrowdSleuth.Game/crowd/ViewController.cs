using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Crowd;

/// <summary>The round's crowd on screen: gives every figure its birth position from the simulation and draws it where the simulation moves it.</summary>
public sealed class ViewController
{
    /// <summary>Distance below which two figures push each other apart (every figure, whatever the board's figure size).</summary>
    public const float AVOID_DIST = SimBoard.AvoidDist;

    /// <summary>The figures by simulation index; null where a figure could not be created.</summary>
    public IReadOnlyList<GamePlayObj?> objList = Array.Empty<GamePlayObj?>();

    readonly List<GamePlayFlock?> flocks = new();

    /// <summary>Places every figure at its birth in the simulation, in index order.</summary>
    public void StartBorn(IReadOnlyList<GamePlayObj?> objList, RoundSim sim)
    {
        this.objList = objList;
        flocks.Clear();
        ReadOnlySpan<SimFigure> figures = sim.Figures;
        for (int i = 0; i < objList.Count; i++)
        {
            GamePlayObj? obj = objList[i];
            if (obj == null)
            {
                flocks.Add(null);
                continue;
            }

            obj.Born(new Vector3(figures[i].X, figures[i].Y, 0f));
            GamePlayFlock? flock = obj.GetComponent<GamePlayFlock>();
            if (flock == null)
            {
                Log.Error("ViewController: object {0} has no GamePlayFlock; it will not move", obj.objId);
            }
            else
            {
                flock.figure = i;
            }

            flocks.Add(flock);
        }
    }

    /// <summary>Draws every figure <paramref name="t"/> (0 to 1) of the way from the simulation's previous step to its latest.</summary>
    public void Follow(RoundSim sim, float t)
    {
        ReadOnlySpan<SimFigure> figures = sim.Figures;
        for (int i = 0; i < flocks.Count && i < figures.Length; i++)
        {
            GamePlayFlock? flock = flocks[i];
            if (flock != null && flock.IsAlive)
            {
                flock.Follow(figures[i], t);
            }
        }
    }

    public void StartGame() => SetStarted(true);

    /// <summary>The round has ended: the crowd stands still.</summary>
    public void StopGame() => SetStarted(false);

    void SetStarted(bool on)
    {
        foreach (GamePlayFlock? flock in flocks)
        {
            if (flock != null && flock.IsAlive)
            {
                flock.started = on;
            }
        }
    }
}
