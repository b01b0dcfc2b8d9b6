namespace CrowdSleuth.Game.Config.Schema;

/// <summary>Row of <c>PlayerTitleConfig</c>. The slot numbers are the binary contract.</summary>
public readonly struct SinglePlayerTitleConfigData
{
    public const int SLOT_ID = 0;
    public const int SLOT_NAME_ID = 1;
    public const int SLOT_RES_NAME = 2;
    public const int SLOT_REQURE_SCORE = 3;
    public const int SLOT_SWAP_FACE = 4;
    public const int SLOT_MIN_TIME = 5;
    public const int SLOT_MAX_TIME = 6;

    /// <summary>Number of slots this schema knows; later slots are ignored.</summary>
    public const int SLOT_COUNT = 7;

    readonly ConfigRow row;

    public SinglePlayerTitleConfigData(ConfigRow row)
    {
        this.row = row;
    }

    public int ID => row.GetInt(SLOT_ID);

    public int NameId => row.GetInt(SLOT_NAME_ID);

    public string? ResName => row.GetString(SLOT_RES_NAME);

    public int RequreScore => row.GetInt(SLOT_REQURE_SCORE);

    public int SwapFace => row.GetInt(SLOT_SWAP_FACE);

    public float MinTime => row.GetFloat(SLOT_MIN_TIME);

    public float MaxTime => row.GetFloat(SLOT_MAX_TIME);
}
