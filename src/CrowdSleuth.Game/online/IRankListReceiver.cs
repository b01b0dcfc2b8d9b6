namespace CrowdSleuth.Game.Online;

/// <summary>Who asked for a rank list (the leaderboard widget). A receiver that is no longer alive gets no answer.</summary>
public interface IRankListReceiver
{
    bool IsAlive { get; }

    /// <summary>The rows, best first, or null for an empty result.</summary>
    void OnGotRankList(List<RankData>? list);

    /// <summary>The request failed: no answer within the time limit, or none that reads as HTTP.</summary>
    void OnRankListFailed()
    {
    }

    /// <summary>The players around the player, or null when the request failed or the answer could not be read.</summary>
    void OnGotPlayersAround(PlayersAround? around)
    {
    }
}
