namespace CrowdSleuth.Game.Online;

/// <summary>One leaderboard row.</summary>
public sealed class RankData
{
    public RankData(string uid, int rank, string name, int score)
    {
        this.uid = uid;
        this.rank = rank;
        this.name = name;
        this.score = score;
    }

    /// <summary>1-based position in the list.</summary>
    public int rank { get; }

    /// <summary>The nickname part of the uid (text before its first underscore).</summary>
    public string name { get; }

    public int score { get; }

    public string uid { get; }
}
