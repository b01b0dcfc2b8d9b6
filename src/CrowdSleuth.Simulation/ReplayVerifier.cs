namespace CrowdSleuth.Simulation;

/// <summary>Why a replay was not scored.</summary>
public enum VerifyRefusal
{
    None = 0,

    /// <summary>Made with other content than the verifier's.</summary>
    ContentMismatch,

    /// <summary>Its rounds cannot be set up, its inputs are out of order, or a round never ends.</summary>
    InvalidGame,

    /// <summary>Inputs after a round's end, or more pausing than a round allows.</summary>
    TooLong,
}

/// <summary>
/// One round as the verifier played it. Steps count from the round's set-up; <see cref="Trajectory"/> is
/// <see cref="RoundSim.Trajectory"/> at the end when the verifier was asked to track it.
/// </summary>
public sealed record RoundVerdict(RoundSetup Setup, bool Won, int Score, int PickStep, int AppearStep, int Steps, int PausedSteps, ulong Trajectory);

/// <summary>The verifier's answer: every round and the total, or the refusal and its reason.</summary>
public sealed record VerifyResult(VerifyRefusal Refusal, string Reason, IReadOnlyList<RoundVerdict> Rounds, int TotalScore, int TotalSteps)
{
    public bool Ok => Refusal == VerifyRefusal.None;
}

/// <summary>
/// Plays a replay's rounds from their seeds and inputs, headless, and scores them by the round's own rules.
/// Pure and thread-safe: every call builds its own simulations.
/// </summary>
public static class ReplayVerifier
{
    /// <param name="trajectory">Also digest every step's positions (<see cref="RoundVerdict.Trajectory"/>), for comparing runs; scoring alone does not need it.</param>
    public static VerifyResult Verify(Replay replay, SimContent content, bool trajectory = false)
    {
        if (!string.Equals(replay.ContentHash, content.ContentHash, StringComparison.OrdinalIgnoreCase))
        {
            return Refuse(VerifyRefusal.ContentMismatch, "the replay was made with another content version");
        }

        if (replay.Rounds.Count is < 1 or > ReplayFile.MaxRounds)
        {
            return Refuse(VerifyRefusal.InvalidGame, $"a replay holds 1 to {ReplayFile.MaxRounds} rounds");
        }

        var verdicts = new RoundVerdict[replay.Rounds.Count];
        int total = 0;
        int steps = 0;
        for (int i = 0; i < verdicts.Length; i++)
        {
            (RoundVerdict? verdict, VerifyRefusal refusal, string reason) = Play(replay.Rounds[i], content, trajectory);
            if (verdict == null)
            {
                return Refuse(refusal, $"round {i + 1}: {reason}");
            }

            verdicts[i] = verdict;
            total += verdict.Score;
            steps += verdict.Steps;
        }

        return new VerifyResult(VerifyRefusal.None, "ok", verdicts, total, steps);
    }

    /// <summary>Plays one round to its end.</summary>
    public static (RoundVerdict? Verdict, VerifyRefusal Refusal, string Reason) Play(ReplayRound round, SimContent content, bool trajectory = false)
    {
        string? problem = RoundSim.Check(content, round.Setup);
        if (problem != null)
        {
            return (null, VerifyRefusal.InvalidGame, problem);
        }

        var sim = new RoundSim(content, round.Setup) { TracksTrajectory = trajectory };
        IReadOnlyList<ReplayInput> inputs = round.Inputs;
        for (int n = 0; n < inputs.Count; n++)
        {
            ReplayInput input = inputs[n];
            if (input.Step < sim.Step)
            {
                return (null, VerifyRefusal.InvalidGame, $"input {n + 1} at step {input.Step} is out of order");
            }

            if (!RunTo(sim, input.Step))
            {
                return (null, VerifyRefusal.TooLong, $"input {n + 1} at step {input.Step} comes after the round's end at step {sim.Step}");
            }

            if (sim.PausedSteps > SimClock.MaxPausedSteps)
            {
                return (null, VerifyRefusal.TooLong, "the round stays paused longer than allowed");
            }

            sim.Apply(input);
        }

        if (sim.Paused && sim.Stage != SimStage.End)
        {
            return (null, VerifyRefusal.InvalidGame, "the round never ends: it stays paused");
        }

        while (sim.Stage != SimStage.End)
        {
            sim.Advance();
        }

        return (new RoundVerdict(round.Setup, sim.Won, sim.Score, sim.PickStep, sim.AppearStep, sim.Step, sim.PausedSteps, sim.Trajectory), VerifyRefusal.None, "ok");
    }

    /// <summary>Runs <paramref name="sim"/> up to <paramref name="step"/>; false when the round ends first.</summary>
    static bool RunTo(RoundSim sim, int step)
    {
        while (sim.Step < step)
        {
            if (sim.Stage == SimStage.End)
            {
                return false;
            }

            if (sim.Paused)
            {
                sim.SkipPausedTo(step);
            }
            else
            {
                sim.Advance();
            }
        }

        return sim.Stage != SimStage.End;
    }

    static VerifyResult Refuse(VerifyRefusal refusal, string reason) => new(refusal, reason, Array.Empty<RoundVerdict>(), 0, 0);
}
