namespace CrowdSleuth.Game.Config;

/// <summary>One level: its map, time in seconds, score and crowd.</summary>
public sealed class LevelConfigData
{
    public int id;

    public int mapId;

    public int levelTime;

    public int levelScore;

    public int clueCount;

    public int faceCount;

    public int interferenceCount;

    public bool useCountdown;
}
