using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Crowd;

/// <summary>Crowd content read from the configuration tables of the running host.</summary>
public sealed class TableCrowdContent : ICrowdContent
{
    public static readonly TableCrowdContent Instance = new();

    public string? PartResName(EnFacePart part, int id) => part switch
    {
        EnFacePart.Face => FaceConfigTable.Inst.Get(id)?.resName,
        EnFacePart.Head => HeadConfigTable.Inst.Get(id)?.resName,
        EnFacePart.Ear => EarConfigTable.Inst.Get(id)?.resName,
        EnFacePart.Eye => EyeConfigTable.Inst.Get(id)?.resName,
        EnFacePart.Nose => NoseConfigTable.Inst.Get(id)?.resName,
        EnFacePart.Mouth => MouthConfigTable.Inst.Get(id)?.resName,
        _ => null,
    };

    public string? DecoyResName(int id) => InterferenceConfigTable.Inst.Get(id)?.resName;

    public CrowdMapInfo? Map(int mapId) => MapConfigTable.Inst.Get(mapId) is { } row
        ? new CrowdMapInfo(row.resName, row.titleRes, row.audioResName)
        : null;
}
