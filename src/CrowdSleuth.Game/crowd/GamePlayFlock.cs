using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// Shows one figure of the round's simulation where the simulation has it, between its last two steps. The four
/// tuning values stay in the figure template, where the simulation's content reads them; the movement itself
/// (the push apart, the drift, the pull back to the board) is the simulation's.
/// </summary>
public sealed class GamePlayFlock : Component
{
    public float avoidForce;
    public float randomForce;
    public float toCenterForce;
    public float randomFreq;

    /// <summary>The figure's index in the simulation; -1 until the birth.</summary>
    public int figure = -1;

    /// <summary>Play has started and the round has not ended.</summary>
    public bool started;

    /// <summary>Draws the figure at <paramref name="t"/> (0 to 1) of the way from its previous step to its latest.</summary>
    public void Follow(in SimFigure f, float t)
    {
        float x = f.PrevX + (f.X - f.PrevX) * t;
        float y = f.PrevY + (f.Y - f.PrevY) * t;
        gameObject.Position = new Vector3(x, y, 0f);
    }
}
