using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Crowd;

[Collection(AssetWorldCollection.Name)]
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
        // Component types resolve among the loaded assemblies; make sure the game's is loaded.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(FaceObj).TypeHandle);
        string json = File.ReadAllText(Path.Combine(TestAssets.TemplatesSource, address + ".json"));

        Template t = Template.Parse(address, json);

        Assert.Equal(address, t.Root.Name);
    }

    /// <summary>
    /// Every node, component and setting written in a template file is on the copy the game makes of it: the tree
    /// by path (no node more, none less), names, tags, active flags, positions, scales, sorting, and each setting's
    /// value on its member (numbers, flags, vectors, sprites by address, node references as the named node).
    /// </summary>
    [Theory]
    [InlineData("FaceObj")]
    [InlineData("InterferenceObj")]
    [InlineData("MapObj")]
    [InlineData("EffectSmoke")]
    [InlineData("Prites")]
    [InlineData("GameReadyObj")]
    public void A_copy_of_a_crowd_template_carries_its_whole_tree_and_every_setting(string address)
    {
        using TestWorld world = CrowdWorld.Create();
        using var doc = System.Text.Json.JsonDocument.Parse(
            File.ReadAllText(Path.Combine(TestAssets.TemplatesSource, address + ".json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        SceneObject copy = world.Res.ClonePreloadObj(address)!;
        Assert.True(copy.ActiveSelf);
        // Held still (no updates) while its sprites arrive, so animations do not move what is checked.
        copy.SetActive(false);
        world.Settle();
        copy.SetActive(true);
        int settings = CheckNode(copy, copy, doc.RootElement, address);
        Assert.True(settings > 0 || address is "MapObj" or "Prites", $"{address}: no settings were checked");
    }

    static int CheckNode(SceneObject root, SceneObject node, System.Text.Json.JsonElement json, string where)
    {
        int checkedSettings = 0;
        if (json.TryGetProperty("name", out var name))
        {
            Assert.Equal(name.GetString(), node.Name);
        }

        Assert.Equal(json.TryGetProperty("tag", out var tag) ? tag.GetString() : "Untagged", node.Tag);
        Assert.Equal(!json.TryGetProperty("active", out var active) || active.GetBoolean(), node.ActiveSelf);
        Assert.Equal(json.TryGetProperty("position", out var pos) ? Vec(pos) : Vector3.Zero, node.LocalPosition);
        Vector3 scale = json.TryGetProperty("scale", out var sc) ? (sc.ValueKind == System.Text.Json.JsonValueKind.Number ? new Vector3(sc.GetSingle()) : Vec(sc)) : Vector3.One;
        Assert.Equal(scale, node.LocalScale);

        var components = json.TryGetProperty("components", out var cs) ? cs.EnumerateArray().ToList() : new();
        Assert.Equal(components.Select(c => c.GetProperty("type").GetString()), node.Components.Select(c => c.GetType().Name));
        for (int i = 0; i < components.Count; i++)
        {
            Component component = node.Components[i];
            if (component is SpriteRenderer sr && json.TryGetProperty("sorting", out var sorting))
            {
                Assert.Equal(sorting.TryGetProperty("layer", out var l) ? l.GetInt32() : 0, sr.sortingLayer);
                Assert.Equal(sorting.TryGetProperty("order", out var o) ? o.GetInt32() : 0, sr.sortingOrder);
            }

            if (!components[i].TryGetProperty("settings", out var settings))
            {
                continue;
            }

            foreach (var setting in settings.EnumerateObject())
            {
                string what = $"{where}/{node.Name} {component.GetType().Name}.{setting.Name}";
                var member = component.GetType().GetMember(setting.Name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance).Single();
                object? value = member is System.Reflection.FieldInfo f ? f.GetValue(component) : ((System.Reflection.PropertyInfo)member).GetValue(component);
                System.Text.Json.JsonElement v = setting.Value;
                switch (value)
                {
                    case float x:
                        Assert.True(Math.Abs(x - v.GetSingle()) < 1e-6f, what);
                        break;
                    case int x:
                        Assert.True(x == v.GetInt32(), what);
                        break;
                    case bool x:
                        Assert.True(x == v.GetBoolean(), what);
                        break;
                    case Vector2 x:
                        Assert.True(x == new Vector2(v[0].GetSingle(), v[1].GetSingle()), what);
                        break;
                    case Vector3 x:
                        Assert.True(x == Vec(v), what);
                        break;
                    case Sprite x:
                        Assert.True(x.Name == v.GetString(), what);
                        break;
                    case Component x:
                        Assert.True(ReferenceEquals(x.gameObject, root.Find(v.GetString()!)), what);
                        break;
                    case SceneObject x:
                        Assert.True(ReferenceEquals(x, root.Find(v.GetString()!)), what);
                        break;
                    case null:
                        Assert.True(v.ValueKind == System.Text.Json.JsonValueKind.String && v.GetString() == "", $"{what} is not set");
                        break;
                    default:
                        Assert.Fail($"{what}: no check for {value.GetType().Name}");
                        break;
                }

                checkedSettings++;
            }
        }

        var children = json.TryGetProperty("children", out var ch) ? ch.EnumerateArray().ToList() : new();
        Assert.Equal(children.Select(c => c.GetProperty("name").GetString()), node.Children.Select(c => c.Name));
        for (int i = 0; i < children.Count; i++)
        {
            checkedSettings += CheckNode(root, node.Children[i], children[i], where);
        }

        return checkedSettings;
    }

    static Vector3 Vec(System.Text.Json.JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e.GetArrayLength() > 2 ? e[2].GetSingle() : 0f);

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
