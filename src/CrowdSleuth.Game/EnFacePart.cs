namespace CrowdSleuth.Game;

/// <summary>The six face parts, indexing a face's data array.</summary>
public enum EnFacePart
{
    Face = 0,
    Head = 1,
    Ear = 2,
    Eye = 3,
    Nose = 4,
    Mouth = 5,
    Max = 6,
}
