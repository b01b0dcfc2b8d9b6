using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Tests.Config;

/// <summary>Files written by flatc from config/golden/*.json (see the README there), read field for field.</summary>
public class GoldenTableTests
{
    static byte[] Golden(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "config", "golden", name + ".bin"));

    [Fact]
    public void Face_rows_written_by_flatc()
    {
        using var w = new TableWorld(x => x.Table("FaceConfig", Golden("FaceConfig")));
        w.Await(FaceConfigTable.Inst.LoadConfigTable());
        FaceConfigTable t = FaceConfigTable.Inst;
        Assert.Equal(new[] { 7, 0, -2 }, t.dataDict.Keys);

        FaceConfigData a = t.Get(7)!;
        Assert.Equal(("face_07", 3), (a.resName, a.faceType));
        Assert.Equal(new[] { 1, 4 }, a.forMaps);
        // HeadOpen -1, NoseOpen 2, EyeOpen 3, MouthOpen 4, EarOpen -5: a slot swap among the five would show here.
        Assert.Equal((false, true, true, true, false), (a.headOpen, a.noseOpen, a.eyeOpen, a.mouthOpen, a.earOpen));

        FaceConfigData b = t.Get(0)!;
        Assert.Equal("", b.resName);
        Assert.Equal(new[] { 0 }, b.forMaps);

        FaceConfigData c = t.Get(-2)!;
        Assert.Null(c.resName);
        Assert.Null(c.forMaps);
        Assert.Equal(9, c.faceType);
        Assert.True(c.headOpen && c.noseOpen && c.eyeOpen && c.mouthOpen && c.earOpen);
    }

    [Fact]
    public void Title_rows_written_by_flatc()
    {
        using var w = new TableWorld(x => x.Table("PlayerTitleConfig", Golden("PlayerTitleConfig")));
        w.Await(PlayerTitleConfigTable.Inst.LoadConfigTable());
        PlayerTitleConfigData top = PlayerTitleConfigTable.Inst.Get(3)!;
        Assert.Equal((30003, "title_03", 900, true, 8.5f, 12.25f), (top.nameId, top.resName, top.score, top.swapFace, top.minTime, top.maxTime));
        PlayerTitleConfigData low = PlayerTitleConfigTable.Inst.Get(1)!;
        Assert.Equal((30001, (string?)null, -10, false, 0f, -1.5f), (low.nameId, low.resName, low.score, low.swapFace, low.minTime, low.maxTime));
        Assert.Same(top, PlayerTitleConfigTable.Inst.GetByIndex(0));
    }
}
