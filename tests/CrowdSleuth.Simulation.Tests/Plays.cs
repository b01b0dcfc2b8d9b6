using CrowdSleuth.Simulation;

namespace CrowdSleuth.Simulation.Tests;

/// <summary>Scripted players: they press where a figure stands, as a person would, and record what they did.</summary>
public static class Plays
{
    /// <summary>Presses the wanted figure <paramref name="afterAppear"/> steps after the crowd shows, then releases.</summary>
    public static ReplayRound Win(SimContent content, RoundSetup setup, int afterAppear, params ReplayInput[] before) =>
        PressFigure(content, setup, afterAppear, sim => sim.WantedFigure, before);

    /// <summary>Presses a figure other than the wanted one.</summary>
    public static ReplayRound Lose(SimContent content, RoundSetup setup, int afterAppear) =>
        PressFigure(content, setup, afterAppear, sim => sim.WantedFigure == 0 ? 1 : 0);

    /// <summary>A round that nobody touches: it runs out of time.</summary>
    public static ReplayRound Idle(RoundSetup setup) => new(setup, Array.Empty<ReplayInput>());

    static ReplayRound PressFigure(SimContent content, RoundSetup setup, int afterAppear, Func<RoundSim, int> target, ReplayInput[]? before = null)
    {
        var sim = new RoundSim(content, setup);
        var inputs = new List<ReplayInput>();
        var queue = new Queue<ReplayInput>(before ?? []);
        while (sim.AppearStep < 0 || sim.Step < sim.AppearStep + afterAppear)
        {
            while (queue.Count > 0 && queue.Peek().Step == sim.Step)
            {
                ReplayInput i = queue.Dequeue();
                sim.Apply(i);
                inputs.Add(i);
            }

            sim.Advance();
        }

        // The point under the figure's centre that no higher figure covers, if there is one.
        int figure = target(sim);
        SimFigure f = sim.Figures[figure];
        ReplayInput press = ReplayInput.At(sim.Step, ReplayInputKind.Press, f.X, f.Y + 0.08f);
        for (float dy = -0.6f; dy <= 0.6f && sim.FigureAt(press.WorldX, press.WorldY) != figure; dy += 0.1f)
        {
            for (float dx = -0.6f; dx <= 0.6f; dx += 0.1f)
            {
                press = ReplayInput.At(sim.Step, ReplayInputKind.Press, f.X + dx, f.Y + dy);
                if (sim.FigureAt(press.WorldX, press.WorldY) == figure)
                {
                    break;
                }
            }
        }

        inputs.Add(press);
        return new ReplayRound(setup, inputs);
    }

    public static Replay Daily(SimContent content, params ReplayRound[] rounds) =>
        new("test", content.ContentHash, ReplayKind.Daily, new DateOnly(2026, 12, 26), rounds);

    /// <summary>Five rounds at the heaviest levels of the table, each won after a second and a half.</summary>
    public static Replay HeaviestCase(SimContent content, ulong seed)
    {
        SimLevel[] heaviest = content.Levels.OrderByDescending(l => l.FaceCount + l.DecoyCount).ThenBy(l => l.Id).Take(5).ToArray();
        var rounds = new ReplayRound[heaviest.Length];
        for (int i = 0; i < rounds.Length; i++)
        {
            rounds[i] = Win(content, new RoundSetup(heaviest[i].Id, heaviest[i].MapId, seed + (ulong)i), 90);
        }

        return Daily(content, rounds);
    }

    /// <summary>A digest of every figure's position at every step, and the outcome.</summary>
    public static (ulong Trajectory, bool Won, int Score, int Steps) Digest(SimContent content, ReplayRound round)
    {
        var sim = new RoundSim(content, round.Setup);
        ulong h = 14695981039346656037UL;
        int next = 0;
        while (sim.Stage != SimStage.End)
        {
            while (next < round.Inputs.Count && round.Inputs[next].Step == sim.Step)
            {
                sim.Apply(round.Inputs[next++]);
            }

            if (sim.Stage == SimStage.End)
            {
                break;
            }

            sim.Advance();
            foreach (SimFigure f in sim.Figures)
            {
                h = (h ^ BitConverter.SingleToUInt32Bits(f.X)) * 1099511628211UL;
                h = (h ^ BitConverter.SingleToUInt32Bits(f.Y)) * 1099511628211UL;
                h = (h ^ (uint)f.FaceRow) * 1099511628211UL;
            }
        }

        return (h, sim.Won, sim.Score, sim.Step);
    }
}
