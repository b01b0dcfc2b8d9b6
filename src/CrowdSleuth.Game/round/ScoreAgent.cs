namespace CrowdSleuth.Game.Round;

/// <summary>Per-round score record; it holds the round's data and scores nothing itself.</summary>
public sealed class ScoreAgent
{
    public ScoreAgent(GamePlayData data)
    {
        playData = data;
    }

    public GamePlayData playData { get; }

    public void OnGameEnd(bool isWin)
    {
    }

    public int GetLevelScore() => 0;
}
