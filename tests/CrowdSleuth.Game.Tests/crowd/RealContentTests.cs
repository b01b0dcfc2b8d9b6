using System.Numerics;
using System.Text.Json;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Crowd;

/// <summary>The crowd on the real built content: tables, art and the face frame.</summary>
[Collection(AssetWorldCollection.Name)]
public sealed class RealContentTests
{
    [Fact]
    public void The_face_template_places_its_parts_where_the_face_frame_puts_them()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestAssets.RepoRoot(), "content", "art", "face_frame.json")));
        JsonElement frame = doc.RootElement;
        float scale = frame.GetProperty("figureScale").GetSingle();
        using var world = new TestWorld(new TestAssets().WithGameTemplates()).Preload("FaceObj");
        var face = world.Res.ClonePreloadObj("FaceObj")!.GetComponent<FaceObj>()!;
        var parts = new (string Kind, SpriteRenderer? R)[]
        {
            ("face", face.faceSR), ("head", face.headSR), ("ear", face.earSR), ("eye", face.eyeSR), ("nose", face.noseSR), ("mouth", face.mouthSR),
        };

        foreach (var (kind, r) in parts)
        {
            JsonElement p = frame.GetProperty("parts").GetProperty(kind);
            Vector3 at = r!.gameObject.Position;
            Assert.Equal(p.GetProperty("x").GetSingle(), at.X, 0.0005f);
            Assert.Equal(p.GetProperty("y").GetSingle(), at.Y, 0.0005f);
            Assert.Equal(scale, r.gameObject.WorldScale.X, 4);
        }

        // Same back-to-front order as the frame's per-part orders.
        Assert.Equal(
            parts.OrderBy(p => frame.GetProperty("parts").GetProperty(p.Kind).GetProperty("order").GetInt32()).Select(p => p.Kind),
            parts.OrderBy(p => p.R!.sortingOrder).Select(p => p.Kind));
    }

    [Fact]
    public void A_figure_dressed_from_the_tables_shows_each_rows_sprite_at_figure_size()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 2);
        var face = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 1)!;
        int[] data = { 1, 2, 3, 4, 5, 6 };
        face.SetFaceData(data);
        face.Born(Vector3.Zero);
        var decoy = (InterferenceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Interference, 2)!;
        decoy.SetInferenceData(1);
        decoy.Born(new Vector3(2f, 0, 0));

        string?[] expected =
        {
            FaceConfigTable.Inst.Get(1)!.resName, HeadConfigTable.Inst.Get(2)!.resName, EarConfigTable.Inst.Get(3)!.resName,
            EyeConfigTable.Inst.Get(4)!.resName, NoseConfigTable.Inst.Get(5)!.resName, MouthConfigTable.Inst.Get(6)!.resName,
        };
        SpriteRenderer[] renderers = { face.faceSR!, face.headSR!, face.earSR!, face.eyeSR!, face.noseSR!, face.mouthSR! };
        Assert.True(host.RunUntil(() => renderers.All(r => r.sprite != null) && decoy.baseSR!.sprite != null, TestWorld.Patient, RoundWorld.Frame));
        host.RunFor(0.6f);

        Assert.Equal(expected, renderers.Select(r => r.sprite!.Name));
        Assert.Equal(InterferenceConfigTable.Inst.Get(1)!.resName, decoy.baseSR!.sprite!.Name);
        float faceWidth = face.faceSR!.Bounds!.Value.MaxX - face.faceSR.Bounds.Value.MinX;
        float decoyWidth = decoy.baseSR.Bounds!.Value.MaxX - decoy.baseSR.Bounds.Value.MinX;
        Assert.InRange(faceWidth, 1.2f, 1.5f);
        Assert.InRange(decoyWidth, 1.2f, 1.5f);
        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(EnLanguage.EN, "")]
    [InlineData(EnLanguage.CH, "_zh")] // the banner's lettering is art: a Chinese game shows its Chinese version
    public void The_map_and_its_intro_come_from_the_map_row(EnLanguage language, string titleSuffix)
    {
        using HeadlessHost host = RoundWorld.Create(seed: 3);
        new GameSetting().Init();
        GameSetting.Current!.data.language = language;
        MapConfigData row = MapConfigTable.Inst.Get(1)!;
        var map = new GameMap(1);
        map.InitMap();
        var intro = NuvResManager.Inst!.ClonePreloadObj(GameReadyObj.READY_TEMPLATE)!.GetComponent<GameReadyObj>()!;
        intro.Init(1, null);

        // Short frames, so that the intro's 3.5 s outlast a slow load on a busy machine.
        Assert.True(host.RunUntil(() => intro.mRenderer!.sprite != null, TestWorld.Patient, 0.0005f));
        Assert.Equal(row.titleRes + titleSuffix, intro.mRenderer!.sprite!.Name);
        Assert.True(host.RunUntil(() => map.spRenderer!.sprite != null, TestWorld.Patient, RoundWorld.Frame));
        Assert.Equal(row.resName, map.spRenderer!.sprite!.Name);
        Assert.True(host.RunUntil(() => host.Sound.Plays.Any(p => p.ClipName == row.audioResName), TestWorld.Patient, RoundWorld.Frame));
    }
}
