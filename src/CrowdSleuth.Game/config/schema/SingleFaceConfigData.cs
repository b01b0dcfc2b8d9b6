/*
 * Gives typed access to one face row in a binary configuration buffer. Each property reads its
 * slot through the wrapped ConfigRow on every access, so building the struct validates nothing and
 * a bad string fails only when read. Absent slots give 0 or null.
 */
namespace CrowdSleuth.Game.Config.Schema;

/// <summary>Row of <c>FaceConfig</c>. The slot numbers are the binary contract.</summary>
public readonly struct SingleFaceConfigData
{
    public const int SLOT_ID = 0;
    public const int SLOT_RES_NAME = 1;
    public const int SLOT_FACE_TYPE = 2;
    public const int SLOT_FOR_MAP = 3;
    /// <summary>
    /// These slots run head, nose, eye, mouth, ear, which differs from the order of
    /// TableRules.Parts, so one cannot index the other.
    /// </summary>
    public const int SLOT_HEAD_OPEN = 4;
    public const int SLOT_NOSE_OPEN = 5;
    public const int SLOT_EYE_OPEN = 6;
    public const int SLOT_MOUTH_OPEN = 7;
    public const int SLOT_EAR_OPEN = 8;

    /// <summary>Number of slots this schema knows; later slots are ignored.</summary>
    public const int SLOT_COUNT = 9;

    readonly ConfigRow row;

    public SingleFaceConfigData(ConfigRow row)
    {
        this.row = row;
    }

    public int ID => row.GetInt(SLOT_ID);

    public string? ResName => row.GetString(SLOT_RES_NAME);

    public int FaceType => row.GetInt(SLOT_FACE_TYPE);

    public string? ForMap => row.GetString(SLOT_FOR_MAP);

    public int HeadOpen => row.GetInt(SLOT_HEAD_OPEN);

    public int NoseOpen => row.GetInt(SLOT_NOSE_OPEN);

    public int EyeOpen => row.GetInt(SLOT_EYE_OPEN);

    public int MouthOpen => row.GetInt(SLOT_MOUTH_OPEN);

    public int EarOpen => row.GetInt(SLOT_EAR_OPEN);
}
