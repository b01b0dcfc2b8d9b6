namespace CrowdSleuth.Game.Config.Schema;

/// <summary>Row of <c>LevelPowerConfig</c>. The slot numbers are the binary contract.</summary>
public readonly struct SingleLevelPowerConfigData
{
    public const int SLOT_ID = 0;
    public const int SLOT_RES_NAME = 1;
    public const int SLOT_LESS_EQ_PERCENT = 2;

    /// <summary>Number of slots this schema knows; later slots are ignored.</summary>
    public const int SLOT_COUNT = 3;

    readonly ConfigRow row;

    public SingleLevelPowerConfigData(ConfigRow row)
    {
        this.row = row;
    }

    public int ID => row.GetInt(SLOT_ID);

    public string? ResName => row.GetString(SLOT_RES_NAME);

    public float LessEqPercent => row.GetFloat(SLOT_LESS_EQ_PERCENT);
}
