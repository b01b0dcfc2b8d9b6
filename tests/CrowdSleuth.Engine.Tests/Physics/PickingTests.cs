/*
 * Tests how a point on the screen turns into a picked object: collider overlap with draw order as
 * the tie-break, the camera's conversion between pixels and world units, and the two joined by a
 * simulated tap. Tests place objects in a fresh host, whose Physics answers OverlapPoint from
 * them. Clicker plays the part of game code: it reads the input in Update, converts it through the
 * main camera and reports the name of the object hit.
 */
using System.Numerics;

namespace CrowdSleuth.Engine.Tests.Physics;

public sealed class PickingTests
{
    static Texture Tex(int w, int h) => new(w, h, new byte[w * h * 4]);

    /// <summary>
    /// Builds an object with a circle collider of radius 0.7 and a sprite, whose sortingOrder
    /// decides which of several overlapping colliders is picked.
    /// </summary>
    static SceneObject Figure(string name, Vector3 pos, int order, string tag = "GamePlayObj")
    {
        var o = new SceneObject(name) { LocalPosition = pos, Tag = tag };
        o.AddComponent<CircleCollider2D>().radius = 0.7f;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(Tex(200, 200), name);
        sr.sortingOrder = order;
        return o;
    }

    [Fact]
    public void The_topmost_collider_at_a_point_wins_and_carries_its_tag()
    {
        using var host = TestWorld.New();
        Figure("below", new Vector3(0, 0, 0), order: 1);
        Figure("above", new Vector3(0.5f, 0, 0), order: 5, tag: "Other");
        Figure("far", new Vector3(4, 4, 0), order: 9);

        // The point lies in both circles, 0.3 from one centre and 0.2 from the other, so order 5
        // beats order 1. At x = -0.5 the second centre is 1.0 away, past the radius, and only
        // "below" is left.
        Assert.Equal("above", host.Physics.OverlapPoint(new Vector2(0.3f, 0))!.gameObject.Name);
        Assert.Equal("Other", host.Physics.OverlapPoint(new Vector2(0.3f, 0))!.gameObject.Tag);
        Assert.Equal("below", host.Physics.OverlapPoint(new Vector2(-0.5f, 0))!.gameObject.Name);
        Assert.Null(host.Physics.OverlapPoint(new Vector2(2, -2)));
    }

    [Fact]
    public void Equal_sorting_prefers_the_newer_object_and_boxes_pick_by_their_scaled_extent()
    {
        using var host = TestWorld.New();
        Figure("old", Vector3.Zero, 0);
        Figure("new", Vector3.Zero, 0);
        Assert.Equal("new", host.Physics.OverlapPoint(Vector2.Zero)!.gameObject.Name);

        // The x scale doubles the size of 1, so the box spans 4 to 6 in x and -0.5 to 0.5 in y.
        // Without the scale, x = 5.9 would miss it.
        var box = new SceneObject("box") { LocalPosition = new Vector3(5, 0, 0), LocalScale = new Vector3(2, 1, 1) };
        box.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        Assert.NotNull(host.Physics.OverlapPoint(new Vector2(5.9f, 0.4f)));
        Assert.Null(host.Physics.OverlapPoint(new Vector2(5.9f, 0.6f)));
    }

    /// <summary>
    /// Screen y grows downwards and world y upwards, so pixel (0, 0) is the top left at (-5.4,
    /// 9.6). The visible height is 2 * 9.6 = 19.2 units: 100 pixels a unit at 1920 high, 50 at 960,
    /// with the same world extent.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960, 0f, 0f)]
    [InlineData(1080, 1920, 0, 0, -5.4f, 9.6f)]
    [InlineData(1080, 1920, 1080, 1920, 5.4f, -9.6f)]
    [InlineData(540, 960, 270, 480, 0f, 0f)]
    [InlineData(540, 960, 0, 960, -5.4f, -9.6f)]
    public void Camera_converts_screen_pixels_to_world_and_back(int w, int h, float sx, float sy, float wx, float wy)
    {
        using var host = TestWorld.New();
        host.Resize(w, h);
        var cam = new SceneObject("camera").AddComponent<Camera>();
        // The expected world values rest on this default half-height.
        Assert.Equal(9.6f, cam.orthographicSize);

        Vector3 world = cam.ScreenToWorldPoint(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Vector2 back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void A_tap_reaches_picking_through_the_camera_in_one_frame_only()
    {
        using var host = TestWorld.New();
        new SceneObject("camera").AddComponent<Camera>();
        Figure("target", new Vector3(2, -3, 0), 0);
        var picks = new List<string>();
        new SceneObject("clicker").AddComponent<Clicker>().OnPick = picks.Add;

        // The tap lands about 0.22 from the target's centre, well inside its radius of 0.7.
        host.TapWorld(new Vector3(2.2f, -3.1f, 0));
        host.Step();
        Assert.Equal(new[] { "target" }, picks);
    }

    sealed class Clicker : Component
    {
        public Action<string>? OnPick;

        protected override void Update()
        {
            if (!Host.Input.PrimaryDown)
            {
                return;
            }

            // Needs a camera in the scene, since MainCamera is used without a null check.
            Vector3 w = Host.MainCamera!.ScreenToWorldPoint(Host.Input.PrimaryPosition);
            Collider2D? hit = Host.Physics.OverlapPoint(new Vector2(w.X, w.Y));
            if (hit != null)
            {
                OnPick?.Invoke(hit.gameObject.Name);
            }
        }
    }
}
