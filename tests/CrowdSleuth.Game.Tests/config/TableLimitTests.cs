using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Tests.Online;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Config;

/// <summary>Table values beyond the game's limits, in the built tables the game loads: start-up stops and says where.</summary>
public sealed class TableLimitTests
{
    static readonly int[] LevelSlots =
    {
        SingleLevelConfigData.SLOT_ID, SingleLevelConfigData.SLOT_MAP_ID, SingleLevelConfigData.SLOT_LEVEL_TIME, SingleLevelConfigData.SLOT_SCORE,
        SingleLevelConfigData.SLOT_CLUE_COUNT, SingleLevelConfigData.SLOT_FACE_COUNT, SingleLevelConfigData.SLOT_INTERFERENCE_COUNT, SingleLevelConfigData.SLOT_COUNTDOWN,
    };

    /// <summary>The real level table with one value of one row replaced.</summary>
    static byte[] LevelsWith(byte[] real, int row, int slot, int value)
    {
        ConfigBuffer buffer = ConfigBuffer.Open(real);
        var rows = new (int Slot, object? Value)[buffer.RowCount][];
        for (int i = 0; i < rows.Length; i++)
        {
            ConfigRow r = buffer.Row(i);
            rows[i] = LevelSlots.Select(s => (s, (object?)(i == row && s == slot ? value : r.GetInt(s)))).ToArray();
        }

        return TableBytes.Rows(rows);
    }

    public static TheoryData<string, int, int, int, string> Broken => new()
    {
        // field, row, slot, value → the start of the message
        { "FaceCount", 0, SingleLevelConfigData.SLOT_FACE_COUNT, 0x40000006, "LevelConfig row 0: FaceCount 1073741830 must be from 1 to 18" },
        { "FaceCount", 3, SingleLevelConfigData.SLOT_FACE_COUNT, -2, "LevelConfig row 3: FaceCount -2" },
        { "ClueCount", 0, SingleLevelConfigData.SLOT_CLUE_COUNT, 0, "LevelConfig row 0: ClueCount 0 must be from 1 to 5" },
        { "ClueCount", 9, SingleLevelConfigData.SLOT_CLUE_COUNT, 1 << 30, "LevelConfig row 9: ClueCount 1073741824" },
        { "LevelTime", 0, SingleLevelConfigData.SLOT_LEVEL_TIME, 0, "LevelConfig row 0: LevelTime 0" },
        { "LevelTime", 1, SingleLevelConfigData.SLOT_LEVEL_TIME, -30, "LevelConfig row 1: LevelTime -30" },
        { "LevelTime", 2, SingleLevelConfigData.SLOT_LEVEL_TIME, int.MaxValue, "LevelConfig row 2: LevelTime 2147483647" },
        { "InterferenceCount", 0, SingleLevelConfigData.SLOT_INTERFERENCE_COUNT, 0x40000000, "LevelConfig row 0: InterferenceCount 1073741824" },
        { "MapId", 4, SingleLevelConfigData.SLOT_MAP_ID, 77, "LevelConfig row 4: MapId 77 has no MapConfig row" },
        { "ID", 5, SingleLevelConfigData.SLOT_ID, 60, "LevelConfig row 5: level ids must run 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_value_beyond_the_limits_stops_start_up_with_the_broken_table_message(string field, int row, int slot, int value, string message)
    {
        using var assets = new DamagedAssets().Replace("tables/LevelConfig.bytes", real => LevelsWith(real, row, slot, value));
        using var host = new HeadlessHost(new HostOptions { AssetsDir = assets.Dir, LogToConsole = false, LogToFile = false, Language = SystemLanguage.Other });
        host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Ann");
        GameGlobal g = GameGlobal.Inst;
        DataRequester.Inst.Bind(OnlineWorld.ConfigFor("http://127.0.0.1:9"), g.playerData, g.gameSetting);
        g.InitGame();

        Assert.True(host.RunUntil(() => g.startupError != null || g.loadingEnd, 3000));
        Assert.False(g.loadingEnd, $"{field} {value} was taken");
        Assert.Contains(message, g.startupError!.Replace("\n", " "));
        Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Table LevelConfig failed to load: " + message, StringComparison.Ordinal));
        host.Step();
        Assert.Contains(host.DrawList.Overlay, i => i.Kind == DrawKind.Text && i.Text!.Contains("could not be loaded"));
    }
}
