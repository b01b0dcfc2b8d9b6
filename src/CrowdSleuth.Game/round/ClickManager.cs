using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Crowd;

namespace CrowdSleuth.Game.Round;

/// <summary>Turns a press of the primary pointer on a figure into a pick for the round's play controller.</summary>
public sealed class ClickManager : Component
{
    public const string TARGET_TAG = "GamePlayObj";

    /// <summary>The round on the same object, which adds it right after itself.</summary>
    GameController? round;

    protected override void Awake() => round = gameObject.GetComponent<GameController>();

    protected override void Update()
    {
        if (!Host.Input.PrimaryDown || round?.isPause == true)
        {
            return;
        }

        Camera? cam = Host.MainCamera;
        if (cam == null)
        {
            return;
        }

        Vector3 world = cam.ScreenToWorldPoint(Host.Input.PressPosition);
        Collider2D? hit = Host.Physics.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit == null)
        {
            return;
        }

        SceneObject obj = hit.gameObject;
        Log.Info(obj.Name);
        GamePlayObj? gpo = obj.Tag == TARGET_TAG ? obj.GetComponent<GamePlayObj>() : null;
        if (gpo == null)
        {
            return;
        }

        Log.Info("Hit GamePlayObj");
        round?.playController?.OnHitObj(gpo);
    }
}
