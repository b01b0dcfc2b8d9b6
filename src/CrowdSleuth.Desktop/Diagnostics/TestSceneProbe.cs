using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Desktop;

/// <summary>Logs what each primary press picks, focus changes and the frame count each second; draws a small overlay banner.</summary>
public sealed class TestSceneProbe : Component
{
    static readonly GuiStyle BannerStyle = new(Color.White, 48f, Align: TextAlign.Center);

    int loggedSecond;

    protected override void Update()
    {
        // Once a second of game time: how many frames it took (the frame rate as the clock sees it).
        if ((int)Host.Time.Time > loggedSecond)
        {
            loggedSecond = (int)Host.Time.Time;
            Log.Info("Frames so far {0} at {1:F2} s", Host.Time.FrameCount, Host.Time.Time);
        }

        if (!Host.Input.PrimaryDown)
        {
            return;
        }

        Vector2 screen = Host.Input.PressPosition;
        Camera? camera = Host.MainCamera;
        if (camera == null)
        {
            return;
        }

        Vector3 world = camera.ScreenToWorldPoint(screen);
        Collider2D? hit = Host.Physics.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit != null)
        {
            Log.Info("Picked {0} tag {1}", hit.gameObject.Name, hit.gameObject.Tag);
        }
        else
        {
            Log.Info("Picked nothing at {0:F0},{1:F0}", screen.X, screen.Y);
        }
    }

    protected override void OnApplicationFocus(bool focused) => Log.Info(focused ? "Focus gained" : "Focus lost");

    protected override void OnGui(Gui gui)
    {
        gui.Box(0f, 0f, Gui.LayoutWidth, 120f, new Color(0f, 0f, 0f, 0.5f));
        gui.Label(0f, 36f, "CrowdSleuth", BannerStyle, Gui.LayoutWidth);
    }
}
