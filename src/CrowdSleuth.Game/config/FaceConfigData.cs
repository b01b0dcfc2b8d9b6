namespace CrowdSleuth.Game.Config;

/// <summary>A base face shape and which parts it takes.</summary>
public sealed class FaceConfigData
{
    public int id;

    public string? resName;

    public int faceType;

    public int[]? forMaps;

    public bool headOpen;

    public bool eyeOpen;

    public bool earOpen;

    public bool noseOpen;

    public bool mouthOpen;
}
