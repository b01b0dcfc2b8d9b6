namespace CrowdSleuth.Game.Config.Schema;

/// <summary>Row of <c>InterferenceConfig</c>. The slot numbers are the binary contract.</summary>
public readonly struct SingleInterferenceConfigData
{
    public const int SLOT_ID = 0;
    public const int SLOT_RES_NAME = 1;

    /// <summary>Number of slots this schema knows; later slots are ignored.</summary>
    public const int SLOT_COUNT = 2;

    readonly ConfigRow row;

    public SingleInterferenceConfigData(ConfigRow row)
    {
        this.row = row;
    }

    public int ID => row.GetInt(SLOT_ID);

    public string? ResName => row.GetString(SLOT_RES_NAME);
}
