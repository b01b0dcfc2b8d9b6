namespace CrowdSleuth.Game.Online;

/// <summary>Answer of the rank-list endpoint.</summary>
public sealed class RankListResponse
{
    /// <summary>Read and not examined.</summary>
    public int code;

    /// <summary>Flat pairs, best first: uid, score, uid, score, …</summary>
    public List<string?>? data;
}
