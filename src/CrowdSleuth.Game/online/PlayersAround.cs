namespace CrowdSleuth.Game.Online;

/// <summary>
/// The players around the player: the player's own rank and best score on the server (0 and 0 when it holds none)
/// and the rows above and below, best first, each with the rank the server gave it.
/// </summary>
public sealed record PlayersAround(int rank, int score, IReadOnlyList<RankData> rows)
{
    /// <summary>The row just above the player's, or null when the player leads or has no rank.</summary>
    public RankData? Above => rank > 1 ? rows.LastOrDefault(r => r.rank < rank) : null;

    /// <summary>Points the player needs to pass the row above: equal scores rank by who reached them first.</summary>
    public int PointsToPassAbove => Above is { } above ? Math.Max(1, above.score - score + 1) : 0;
}

/// <summary>Answer of the players-around endpoint.</summary>
public sealed class PlayersAroundResponse
{
    public int code;

    public int rank;

    public int score;

    /// <summary>Flat triples, best first: rank, uid, score, …</summary>
    public List<string?>? data;
}
