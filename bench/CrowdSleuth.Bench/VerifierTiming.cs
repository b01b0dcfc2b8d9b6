using System.Diagnostics;
using System.Globalization;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Bench;

/// <summary>
/// The verifier's time per replay, on one thread: five rounds at the heaviest levels of the table (most figures),
/// read from their bytes and verified, as the server does per submission. Two sets: rounds picked at a person's
/// pace (1 to 12 s after the crowd shows) and rounds that run their whole level time (the longest a replay can
/// make the verifier work, pauses aside). Run with <c>dotnet run -c Release --project bench/CrowdSleuth.Bench -- verify</c>.
/// </summary>
public static class VerifierTiming
{
    public static void Run(int replays = 200, int passes = 10)
    {
        SimContent content = SimContent.Load(BenchAssets.Dir);
        SimLevel[] heaviest = content.Levels.OrderByDescending(l => l.FaceCount + l.DecoyCount).ThenByDescending(l => l.Id).Take(5).ToArray();
        Console.WriteLine($"levels {string.Join(", ", heaviest.Select(l => $"{l.Id} ({l.FaceCount} faces, {l.DecoyCount} decoys, {l.LevelTime} s)"))}");
        var random = new SimRandom(2026);
        foreach ((string name, bool timeOut) in new[] { ("picked at a person's pace", false), ("every round timing out", true) })
        {
            var files = new List<byte[]>();
            for (int n = 0; n < replays; n++)
            {
                var rounds = heaviest.Select(l => Round(content, new RoundSetup(l.Id, l.MapId, random.NextUInt64()), timeOut ? -1 : random.Range(60, 720))).ToArray();
                files.Add(ReplayFile.Write(new Replay("bench", content.ContentHash, ReplayKind.Daily, new DateOnly(2026, 12, 26), rounds)));
            }

            // Warm-up: the tiered JIT settles on the hot loops before anything is timed.
            foreach (byte[] f in files.Take(50))
            {
                Verify(f, content);
            }

            var times = new List<double>(files.Count * passes);
            long total = 0;
            for (int p = 0; p < passes; p++)
            {
                foreach (byte[] f in files)
                {
                    long start = Stopwatch.GetTimestamp();
                    total += Verify(f, content);
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }

            times.Sort();
            double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {times.Count} verifications, ms per replay p50 {P(0.50):0.000}, p99 {P(0.99):0.000}, max {times[^1]:0.000}; mean steps a replay {total / times.Count}"));
        }
    }

    static int Verify(byte[] file, SimContent content)
    {
        ReplayReadResult read = ReplayFile.Read(file);
        VerifyResult result = ReplayVerifier.Verify(read.Replay!, content);
        return result.Ok ? result.TotalSteps : throw new InvalidOperationException(result.Reason);
    }

    /// <summary>A round that presses the wanted face <paramref name="afterAppear"/> steps after the crowd shows, or never (-1).</summary>
    static ReplayRound Round(SimContent content, RoundSetup setup, int afterAppear)
    {
        if (afterAppear < 0)
        {
            return new ReplayRound(setup, []);
        }

        var sim = new RoundSim(content, setup);
        while (sim.AppearStep < 0 || sim.Step < sim.AppearStep + afterAppear)
        {
            sim.Advance();
        }

        SimFigure f = sim.Figures[sim.WantedFigure];
        float dy = content.Face.PickOffsetY;
        return new ReplayRound(setup, [ReplayInput.At(sim.Step, ReplayInputKind.Press, f.X, f.Y + dy)]);
    }
}
