using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;
using static CrowdSleuth.Game.Config.Schema.SingleFaceConfigData;

namespace CrowdSleuth.Game.Tests.Config;

public class TableLoadingTests
{
    static (int, object?)[] Level(int id, int countdown = 0) => new (int, object?)[]
    {
        (SingleLevelConfigData.SLOT_ID, id),
        (SingleLevelConfigData.SLOT_MAP_ID, 2),
        (SingleLevelConfigData.SLOT_LEVEL_TIME, 25),
        (SingleLevelConfigData.SLOT_SCORE, 300),
        (SingleLevelConfigData.SLOT_CLUE_COUNT, 3),
        (SingleLevelConfigData.SLOT_FACE_COUNT, 9),
        (SingleLevelConfigData.SLOT_INTERFERENCE_COUNT, 2),
        (SingleLevelConfigData.SLOT_COUNTDOWN, countdown),
    };

    static Task Load<T>(TableWorld w)
        where T : GameConfigTableBase<T>, new()
    {
        Task t = GameConfigTableBase<T>.Inst.LoadConfigTable();
        w.Await(t);
        return t;
    }

    [Fact]
    public void Face_row_fields_defaults_and_open_flags()
    {
        byte[] bytes = TableBytes.Rows(
            new (int, object?)[] { (SLOT_ID, 3), (SLOT_RES_NAME, "face_03"), (SLOT_FACE_TYPE, 4), (SLOT_FOR_MAP, "2, 5"), (SLOT_HEAD_OPEN, -1), (SLOT_NOSE_OPEN, 5), (SLOT_EYE_OPEN, -2), (SLOT_MOUTH_OPEN, 0), (SLOT_EAR_OPEN, -1) },
            new (int, object?)[] { (SLOT_ID, 4) });
        using var w = new TableWorld(x => x.Table("FaceConfig", bytes));
        Assert.True(Load<FaceConfigTable>(w).IsCompletedSuccessfully);

        FaceConfigData full = FaceConfigTable.Inst.Get(3)!;
        Assert.Equal(("face_03", 4), (full.resName, full.faceType));
        Assert.Equal(new[] { 2, 5 }, full.forMaps);
        Assert.Equal((false, true, false, true, false), (full.headOpen, full.noseOpen, full.eyeOpen, full.mouthOpen, full.earOpen));

        // Absent fields: scalars read 0 (so every part is open), strings stay absent rather than empty.
        FaceConfigData bare = FaceConfigTable.Inst.Get(4)!;
        Assert.Null(bare.resName);
        Assert.Null(bare.forMaps);
        Assert.True(bare.headOpen && bare.noseOpen && bare.eyeOpen && bare.mouthOpen && bare.earOpen);
        Assert.Null(FaceConfigTable.Inst.Get(5));
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        Assert.Equal(new[] { 4 }, pools.commonFaces);
        Assert.Equal(new[] { 3 }, pools.faceInMapDict[2]);
        Assert.Equal(new[] { 3 }, pools.faceInMapDict[5]);
        Assert.Equal(new LogLine(LogLevel.Info, "Table FaceConfig Loaded!"), w.Log.Last());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Countdown_only_one_means_intro(int countdown, bool expected)
    {
        using var w = new TableWorld(x => x.Table("LevelConfig", TableBytes.Rows(Level(1, countdown))));
        Load<LevelConfigTable>(w);
        LevelConfigData level = LevelConfigTable.Inst.Get(1)!;
        Assert.Equal(expected, level.useCountdown);
        Assert.Equal((2, 25, 300, 3, 9, 2), (level.mapId, level.levelTime, level.levelScore, level.clueCount, level.faceCount, level.interferenceCount));
    }

    [Fact]
    public void Last_level_is_the_last_row_in_file_order()
    {
        using var w = new TableWorld(x => x.Table("LevelConfig", TableBytes.Rows(Level(2), Level(1))));
        Load<LevelConfigTable>(w);
        Assert.Same(LevelConfigTable.Inst.Get(1), LevelConfigTable.Inst.GetLast());
        Assert.Null(LevelConfigTable.Inst.Get(3));
    }

    [Fact]
    public void Decoy_ids_in_file_order_as_a_list_the_caller_owns()
    {
        byte[] bytes = TableBytes.Rows(new (int, object?)[] { (0, 7) }, new (int, object?)[] { (0, 3) }, new (int, object?)[] { (0, 9) });
        using var w = new TableWorld(x => x.Table("InterferenceConfig", bytes));
        Load<InterferenceConfigTable>(w);
        List<int> ids = InterferenceConfigTable.Inst.GetIDList();
        Assert.Equal(new[] { 7, 3, 9 }, ids);
        ids.Reverse();
        ids.Add(1);
        Assert.Equal(new[] { 7, 3, 9 }, InterferenceConfigTable.Inst.GetIDList());
    }

    [Fact]
    public void Avatars_by_index_in_file_order()
    {
        byte[] bytes = TableBytes.Rows(new (int, object?)[] { (0, 5), (1, "avatar_05") }, new (int, object?)[] { (0, 2), (1, "avatar_02") });
        using var w = new TableWorld(x => x.Table("AvatarConfig", bytes));
        Load<AvatarConfigTable>(w);
        Assert.Equal(2, AvatarConfigTable.Inst.dataCount);
        Assert.Equal("avatar_05", AvatarConfigTable.Inst.GetByIndex(0).resName);
        Assert.Equal("avatar_02", AvatarConfigTable.Inst.GetByIndex(1).resName);
        Assert.Throws<ArgumentOutOfRangeException>(() => AvatarConfigTable.Inst.GetByIndex(2));
    }

    public static TheoryData<string, byte[]> EmptyButValid => new()
    {
        { "no Data field", TableBytes.NoData() },
        { "no rows", TableBytes.Rows() },
    };

    [Theory]
    [MemberData(nameof(EmptyButValid))]
    public void A_table_without_rows_loads_empty(string why, byte[] bytes)
    {
        using var w = new TableWorld(x => x.Table("MapConfig", bytes));
        Assert.True(Load<MapConfigTable>(w).IsCompletedSuccessfully, why);
        Assert.Empty(MapConfigTable.Inst.dataDict);
        Assert.Null(MapConfigTable.Inst.Get(0));
        Assert.Equal(new[] { new LogLine(LogLevel.Info, "Table MapConfig Loaded!") }, w.Log);
    }

    [Fact]
    public void File_identifier_and_unknown_trailing_slots_are_ignored()
    {
        // A newer writer: an identifier at bytes 4 to 7 and a slot this schema does not know.
        byte[] bytes = TableBytes.WithIdentifier("CSMP", new (int, object?)[]
        {
            (SingleMapConfigData.SLOT_ID, 4), (SingleMapConfigData.SLOT_NAME_ID, 20004), (SingleMapConfigData.SLOT_RES_NAME, "map_04"),
            (SingleMapConfigData.SLOT_TITLE_RES, "map_04_title"), (SingleMapConfigData.SLOT_AUDIO, "map_04_start"), (9, "future"),
        });
        Assert.Equal("CSMP", System.Text.Encoding.ASCII.GetString(bytes, 4, 4));
        using var w = new TableWorld(x => x.Table("MapConfig", bytes));
        Load<MapConfigTable>(w);
        MapConfigData map = MapConfigTable.Inst.Get(4)!;
        Assert.Equal((20004, "map_04", "map_04_title", "map_04_start"), (map.nameId, map.resName, map.titleRes, map.audioResName));
    }

    [Fact]
    public void Duplicate_id_fails_at_the_second_occurrence_and_keeps_the_rows_before()
    {
        using var w = new TableWorld(x => x.Table("LevelConfig", TableBytes.Rows(Level(1), Level(2), Level(1, countdown: 1), Level(3))));
        Task t = Load<LevelConfigTable>(w);

        var error = Assert.IsType<ConfigTableException>(t.Exception!.InnerException);
        Assert.Equal(("LevelConfig", 2), (error.TableName, error.Row));
        Assert.Equal(new[] { 1, 2 }, LevelConfigTable.Inst.dataDict.Keys.Order());
        Assert.False(LevelConfigTable.Inst.Get(1)!.useCountdown);
        Assert.True(LevelConfigTable.Inst.GetLast()!.useCountdown); // already names the duplicate's record
        Assert.Equal(new[] { new LogLine(LogLevel.Error, "Table LevelConfig failed to load: LevelConfig row 2: duplicate ID 1") }, w.Log);
    }

    public static TheoryData<string, Func<byte[]>> Broken => new()
    {
        { "empty file", () => Array.Empty<byte>() },
        { "truncated", () => TableBytes.Rows(Level(1), Level(2))[..20] },
        { "root offset past the end", () => BitConverter.GetBytes(4096).Concat(new byte[16]).ToArray() },
        { "garbage", () => Enumerable.Range(0, 64).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "string slot pointing outside", () => CorruptString(TableBytes.Rows(new (int, object?)[] { (0, 1), (SingleLanguageConfigData.SLOT_CHINESE, "你好") })) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_fails_its_load_with_the_table_name_in_the_log(string why, Func<byte[]> bytes)
    {
        using var w = new TableWorld(x => x.Table("LanguageConfig", bytes()));
        Task t = Load<LanguageConfigTable>(w);

        Assert.True(t.IsFaulted, why);
        Assert.IsType<ConfigTableException>(t.Exception!.InnerException);
        LogLine line = Assert.Single(w.Log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Table LanguageConfig failed to load: LanguageConfig", line.Message);
    }

    [Fact]
    public void A_corrupt_row_keeps_the_rows_before_it()
    {
        byte[] bytes = TableBytes.Rows(
            new (int, object?)[] { (0, 1), (SingleLanguageConfigData.SLOT_ENGLISH, "One") },
            new (int, object?)[] { (0, 2), (SingleLanguageConfigData.SLOT_ENGLISH, "Two") });
        // The second string written sits first in the buffer: the row with ID 2's text.
        bytes = CorruptString(bytes);
        using var w = new TableWorld(x => x.Table("LanguageConfig", bytes));
        Task t = Load<LanguageConfigTable>(w);
        Assert.Equal(1, ((ConfigTableException)t.Exception!.InnerException!).Row);
        Assert.Equal("One", LanguageConfigTable.Inst.Get(1)!.english);
        Assert.Null(LanguageConfigTable.Inst.Get(2));
    }

    [Fact]
    public void A_file_of_another_table_fails_when_its_ints_land_in_string_slots()
    {
        // Level rows read as map rows: LevelTime, Score and ClueCount stand where the map's strings are.
        using var w = new TableWorld(x => x.Table("MapConfig", TableBytes.Rows(Level(1), Level(2))));
        Task t = Load<MapConfigTable>(w);
        Assert.IsType<ConfigTableException>(t.Exception!.InnerException);
        Assert.StartsWith("Table MapConfig failed to load: MapConfig row 0:", Assert.Single(w.Log).Message);
    }

    [Fact]
    public void A_missing_file_fails_with_the_asset_error()
    {
        using var w = new TableWorld();
        Task t = Load<NoseConfigTable>(w);
        Assert.IsType<AssetNotFoundException>(t.Exception!.InnerException);
        Assert.Equal(new[] { new LogLine(LogLevel.Error, "Table NoseConfig failed to load: No asset at address \"NoseConfig\"") }, w.Log);
    }

    /// <summary>Makes the length of the first string in the buffer point far past its end.</summary>
    static byte[] CorruptString(byte[] bytes)
    {
        // A string is a length prefix, printable bytes and a zero terminator.
        for (int i = 4; i + 4 <= bytes.Length; i += 4)
        {
            int len = BitConverter.ToInt32(bytes, i);
            if (len is > 0 and < 16 && i + 4 + len < bytes.Length && bytes[i + 4 + len] == 0 && bytes.Skip(i + 4).Take(len).All(b => b >= 0x20))
            {
                BitConverter.GetBytes(0x0FFF_FFF0).CopyTo(bytes, i);
                return bytes;
            }
        }

        throw new InvalidOperationException("no string found");
    }
}
