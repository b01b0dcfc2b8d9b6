using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Crowd;

[Collection(AssetWorldCollection.Name)]
public sealed class GamePlayObjTests : IDisposable
{
    readonly TestWorld world = CrowdWorld.Create();

    public void Dispose() => world.Dispose();

    static bool Visible(GamePlayObj obj) => obj switch
    {
        FaceObj f => f.faceSR!.gameObject.ActiveInHierarchy,
        InterferenceObj d => d.baseSR!.enabled,
        _ => throw new ArgumentException("unknown figure"),
    };

    SceneObject? Smoke() => world.Host.Scene.FindObject("EffectSmoke");

    [Theory]
    [InlineData(EnGamePlayObjType.Face)]
    [InlineData(EnGamePlayObjType.Interference)]
    public void A_new_figure_is_hidden_until_half_a_second_after_birth_behind_smoke_that_lasts_to_0_7_s(EnGamePlayObjType type)
    {
        GamePlayObj obj = GamePlayObj.CreateObj(type, 10_000)!;
        Assert.Equal((type, 10_000), (obj.objType, obj.objId));
        Assert.Equal(GamePlayObj.TARGET_TAG, obj.gameObject.Tag);
        Assert.False(Visible(obj));

        var at = new Vector3(1.2f, -2f, 0);
        obj.Born(at);
        Assert.Equal(at, obj.gameObject.Position);
        Assert.Equal(at, Smoke()!.Position);

        world.Host.RunFor(0.49f);
        Assert.False(Visible(obj));
        world.Host.RunFor(0.02f);
        Assert.True(Visible(obj));
        world.Host.RunFor(0.17f);
        Assert.NotNull(Smoke());
        world.Host.RunFor(0.03f);
        Assert.Null(Smoke());
        Assert.NotNull(obj.GetComponent<Collider2D>());
        Assert.NotNull(obj.GetComponent<GamePlayFlock>());
    }

    [Fact]
    public void A_figure_torn_down_during_its_birth_takes_its_smoke_along()
    {
        GamePlayObj obj = GamePlayObj.CreateObj(EnGamePlayObjType.Face, 1)!;
        obj.Born(Vector3.Zero);
        world.Host.RunFor(0.2f);
        obj.gameObject.Destroy();
        world.Host.Step();

        Assert.Null(Smoke());
    }

    [Fact]
    public void Arrest_sounds_at_once_and_attaches_the_marker_0_03_s_later_at_its_offset()
    {
        GamePlayObj obj = GamePlayObj.CreateObj(EnGamePlayObjType.Face, 1)!;
        obj.Born(new Vector3(1f, 1f, 0));
        world.Host.RunFor(1f);

        obj.Arrest();
        world.Host.RunFor(0.02f);
        Assert.Null(obj.gameObject.Find("Prites"));
        world.Host.RunFor(0.02f);
        SceneObject marker = obj.gameObject.Find("Prites")!;
        Assert.Equal(new Vector3(-0.5f, 0.2f, 0), marker.LocalPosition);
        Assert.Equal(Vector3.One, marker.WorldScale);
        Assert.True(world.RunUntil(() => world.Host.Sound.Plays.Any(p => p.ClipName == "Audio1005")));

        obj.gameObject.Position = new Vector3(-2f, 0, 0);
        Assert.Equal(new Vector3(-2.5f, 0.2f, 0), marker.Position);
    }

    [Fact]
    public void Wrong_arrest_and_gloat_leave_the_figure_as_it_was()
    {
        GamePlayObj obj = GamePlayObj.CreateObj(EnGamePlayObjType.Interference, 1)!;
        obj.Born(Vector3.Zero);
        world.Host.RunFor(1f);
        int objects = world.Host.Scene.ObjectCount;

        obj.ArrestWrong();
        obj.Gloat();
        world.Host.RunFor(0.2f);

        Assert.Equal(objects, world.Host.Scene.ObjectCount);
        Assert.Empty(world.Host.Sound.Plays);
        Assert.True(Visible(obj));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Arrest_and_wrong_pick_rumble_only_with_the_vibration_switch_on(bool shakeIsOn)
    {
        GamePlayObj obj = GamePlayObj.CreateObj(EnGamePlayObjType.Face, 1)!;
        obj.Born(Vector3.Zero);
        world.Host.RunFor(1f);
        GameGlobal.Inst.gameSetting.data.shakeIsOn = shakeIsOn;

        obj.Arrest();
        obj.ArrestWrong();

        var expected = shakeIsOn
            ? new[] { (GamePlayObj.ARREST_RUMBLE, GamePlayObj.ARREST_RUMBLE_SECONDS), (GamePlayObj.WRONG_RUMBLE, GamePlayObj.WRONG_RUMBLE_SECONDS) }
            : Array.Empty<(float, float)>();
        Assert.Equal(expected, world.Host.Vibrations);
    }

    [Fact]
    public void Hiding_a_decoy_disables_only_its_renderer()
    {
        var obj = (InterferenceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Interference, 1)!;
        obj.Born(new Vector3(1, 1, 0));
        world.Host.RunFor(1f);

        obj.Inactive();

        Assert.False(obj.baseSR!.enabled);
        Assert.True(obj.gameObject.ActiveInHierarchy);
        Assert.Same(obj.GetComponent<Collider2D>(), world.Host.Physics.OverlapPoint(new Vector2(1, 1)));
    }

    [Fact]
    public void Unknown_kinds_and_templates_not_preloaded_give_nothing_and_name_the_problem()
    {
        Assert.Null(GamePlayObj.CreateObj((EnGamePlayObjType)7, 1));
        Assert.Contains(world.Errors, e => e.Contains("unknown figure type 7"));

        world.Res.rawObjDict.Remove("InterferenceObj");
        Assert.Null(GamePlayObj.CreateObj(EnGamePlayObjType.Interference, 2));
        Assert.Contains(world.Errors, e => e.Contains("\"InterferenceObj\""));
    }

    [Fact]
    public void Face_data_put_each_part_sprite_on_its_renderer_and_the_last_arrival_wins()
    {
        var face = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 1)!;
        face.SetFaceData(new[] { 1, 2, 0, 4, 5, 6 });
        // Every part's load, not only some: on a busy machine the others could still be on their way.
        SpriteRenderer[] parts = { face.faceSR!, face.headSR!, face.earSR!, face.eyeSR!, face.noseSR!, face.mouthSR! };
        Assert.True(world.RunUntil(() => parts.All(r => r.sprite != null)));
        world.Settle(5);

        Assert.Equal(
            new[] { "face_01", "head_02", "ear_00", "eye_04", "nose_05", "mouth_06" },
            new[] { face.faceSR, face.headSR, face.earSR, face.eyeSR, face.noseSR, face.mouthSR }.Select(r => r!.sprite?.Name));

        face.SetFaceData(new[] { 3, 3, 3, 3, 3, 3 });
        Assert.True(world.RunUntil(() => new[] { face.faceSR, face.headSR, face.earSR, face.eyeSR, face.noseSR, face.mouthSR }.All(r => r!.sprite!.Name.EndsWith("_03"))));
    }

    /// <summary>Hands out sprite loads that the test completes, in the order it chooses.</summary>
    sealed class GatedRes : NuvResManager
    {
        public readonly List<(string Address, TaskCompletionSource<Sprite> Done)> Pending = new();

        protected override Task<T> LoadFromStore<T>(string address)
        {
            if (typeof(T) != typeof(Sprite))
            {
                return base.LoadFromStore<T>(address);
            }

            var done = new TaskCompletionSource<Sprite>();
            Pending.Add((address, done));
            return (Task<T>)(object)done.Task;
        }

        public void Arrive(Func<string, bool> which)
        {
            foreach (var (address, done) in Pending.Where(p => which(p.Address)).ToList())
            {
                done.SetResult(new Sprite(new Texture(1, 1, new byte[4], address), address));
            }
        }
    }

    [Fact]
    public void When_the_face_changes_before_its_sprites_arrive_the_latest_request_wins_whatever_the_arrival_order()
    {
        var gated = NuvResManager.CreateInstance<GatedRes>();
        foreach (var (address, template) in world.Res.rawObjDict)
        {
            gated.rawObjDict[address] = template;
        }

        var face = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 1)!;
        SpriteRenderer[] parts = { face.faceSR!, face.headSR!, face.earSR!, face.eyeSR!, face.noseSR!, face.mouthSR! };
        face.SetFaceData(new[] { 1, 1, 1, 1, 1, 1 });
        face.SetFaceData(new[] { 2, 2, 2, 2, 2, 2 });
        Assert.Equal(12, gated.Pending.Count);

        // The re-dealt face's sprites come first, the old face's after them.
        gated.Arrive(a => a.EndsWith("_02", StringComparison.Ordinal));
        gated.Arrive(a => a.EndsWith("_01", StringComparison.Ordinal));
        Assert.All(parts, r => Assert.EndsWith("_02", r.sprite!.Name));

        // In request order the latest also wins.
        face.SetFaceData(new[] { 3, 3, 3, 3, 3, 3 });
        face.SetFaceData(new[] { 4, 4, 4, 4, 4, 4 });
        gated.Arrive(a => a.EndsWith("_03", StringComparison.Ordinal));
        gated.Arrive(a => a.EndsWith("_04", StringComparison.Ordinal));
        Assert.All(parts, r => Assert.EndsWith("_04", r.sprite!.Name));
    }

    [Fact]
    public void A_part_without_a_row_is_logged_and_the_other_parts_are_dressed()
    {
        var face = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 42)!;
        face.SetFaceData(new[] { 1, 99, 1, 1, 1, 1 });

        Assert.True(world.RunUntil(() => face.mouthSR!.sprite != null && face.faceSR!.sprite != null));
        Assert.Contains(world.Errors, e => e.Contains("FaceObj 42") && e.Contains("Head row 99"));
        Assert.Null(face.headSR!.sprite);
    }

    [Fact]
    public void Sprites_arriving_after_the_figure_is_gone_are_dropped()
    {
        var decoy = (InterferenceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Interference, 1)!;
        decoy.SetInferenceData(2);
        decoy.gameObject.Destroy();
        world.Settle();

        Assert.Equal(2, decoy.inferenceId);
        Assert.Null(decoy.baseSR!.sprite);
        Assert.DoesNotContain(world.Errors, e => e.Contains("failed"));
    }

    [Fact]
    public void Figures_draw_in_disjoint_sorting_ranges_so_overlapping_faces_never_interleave()
    {
        var a = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 1)!;
        var b = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 2)!;
        foreach (var f in new[] { a, b })
        {
            f.SetFaceData(new[] { 1, 1, 1, 1, 1, 1 });
            f.Born(Vector3.Zero);
        }

        Assert.True(world.RunUntil(() => world.Host.DrawList.World.Count(i => i.Source != "EffectSmoke") == 12));
        var items = world.Host.DrawList.World.ToList();
        var order = items.Select(i => i.Source).Where(s => s != "EffectSmoke").ToList();
        // Back to front within a figure: ears, base face, eyes, mouth, nose, head; all of a before all of b.
        var one = new[] { "Ear", "Face", "Eye", "Mouth", "Nose", "Head" };
        Assert.Equal(one.Concat(one), order);
        static List<int> Orders(FaceObj f)
        {
            var rs = new List<SpriteRenderer>();
            f.gameObject.GetComponentsInChildren(rs);
            return rs.Select(r => r.sortingOrder).ToList();
        }

        Assert.True(Orders(a).Max() < Orders(b).Min());
    }
}
