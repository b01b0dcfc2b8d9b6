using CrowdSleuth.Simulation;

namespace CrowdSleuth.Server.Protocol;

/// <summary>
/// Judges daily replays with the game's own simulation, linked as a library and run headless: the replay must be a
/// daily replay of the path's day, made with the server's content, of exactly the day's rounds at the normal crowd
/// speed; its rounds are then played from their seeds and inputs and scored by the round's rules.
/// </summary>
internal sealed class DailyJudge(SimContent content, byte[] caseKey) : IDailyJudge
{
    private readonly IReadOnlyList<int>[] _fifths = Enumerable.Range(0, DailyCase.RoundCount)
        .Select(i => (IReadOnlyList<int>)content.Fifth(i).Select(l => l.Id).ToArray()).ToArray();

    public IReadOnlyList<DailyRound> Rounds(DateOnly day) => DailyCase.PickRounds(caseKey, day, _fifths, _ => content.MapIds);

    public DailyVerdict Judge(ReadOnlySpan<byte> bytes, DailyCase expected)
    {
        var read = ReplayFile.Read(bytes);
        if (read.Replay is not { } replay)
        {
            return read.Refusal == ReplayRefusal.TooLong
                ? DailyVerdict.Refused($"longer than the rounds allow: {read.Message}")
                : DailyVerdict.Malformed($"not a readable replay: {read.Message}");
        }
        if (replay.Kind != ReplayKind.Daily) return DailyVerdict.Refused("not a daily case replay");
        if (replay.Day != expected.Day) return DailyVerdict.Refused("the replay is for another day");
        if (!string.Equals(replay.ContentHash, content.ContentHash, StringComparison.OrdinalIgnoreCase))
            return DailyVerdict.Refused("the replay was made with another content version");
        if (replay.Rounds.Count != expected.Rounds.Count
            || replay.Rounds.Any(r => r.Setup.CrowdSpeedPercent != RoundSetup.NormalSpeed)
            || !expected.HasRounds(replay.Rounds.Select(r => new DailyRound(r.Setup.Level, r.Setup.Map, r.Setup.Seed))))
            return DailyVerdict.Refused("its rounds are not the day's case");

        var result = ReplayVerifier.Verify(replay, content);
        if (!result.Ok)
        {
            return result.Refusal == VerifyRefusal.TooLong
                ? DailyVerdict.Refused($"longer than the rounds allow: {result.Reason}")
                : DailyVerdict.Refused($"does not reproduce a valid game: {result.Reason}");
        }

        int quickest = int.MaxValue;
        foreach (var round in result.Rounds)
            if (round.PickStep >= 0 && round.AppearStep >= 0) quickest = Math.Min(quickest, round.PickStep - round.AppearStep);
        return DailyVerdict.Scored(result.TotalScore, result.TotalSteps, quickest);
    }
}
