using CrowdSleuth.Engine;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Crowd;

public sealed class MapIntroCameraTests
{
    [Theory]
    [InlineData(1080, 2340, 11.7f)] // narrower than 9:16: half-width 5.4
    [InlineData(1080, 1920, 7f)] // exactly 9:16: as the scene set it
    [InlineData(1536, 2048, 9.6f)] // wider: half-height 9.6
    [InlineData(2340, 1080, 7f)] // landscape: never changed
    public void The_camera_is_sized_once_a_second_after_creation_on_upright_portrait_screens(int width, int height, float size)
    {
        using var world = new TestWorld(new TestAssets(), width: width, height: height);
        var camObj = new SceneObject(world.Host, "Camera");
        Camera cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 7f;
        camObj.AddComponent<CameraAdaptive>();

        world.Host.RunFor(0.99f);
        Assert.Equal(7f, cam.orthographicSize);
        world.Host.RunFor(0.02f);
        Assert.Equal(size, cam.orthographicSize, 3);

        world.Host.Resize(1080, 2340);
        world.Host.RunFor(2f);
        Assert.Equal(size, cam.orthographicSize, 3);
    }

    [Fact]
    public void The_intro_shows_the_title_with_its_sound_from_0_5_s_and_ends_once_at_3_5_s()
    {
        using TestWorld world = CrowdWorld.Create();
        SceneObject obj = world.Res.ClonePreloadObj(GameReadyObj.READY_TEMPLATE)!;
        var intro = obj.GetComponent<GameReadyObj>()!;
        int ended = 0;
        intro.Init(1, () => ended++);

        world.Host.Step(); // the intro's first frame
        Assert.False(intro.root!.ActiveInHierarchy);
        Assert.Empty(world.Host.DrawList.SpritesNamed("map_01_title"));
        world.Host.RunFor(0.48f);
        Assert.False(intro.root.ActiveInHierarchy);
        world.Host.RunFor(0.03f);
        Assert.True(intro.root.ActiveInHierarchy);
        Assert.Equal("map_01_title", intro.mRenderer!.sprite?.Name);
        Assert.True(world.RunUntil(() => world.Host.Sound.Plays.Any(p => p.ClipName == "map_01_start"), 10));

        world.Host.RunFor(2.9f);
        Assert.Equal(0, ended);
        Assert.NotEmpty(world.Host.DrawList.SpritesNamed("map_01_title"));
        world.Host.RunFor(0.2f);
        Assert.Equal(1, ended);
        Assert.False(obj.IsAlive);
        world.Host.RunFor(1f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void An_intro_without_a_callback_is_simply_destroyed()
    {
        using TestWorld world = CrowdWorld.Create();
        SceneObject obj = world.Res.ClonePreloadObj(GameReadyObj.READY_TEMPLATE)!;
        obj.GetComponent<GameReadyObj>()!.Init(1, null);

        world.Host.RunFor(3.6f);

        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void The_backdrop_fills_the_reference_view_behind_everything_and_deleting_twice_is_harmless()
    {
        using TestWorld world = CrowdWorld.Create(extra: a => a.Sprite("map_02", 1080, 1920));
        var map = new GameMap(2);
        map.InitMap();
        GamePlayObj face = GamePlayObj.CreateObj(EnGamePlayObjType.Face, 1)!;
        ((FaceObj)face).SetFaceData(new[] { 1, 1, 1, 1, 1, 1 });
        face.Active();

        Assert.True(world.RunUntil(() => world.Host.DrawList.World.Count == 7));
        DrawItem backdrop = world.Host.DrawList.World[0];
        Assert.Equal("map_02", backdrop.Sprite!.Name);
        Assert.Equal((-5.4f, -9.6f, 5.4f, 9.6f), (backdrop.Min.X, backdrop.Min.Y, backdrop.Max.X, backdrop.Max.Y));

        map.DeleteMap();
        world.Host.Step();
        Assert.False(map.mapObj!.IsAlive);
        map.DeleteMap();
        world.Host.Step();
    }

    [Fact]
    public void A_map_without_a_row_is_logged_and_keeps_its_empty_backdrop()
    {
        using TestWorld world = CrowdWorld.Create();
        var map = new GameMap(77);
        map.InitMap();
        world.Settle(5);

        Assert.NotNull(map.mapObj);
        Assert.Null(map.spRenderer!.sprite);
        Assert.Contains(world.Errors, e => e.Contains("no map row 77"));
    }
}
