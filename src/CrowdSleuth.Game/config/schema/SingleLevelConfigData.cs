/*
 * Gives typed access to one level row, reading each integer from its slot through ConfigRow when
 * asked. No range is enforced here; the limits are in TableRules.Levels.
 */
namespace CrowdSleuth.Game.Config.Schema;

/// <summary>Row of <c>LevelConfig</c>. The slot numbers are the binary contract.</summary>
public readonly struct SingleLevelConfigData
{
    public const int SLOT_ID = 0;
    public const int SLOT_MAP_ID = 1;
    public const int SLOT_LEVEL_TIME = 2;
    public const int SLOT_SCORE = 3;
    public const int SLOT_CLUE_COUNT = 4;
    public const int SLOT_FACE_COUNT = 5;
    public const int SLOT_INTERFERENCE_COUNT = 6;
    public const int SLOT_COUNTDOWN = 7;

    /// <summary>Number of slots this schema knows; later slots are ignored.</summary>
    public const int SLOT_COUNT = 8;

    readonly ConfigRow row;

    public SingleLevelConfigData(ConfigRow row)
    {
        this.row = row;
    }

    public int ID => row.GetInt(SLOT_ID);

    public int MapId => row.GetInt(SLOT_MAP_ID);

    /// <summary>
    /// An absent slot reads as 0, which is below the minimum of 1 that TableRules.Levels sets; the
    /// same holds for ClueCount and FaceCount, while 0 is valid for InterferenceCount and Score.
    /// </summary>
    public int LevelTime => row.GetInt(SLOT_LEVEL_TIME);

    public int Score => row.GetInt(SLOT_SCORE);

    public int ClueCount => row.GetInt(SLOT_CLUE_COUNT);

    public int FaceCount => row.GetInt(SLOT_FACE_COUNT);

    public int InterferenceCount => row.GetInt(SLOT_INTERFERENCE_COUNT);

    public int Countdown => row.GetInt(SLOT_COUNTDOWN);
}
