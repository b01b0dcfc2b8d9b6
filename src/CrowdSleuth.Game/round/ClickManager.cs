using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Round;

/// <summary>Turns a press of the primary pointer on a figure into a pick for the round's play controller.</summary>
public sealed class ClickManager : Component
{
    public const string TARGET_TAG = "GamePlayObj";

    /// <summary>The round on the same object, which adds it right after itself.</summary>
    GameController? round;

    protected override void Awake() => round = gameObject.GetComponent<GameController>();

    /// <summary>Hands the press (and its release, for the replay) to the round, in world coordinates; the round's simulation decides the pick.</summary>
    protected override void Update()
    {
        PointerInput input = Host.Input;
        if (round == null || (!input.PrimaryDown && !input.PrimaryUp))
        {
            return;
        }

        Camera? cam = Host.MainCamera;
        if (cam == null)
        {
            return;
        }

        if (input.PrimaryDown && !round.isPause)
        {
            Vector3 world = cam.ScreenToWorldPoint(input.PressPosition);
            round.Press(new Vector2(world.X, world.Y));
        }

        if (input.PrimaryUp)
        {
            Vector3 world = cam.ScreenToWorldPoint(input.PrimaryPosition);
            round.Release(new Vector2(world.X, world.Y));
        }
    }
}
