using CrowdSleuth.Simulation;

namespace CrowdSleuth.Simulation.Tests;

public class RoundSimTests
{
    static SimContent Content => Shipped.Content;

    /// <summary>A small hand-made content, so that the pinned trajectory below moves only when the simulation does.</summary>
    static readonly SimContent Fixed = SimContent.Create(
        [new SimLevel(1, 1, 20, 200, 3, 12, 3, false)],
        [1],
        [1, 2, 3, 4],
        new SimFigureKind(1.8f, 1f, 5f, 1.2f, 0.72f, 0f, 0.08f),
        new SimFigureKind(1.8f, 1f, 5f, 1.2f, 0.7f, 0f, 0f));

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheStagesLastWholeStepsFromTheSetUp(int level, bool intro)
    {
        var sim = new RoundSim(Content, new RoundSetup(level, 1, 5));
        Assert.Equal(intro, Content.Level(level)!.UseCountdown);
        int born = (intro ? SimClock.IntroSteps : 0) + SimClock.BornDelaySteps;
        while (sim.Stage != SimStage.Gaming)
        {
            sim.Advance();
        }

        Assert.Equal((born, born + SimClock.ReadySteps), (sim.BornStep, sim.AppearStep));
        Assert.Equal((sim.AppearStep + 1, 1), (sim.Step, sim.GameSteps));
    }

    [Fact]
    public void PressingTheWantedFaceWinsTheShareOfTimeLeft()
    {
        var setup = new RoundSetup(10, 2, 99);
        ReplayRound round = Plays.Win(Content, setup, 120);
        VerifyResult result = ReplayVerifier.Verify(Plays.Daily(Content, round), Content);

        SimLevel rules = Content.Level(10)!;
        Assert.True(result.Ok, result.Reason);
        RoundVerdict v = result.Rounds[0];
        Assert.True(v.Won);
        Assert.Equal(SimScoring.SurplusScore(rules.LevelTime, 2f, rules.Score), v.Score);
        Assert.Equal(v.AppearStep + 120, v.PickStep);
        Assert.Equal(v.PickStep, v.Steps);
    }

    [Fact]
    public void PressingAnotherFigureLosesAndTheTimeOutLosesAtTheLevelTime()
    {
        var setup = new RoundSetup(7, 1, 3);
        RoundVerdict wrong = ReplayVerifier.Play(Plays.Lose(Content, setup, 60), Content).Verdict!;
        RoundVerdict idle = ReplayVerifier.Play(Plays.Idle(setup), Content).Verdict!;

        Assert.Equal((false, 0), (wrong.Won, wrong.Score));
        Assert.Equal((false, 0, -1), (idle.Won, idle.Score, idle.PickStep));
        Assert.Equal(idle.AppearStep + Content.Level(7)!.LevelTime * SimClock.StepsPerSecond, idle.Steps);
    }

    [Fact]
    public void PressesCountOnlyInPlayAndNotWhilePaused()
    {
        var setup = new RoundSetup(2, 1, 11);
        ReplayRound win = Plays.Win(Content, setup, 30);
        ReplayInput press = win.Inputs[^1];
        int appear = ReplayVerifier.Play(win, Content).Verdict!.AppearStep;

        // The same press before the crowd shows, and while paused, picks nothing: the round runs out of time.
        var early = new ReplayRound(setup, [press with { Step = appear }]);
        var paused = new ReplayRound(setup, [new ReplayInput(appear + 10, ReplayInputKind.Pause), press, new ReplayInput(press.Step + 5, ReplayInputKind.Resume)]);
        Assert.Equal(-1, ReplayVerifier.Play(early, Content).Verdict!.PickStep);
        RoundVerdict p = ReplayVerifier.Play(paused, Content).Verdict!;
        Assert.Equal(-1, p.PickStep);
        Assert.Equal(press.Step + 5 - (appear + 10), p.PausedSteps);
    }

    [Fact]
    public void APressPicksTheTopmostFigureUnderIt()
    {
        RoundSim sim = FirstOverlap();
        int covered = 0;
        for (float x = -5.4f; x <= 5.4f; x += 0.05f)
        {
            for (float y = -9.6f; y <= 9.6f; y += 0.05f)
            {
                var under = new List<int>();
                for (int i = 0; i < sim.Figures.Length; i++)
                {
                    if (Covers(sim.Figures[i], x, y))
                    {
                        under.Add(i);
                    }
                }

                Assert.Equal(under.Count == 0 ? -1 : under.MaxBy(i => sim.Figures[i].DrawRank), sim.FigureAt(x, y));
                covered += under.Count > 1 ? 1 : 0;
            }
        }

        Assert.True(covered > 0);
    }

    static bool Covers(SimFigure f, float x, float y)
    {
        SimFigureKind k = f.Type == SimFigureType.Face ? Content.Face : Content.Decoy;
        float dx = x - (f.X + k.PickOffsetX);
        float dy = y - (f.Y + k.PickOffsetY);
        return dx * dx + dy * dy <= k.PickRadius * k.PickRadius;
    }

    /// <summary>A crowded round at the first step where two pick circles overlap.</summary>
    static RoundSim FirstOverlap()
    {
        for (ulong seed = 1; seed < 50; seed++)
        {
            var sim = new RoundSim(Content, new RoundSetup(48, 3, seed));
            while (sim.Stage != SimStage.End)
            {
                sim.Advance();
                SimFigure[] f = sim.Figures.ToArray();
                for (int i = 0; i < f.Length; i++)
                {
                    for (int j = i + 1; j < f.Length; j++)
                    {
                        float dx = f[i].X - f[j].X;
                        float dy = f[i].Y - f[j].Y;
                        if (dx * dx + dy * dy < 1.4f * 1.4f)
                        {
                            return sim;
                        }
                    }
                }
            }
        }

        throw new InvalidOperationException("no round of the crowded level ever overlapped two figures");
    }

    [Fact]
    public void RegainingFocusDealsTheFacesAnewWithoutMovingAnyone()
    {
        var sim = new RoundSim(Content, new RoundSetup(30, 4, 8));
        while (sim.Stage != SimStage.Gaming)
        {
            sim.Advance();
        }

        int[] before = FaceRows(sim);
        float[] where = sim.Figures.ToArray().Select(f => f.X + f.Y).ToArray();
        bool changed = false;
        for (int i = 0; i < 5; i++)
        {
            sim.Apply(new ReplayInput(sim.Step, ReplayInputKind.FocusRegained));
            int[] rows = FaceRows(sim);
            Assert.Equal(before.Order(), rows.Order());
            Assert.Equal(0, sim.Figures[sim.WantedFigure].FaceRow);
            changed |= !rows.SequenceEqual(before);
        }

        Assert.True(changed);
        Assert.Equal(5, sim.SwapCount);
        Assert.Equal(where, sim.Figures.ToArray().Select(f => f.X + f.Y));
    }

    static int[] FaceRows(RoundSim sim) => sim.Figures.ToArray().Where(f => f.Type == SimFigureType.Face).Select(f => f.FaceRow).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    [InlineData(50)]
    public void TheCrowdStaysInsideItsAreaAndEveryFigureMoves(int level)
    {
        var sim = new RoundSim(Content, new RoundSetup(level, 1, (ulong)level));
        (float minX, float minY, float maxX, float maxY) = SimBoard.CentreBounds(sim.Rules.ClueCount);
        while (sim.Stage != SimStage.Gaming)
        {
            sim.Advance();
        }

        SimFigure[] start = sim.Figures.ToArray();
        while (sim.Stage != SimStage.End)
        {
            sim.Advance();
            foreach (SimFigure f in sim.Figures)
            {
                Assert.InRange(f.X, minX, maxX);
                Assert.InRange(f.Y, minY, maxY);
            }
        }

        for (int i = 0; i < start.Length; i++)
        {
            Assert.NotEqual((start[i].X, start[i].Y), (sim.Figures[i].X, sim.Figures[i].Y));
        }
    }

    [Fact]
    public void ASlowerCrowdTakesTheSameBirthButMovesLess()
    {
        double Travel(int percent, out SimFigure[] born)
        {
            var sim = new RoundSim(Content, new RoundSetup(40, 2, 77, percent));
            born = sim.Figures.ToArray();
            double total = 0;
            while (sim.Stage != SimStage.End)
            {
                sim.Advance();
                foreach (SimFigure f in sim.Figures)
                {
                    total += MathF.Sqrt((f.X - f.PrevX) * (f.X - f.PrevX) + (f.Y - f.PrevY) * (f.Y - f.PrevY));
                }
            }

            return total;
        }

        double normal = Travel(100, out SimFigure[] bornNormal);
        double half = Travel(50, out SimFigure[] bornHalf);
        Assert.Equal(bornNormal, bornHalf);
        Assert.InRange(half / normal, 0.35, 0.65);
    }

    [Fact]
    public void TheSameRoundRunsTheSameAHundredTimesOverAndOnAnyThread()
    {
        var setup = new RoundSetup(45, 5, 0xC0FFEE);
        ReplayRound round = Plays.Win(Content, setup, 200, new ReplayInput(100, ReplayInputKind.FocusRegained));
        var first = Plays.Digest(Content, round);

        var runs = new (ulong, bool, int, int)[100];
        Parallel.For(0, runs.Length, i => runs[i] = Plays.Digest(Content, round));

        Assert.All(runs, r => Assert.Equal(first, r));
        Assert.True(first.Won);
    }

    /// <summary>
    /// Pinned on one machine: another platform, runtime or compiler setting that rounds differently fails here
    /// first, before a server scores a client's round otherwise.
    /// </summary>
    [Fact]
    public void ATrajectoryIsTheSameOnEveryMachine()
    {
        var setup = new RoundSetup(1, 1, 42);
        var round = new ReplayRound(setup, [new ReplayInput(100, ReplayInputKind.FocusRegained), new ReplayInput(300, ReplayInputKind.Pause), new ReplayInput(400, ReplayInputKind.Resume)]);

        var digest = Plays.Digest(Fixed, round);

        Assert.Equal((6756803533371382985UL, false, 0, 1348), digest);
    }

    [Fact]
    public void DifferentSeedsGiveDifferentCrowds()
    {
        var a = new RoundSim(Content, new RoundSetup(20, 1, 1)).Figures.ToArray();
        var b = new RoundSim(Content, new RoundSetup(20, 1, 2)).Figures.ToArray();
        Assert.NotEqual(a.Select(f => (f.X, f.Y)), b.Select(f => (f.X, f.Y)));
    }
}
