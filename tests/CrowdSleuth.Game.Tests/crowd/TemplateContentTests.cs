using CrowdSleuth.Engine;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Crowd;

public sealed class TemplateContentTests
{
    public static TheoryData<string> TemplateFiles()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.EnumerateFiles(TestAssets.TemplatesSource, "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TemplateFiles))]
    public void Every_template_parses_with_known_components_members_and_node_references(string address)
    {
        ComponentRegistry.Register(typeof(FaceObj).Assembly);
        string json = File.ReadAllText(Path.Combine(TestAssets.TemplatesSource, address + ".json"));

        Template t = Template.Parse(address, json);

        Assert.Equal(address, t.Root.Name);
    }

    [Fact]
    public void The_crowd_templates_are_all_there()
    {
        var names = Directory.EnumerateFiles(TestAssets.TemplatesSource, "*.json").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.Superset(new HashSet<string?> { "FaceObj", "InterferenceObj", "EffectSmoke", "Prites", "MapObj", "GameReadyObj" }, names);
    }

    [Theory]
    [InlineData("FaceObj")]
    [InlineData("InterferenceObj")]
    public void Figure_templates_are_pickable_flocking_play_objects_whose_hiding_hides_every_part(string address)
    {
        using TestWorld world = CrowdWorld.Create();
        SceneObject obj = world.Res.ClonePreloadObj(address)!;
        GamePlayObj gpo = obj.GetComponent<GamePlayObj>()!;

        Assert.Equal(GamePlayObj.TARGET_TAG, obj.Tag);
        Assert.NotNull(obj.GetComponent<Collider2D>());
        GamePlayFlock flock = obj.GetComponent<GamePlayFlock>()!;
        Assert.True(flock.avoidForce > 0 && flock.randomForce > 0 && flock.toCenterForce > 0 && flock.randomFreq > 0);

        var renderers = new List<SpriteRenderer>();
        obj.GetComponentsInChildren(renderers);
        Assert.Equal(address == "FaceObj" ? 6 : 1, renderers.Count);
        if (gpo is FaceObj face)
        {
            Assert.Equal(6, new[] { face.faceSR, face.headSR, face.earSR, face.eyeSR, face.noseSR, face.mouthSR }.Distinct().Count(r => r != null));
        }

        gpo.Inactive();
        Assert.All(renderers, r => Assert.False(r.IsActiveAndEnabled));
        gpo.Active();
        Assert.All(renderers, r => Assert.True(r.IsActiveAndEnabled));
    }

    [Fact]
    public void Effects_and_intro_draw_above_the_figures_and_the_backdrop_below()
    {
        using TestWorld world = CrowdWorld.Create();
        int Layer(string address)
        {
            var rs = new List<SpriteRenderer>();
            world.Res.ClonePreloadObj(address)!.GetComponentsInChildren(rs);
            return rs.Select(r => r.sortingLayer).Distinct().Single();
        }

        int figures = Layer("FaceObj");
        Assert.Equal(figures, Layer("InterferenceObj"));
        Assert.True(Layer("MapObj") < figures);
        Assert.True(Layer("EffectSmoke") > figures);
        Assert.True(Layer("Prites") > figures);
        Assert.True(Layer("GameReadyObj") > Layer("Prites"));
    }
}
