using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Tests.Config;
using Head = CrowdSleuth.Game.Config.Schema.SingleHeadConfigData;

namespace CrowdSleuth.Game.Tests.FaceGen;

public class ConfigTableRelationshipTests
{
    static readonly string[] LoadOrder =
    {
        "LevelConfig", "LevelPowerConfig", "LanguageConfig", "MapConfig", "InterferenceConfig", "AvatarConfig", "PlayerTitleConfig",
        "EarConfig", "EyeConfig", "FaceConfig", "HeadConfig", "MouthConfig", "NoseConfig",
    };

    static HeadlessHost Host() => new(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 1 });

    static int[] Row(ConfigTableRelationship pools, EnFacePart kind, int count) => pools.facePartMatrix[(int)kind].Take(count).ToArray();

    [Fact]
    public void Heads_file_by_map_list_while_their_table_loads()
    {
        byte[] heads = TableBytes.Rows(
            new (int, object?)[] { (Head.SLOT_ID, 1) },
            new (int, object?)[] { (Head.SLOT_ID, 2), (Head.SLOT_FOR_MAP, "") },
            new (int, object?)[] { (Head.SLOT_ID, 3), (Head.SLOT_FOR_MAP, "2,5") },
            new (int, object?)[] { (Head.SLOT_ID, 4), (Head.SLOT_FOR_MAP, "4,4") },
            new (int, object?)[] { (Head.SLOT_ID, 5), (Head.SLOT_FOR_MAP, "-1") },
            new (int, object?)[] { (Head.SLOT_ID, 6), (Head.SLOT_FOR_MAP, "none") });
        using var w = new TableWorld(x => x.Table("HeadConfig", heads));
        w.Await(HeadConfigTable.Inst.LoadConfigTable());
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;

        Assert.Equal(new[] { 1, 2, 5, 6 }, pools.commonHeads);
        Assert.Equal(new[] { 3 }, pools.headInMapDict[2]);
        Assert.Equal(new[] { 3 }, pools.headInMapDict[5]);
        Assert.Equal(new[] { 4, 4 }, pools.headInMapDict[4]);
        Assert.Equal(new[] { 2, 4, 5 }, pools.headInMapDict.Keys.Order());

        pools.GenerateDataMap(2);
        Assert.Equal(new[] { 5, 1, 2, 5, 6, 3 }, Row(pools, EnFacePart.Head, 6));
        Assert.Equal(0, pools.facePartMatrix.GetValue((int)EnFacePart.Eye, 0));
        pools.GenerateDataMap(7);
        Assert.Equal(new[] { 4, 1, 2, 5, 6, 3 }, Row(pools, EnFacePart.Head, 6)); // column 5 left from map 2
    }

    [Fact]
    public void Layout_keeps_stale_columns_and_shuffle_moves_only_the_pool()
    {
        using HeadlessHost host = Host();
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        for (int id = 1; id <= 10; id++)
        {
            pools.AddEye(id, id <= 4 ? -1 : 1);
        }

        pools.AddEye(50, 2);
        pools.AddEye(51, 2);
        pools.GenerateDataMap(1);
        pools.GenerateDataMap(2);
        Assert.Equal(new[] { 6, 1, 2, 3, 4, 50, 51, 7, 8, 9, 10, 0 }, Row(pools, EnFacePart.Eye, 12));

        NuvUtils.Seed(11);
        pools.ShuffleDataMap();
        int[] eye = Row(pools, EnFacePart.Eye, 12);
        Assert.Equal(6, eye[0]);
        Assert.Equal(new[] { 1, 2, 3, 4, 50, 51 }, eye[1..7].Order());
        Assert.Equal(new[] { 7, 8, 9, 10, 0 }, eye[7..]);
        // n draws per row: 6 for the eyes, none for the five empty kinds.
        Assert.Equal(6, NuvUtils.rand.Draws);
    }

    [Fact]
    public void More_than_49_of_a_kind_on_a_map_is_a_range_error()
    {
        using HeadlessHost host = Host();
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        for (int id = 1; id <= 49; id++)
        {
            pools.AddMouth(id, -1);
        }

        pools.GenerateDataMap(3);
        Assert.Equal(49, pools.facePartMatrix.GetValue((int)EnFacePart.Mouth, 0));
        Assert.Equal(49, pools.facePartMatrix.GetValue((int)EnFacePart.Mouth, 49));
        pools.AddMouth(60, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => pools.GenerateDataMap(3));
        pools.GenerateDataMap(4);
    }

    [Fact]
    public void Real_content_loads_in_order_and_lays_out_every_map()
    {
        using HeadlessHost host = TableWorld.RealContent();
        Task init = ConfigTableRelationship.Inst.InitTables();
        TableWorld.Await(host, init);
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
        Assert.Equal(LoadOrder.Select(n => new LogLine(LogLevel.Info, $"Table {n} Loaded!")), host.LogCapture.Lines);

        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        foreach (MapConfigData map in MapConfigTable.Inst.dataDict.Values)
        {
            pools.GenerateDataMap(map.id);
            pools.ShuffleDataMap();
            for (int kind = 0; kind < (int)EnFacePart.Max; kind++)
            {
                int n = pools.facePartMatrix.GetValue(kind, 0);
                int[] ids = pools.facePartMatrix[kind].Skip(1).Take(n).Order().ToArray();
                // Twelve parts for every map and the map's own two; the empty part 0 is never dealt.
                int own = 13 + ((map.id - 1) * 2);
                Assert.Equal(Enumerable.Range(1, 12).Append(own).Append(own + 1), ids);
            }

            // Every base face the pools can deal has a row, with its sprite.
            Assert.All(pools.facePartMatrix[(int)EnFacePart.Face].Skip(1).Take(14), id => Assert.NotNull(FaceConfigTable.Inst.Get(id)?.resName));
        }

        // Every level names a map; ladders cover every share of the time and every score.
        Assert.All(LevelConfigTable.Inst.dataDict.Values, l => Assert.NotNull(MapConfigTable.Inst.Get(l.mapId)));
        Assert.Equal("Power_C", LevelPowerConfigTable.Inst.Get(20f, 20f)!.resName);
        Assert.Equal("Power_S", LevelPowerConfigTable.Inst.Get(20f, 0f)!.resName);
        Assert.Equal("title_01", PlayerTitleConfigTable.Inst.GetByScore(0)!.resName);
        Assert.NotNull(LanguageConfigTable.Inst.Get(PlayerTitleConfigTable.Inst.GetByIndex(0).nameId));
    }

    [Fact]
    public void A_failing_table_stops_the_sequence_and_fails_the_caller()
    {
        // Only the first two tables exist: the third load fails and nothing after it starts.
        using var w = new TableWorld(x => x
            .Table("LevelConfig", TableBytes.Rows(new (int, object?)[] { (0, 1) }))
            .Table("LevelPowerConfig", TableBytes.Rows(new (int, object?)[] { (0, 1), (2, 1f) }))
            .Table("MapConfig", TableBytes.Rows(new (int, object?)[] { (0, 1) })));
        Task init = ConfigTableRelationship.Inst.InitTables();
        w.Await(init);

        Assert.IsType<AssetNotFoundException>(init.Exception!.InnerException);
        Assert.Equal(
            new[] { "Table LevelConfig Loaded!", "Table LevelPowerConfig Loaded!", "Table LanguageConfig failed to load: No asset at address \"LanguageConfig\"" },
            w.Log.Select(l => l.Message));
        Assert.Empty(MapConfigTable.Inst.dataDict);
    }
}
