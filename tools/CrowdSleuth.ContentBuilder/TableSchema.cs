/*
 * Describes the config tables as data, so that one parser and one writer can serve them all. Each
 * TableSchema ties the field names accepted in the JSON source to a binary slot and a value kind.
 * TableSource looks fields up by name to check and convert a row, and TableWriter walks the same
 * list to place the values. The slot numbers come from constants in the game's schema namespace,
 * so they are not repeated here.
 */
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.ContentBuilder;

/// <summary>
/// The kind drives three switches: ParseRow picks the JSON check and the stored type, Describe
/// words the error, and WriteRow picks the builder call. A new kind needs a case in each, because
/// WriteRow's switch has no default and would write nothing for it.
/// </summary>
public enum FieldKind
{
    Int,
    Float,
    String,
}

/// <summary>One field of a row table: its name in the sources, its slot in the binary and its type.</summary>
public sealed record FieldSchema(string Name, int Slot, FieldKind Kind);

/// <summary>A table file: its name (the asset address and the source's file stem) and its row fields.</summary>
public sealed record TableSchema(string Name, IReadOnlyList<FieldSchema> Fields)
{
    /// <summary>
    /// Takes the highest slot plus one rather than the number of fields, since slots may have gaps:
    /// slots 0, 1 and 4 give 5, not 3. WriteRow reserves this many entries before adding fields, so
    /// every slot must be below it. Max throws if the field list is empty.
    /// </summary>
    public int SlotCount => Fields.Max(f => f.Slot) + 1;

    /// <summary>
    /// Compares names exactly, including case, and returns null for no match, which ParseRow
    /// reports as an unknown field.
    /// </summary>
    public FieldSchema? Find(string name) => Fields.FirstOrDefault(f => f.Name == name);

    static FieldSchema I(string name, int slot) => new(name, slot, FieldKind.Int);

    static FieldSchema F(string name, int slot) => new(name, slot, FieldKind.Float);

    static FieldSchema S(string name, int slot) => new(name, slot, FieldKind.String);

    /// <summary>
    /// Builds the schema shared by the Ear, Eye, Head, Mouth and Nose tables, taking the slots from
    /// the head table's constants for all five. This holds only while those tables keep one layout;
    /// if one gains a field or moves a slot, it needs its own schema, as Face has.
    /// </summary>
    static TableSchema Part(string name) => new(name, new[]
    {
        I("ID", SingleHeadConfigData.SLOT_ID),
        S("ResName", SingleHeadConfigData.SLOT_RES_NAME),
        S("ForMap", SingleHeadConfigData.SLOT_FOR_MAP),
    });

    /// <summary>
    /// Static fields are initialised from top to bottom, so every table must stay above All and
    /// Parts; a list declared earlier would capture nulls.
    /// </summary>
    public static readonly TableSchema Avatar = new("AvatarConfig", new[]
    {
        I("ID", SingleAvatarConfigData.SLOT_ID),
        S("ResName", SingleAvatarConfigData.SLOT_RES_NAME),
    });

    public static readonly TableSchema Ear = Part("EarConfig");

    public static readonly TableSchema Eye = Part("EyeConfig");

    /// <summary>
    /// Carries the three fields that Part sets up plus FaceType and five Open fields, so it is
    /// written out with its own slot constants.
    /// </summary>
    public static readonly TableSchema Face = new("FaceConfig", new[]
    {
        I("ID", SingleFaceConfigData.SLOT_ID),
        S("ResName", SingleFaceConfigData.SLOT_RES_NAME),
        I("FaceType", SingleFaceConfigData.SLOT_FACE_TYPE),
        S("ForMap", SingleFaceConfigData.SLOT_FOR_MAP),
        I("HeadOpen", SingleFaceConfigData.SLOT_HEAD_OPEN),
        I("NoseOpen", SingleFaceConfigData.SLOT_NOSE_OPEN),
        I("EyeOpen", SingleFaceConfigData.SLOT_EYE_OPEN),
        I("MouthOpen", SingleFaceConfigData.SLOT_MOUTH_OPEN),
        I("EarOpen", SingleFaceConfigData.SLOT_EAR_OPEN),
    });

    public static readonly TableSchema Head = Part("HeadConfig");

    public static readonly TableSchema Interference = new("InterferenceConfig", new[]
    {
        I("ID", SingleInterferenceConfigData.SLOT_ID),
        S("ResName", SingleInterferenceConfigData.SLOT_RES_NAME),
    });

    /// <summary>
    /// The field list leaves out "Picture", which ParseRow accepts for this table alone and keeps
    /// beside the row values, so it never gets a slot.
    /// </summary>
    public static readonly TableSchema Language = new("LanguageConfig", new[]
    {
        I("ID", SingleLanguageConfigData.SLOT_ID),
        I("LanType", SingleLanguageConfigData.SLOT_LAN_TYPE),
        S("Chinese", SingleLanguageConfigData.SLOT_CHINESE),
        S("ChFont", SingleLanguageConfigData.SLOT_CH_FONT),
        I("ChFontSize", SingleLanguageConfigData.SLOT_CH_FONT_SIZE),
        S("English", SingleLanguageConfigData.SLOT_ENGLISH),
        S("EnFont", SingleLanguageConfigData.SLOT_EN_FONT),
        I("EnFontSize", SingleLanguageConfigData.SLOT_EN_FONT_SIZE),
    });

    public static readonly TableSchema Level = new("LevelConfig", new[]
    {
        I("ID", SingleLevelConfigData.SLOT_ID),
        I("MapId", SingleLevelConfigData.SLOT_MAP_ID),
        I("LevelTime", SingleLevelConfigData.SLOT_LEVEL_TIME),
        I("Score", SingleLevelConfigData.SLOT_SCORE),
        I("ClueCount", SingleLevelConfigData.SLOT_CLUE_COUNT),
        I("FaceCount", SingleLevelConfigData.SLOT_FACE_COUNT),
        I("InterferenceCount", SingleLevelConfigData.SLOT_INTERFERENCE_COUNT),
        I("Countdown", SingleLevelConfigData.SLOT_COUNTDOWN),
    });

    /// <summary>
    /// LessEqPercent is a float field, so its source value may be written as 50 or 50.5; an Int
    /// field would reject the second.
    /// </summary>
    public static readonly TableSchema LevelPower = new("LevelPowerConfig", new[]
    {
        I("ID", SingleLevelPowerConfigData.SLOT_ID),
        S("ResName", SingleLevelPowerConfigData.SLOT_RES_NAME),
        F("LessEqPercent", SingleLevelPowerConfigData.SLOT_LESS_EQ_PERCENT),
    });

    public static readonly TableSchema Map = new("MapConfig", new[]
    {
        I("ID", SingleMapConfigData.SLOT_ID),
        I("NameId", SingleMapConfigData.SLOT_NAME_ID),
        S("ResName", SingleMapConfigData.SLOT_RES_NAME),
        S("TitleRes", SingleMapConfigData.SLOT_TITLE_RES),
        S("Audio", SingleMapConfigData.SLOT_AUDIO),
    });

    public static readonly TableSchema Mouth = Part("MouthConfig");

    /// <summary>
    /// A table's index differs between the two lists below: Nose is 4 in Parts but 12 in All, so an
    /// index from one must not be used in the other.
    /// </summary>
    public static readonly TableSchema Nose = Part("NoseConfig");

    /// <summary>
    /// "RequreScore" is the key as the sources must spell it. Changing the string here makes
    /// ParseRow reject rows that still use the old spelling.
    /// </summary>
    public static readonly TableSchema PlayerTitle = new("PlayerTitleConfig", new[]
    {
        I("ID", SinglePlayerTitleConfigData.SLOT_ID),
        I("NameId", SinglePlayerTitleConfigData.SLOT_NAME_ID),
        S("ResName", SinglePlayerTitleConfigData.SLOT_RES_NAME),
        I("RequreScore", SinglePlayerTitleConfigData.SLOT_REQURE_SCORE),
        I("SwapFace", SinglePlayerTitleConfigData.SLOT_SWAP_FACE),
        F("MinTime", SinglePlayerTitleConfigData.SLOT_MIN_TIME),
        F("MaxTime", SinglePlayerTitleConfigData.SLOT_MAX_TIME),
    });

    /// <summary>The thirteen tables, in the order the game loads them.</summary>
    public static readonly IReadOnlyList<TableSchema> All = new[]
    {
        Level, LevelPower, Language, Map, Interference, Avatar, PlayerTitle, Ear, Eye, Face, Head, Mouth, Nose,
    };

    /// <summary>The six part tables, indexed by the face part they hold.</summary>
    public static readonly IReadOnlyList<TableSchema> Parts = new[] { Face, Head, Ear, Eye, Nose, Mouth };
}
