namespace CrowdSleuth.Game.Config.Schema;

/// <summary>Row of <c>MapConfig</c>. The slot numbers are the binary contract.</summary>
public readonly struct SingleMapConfigData
{
    public const int SLOT_ID = 0;
    public const int SLOT_NAME_ID = 1;
    public const int SLOT_RES_NAME = 2;
    public const int SLOT_TITLE_RES = 3;
    public const int SLOT_AUDIO = 4;

    /// <summary>Number of slots this schema knows; later slots are ignored.</summary>
    public const int SLOT_COUNT = 5;

    readonly ConfigRow row;

    public SingleMapConfigData(ConfigRow row)
    {
        this.row = row;
    }

    public int ID => row.GetInt(SLOT_ID);

    public int NameId => row.GetInt(SLOT_NAME_ID);

    public string? ResName => row.GetString(SLOT_RES_NAME);

    public string? TitleRes => row.GetString(SLOT_TITLE_RES);

    public string? Audio => row.GetString(SLOT_AUDIO);
}
