namespace CrowdSleuth.Game.Config;

/// <summary>A player title and the score it needs.</summary>
public sealed class PlayerTitleConfigData
{
    public int id;

    public int nameId;

    public string? resName;

    public int score;

    public bool swapFace;

    public float minTime;

    public float maxTime;
}
