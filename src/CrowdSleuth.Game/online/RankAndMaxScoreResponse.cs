namespace CrowdSleuth.Game.Online;

/// <summary>Answer of the upload and rank endpoints: the player's rank and the best score the server holds.</summary>
public sealed class RankAndMaxScoreResponse
{
    public int rank;

    public int score;
}
