/*
 * Gives typed access to one text row, which holds both languages side by side. Properties fetch
 * their slot through ConfigRow at each access, so strings are decoded anew every time and invalid
 * UTF-8 throws then.
 */
namespace CrowdSleuth.Game.Config.Schema;

/// <summary>Row of <c>LanguageConfig</c>. The slot numbers are the binary contract.</summary>
public readonly struct SingleLanguageConfigData
{
    public const int SLOT_ID = 0;
    public const int SLOT_LAN_TYPE = 1;
    /// <summary>
    /// Text, font and size repeat per language: slots 2 to 4 for Chinese, 5 to 7 for English.
    /// ConfigRow finds slot 5 at vtable offset 4 + 2 × 5 = 14.
    /// </summary>
    public const int SLOT_CHINESE = 2;
    public const int SLOT_CH_FONT = 3;
    public const int SLOT_CH_FONT_SIZE = 4;
    public const int SLOT_ENGLISH = 5;
    public const int SLOT_EN_FONT = 6;
    public const int SLOT_EN_FONT_SIZE = 7;

    /// <summary>Number of slots this schema knows; later slots are ignored.</summary>
    public const int SLOT_COUNT = 8;

    readonly ConfigRow row;

    public SingleLanguageConfigData(ConfigRow row)
    {
        this.row = row;
    }

    public int ID => row.GetInt(SLOT_ID);

    public int LanType => row.GetInt(SLOT_LAN_TYPE);

    public string? Chinese => row.GetString(SLOT_CHINESE);

    public string? ChFont => row.GetString(SLOT_CH_FONT);

    public int ChFontSize => row.GetInt(SLOT_CH_FONT_SIZE);

    public string? English => row.GetString(SLOT_ENGLISH);

    public string? EnFont => row.GetString(SLOT_EN_FONT);

    public int EnFontSize => row.GetInt(SLOT_EN_FONT_SIZE);
}
