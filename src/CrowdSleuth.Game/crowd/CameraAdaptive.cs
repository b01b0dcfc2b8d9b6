using System.Collections;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// Sizes the game camera to the screen once, one second after it is created: on an upright portrait screen
/// narrower than 9:16 the visible half-width becomes 5.4; wider than 9:16 the half-height becomes 9.6.
/// Exactly 9:16, or any other orientation, keeps the scene's size.
/// </summary>
public sealed class CameraAdaptive : Component
{
    public const float REFERENCE_ASPECT = 0.5625f;
    public const float HALF_WIDTH = 5.4f;
    public const float HALF_HEIGHT = 9.6f;

    protected override void Awake() => StartCoroutine(Adapt());

    IEnumerator Adapt()
    {
        yield return new WaitForSeconds(1f);
        Camera? cam = GetComponent<Camera>();
        if (cam == null || Host.Screen.Orientation != ScreenOrientation.Portrait)
        {
            yield break;
        }

        float a = cam.Aspect;
        if (a < REFERENCE_ASPECT)
        {
            cam.orthographicSize = HALF_WIDTH / a;
        }
        else if (a > REFERENCE_ASPECT)
        {
            cam.orthographicSize = HALF_HEIGHT;
        }
    }
}
