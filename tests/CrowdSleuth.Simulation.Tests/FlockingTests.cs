using CrowdSleuth.Simulation;

namespace CrowdSleuth.Simulation.Tests;

/// <summary>One flocking step on two figures put by hand: the push, the pull and the drift, as velocities.</summary>
public class FlockingTests
{
    static readonly SimFigureKind Kind = new(AvoidForce: 1.8f, RandomForce: 1f, ToCenterForce: 5f, RandomFreq: 1.2f, PickRadius: 0.72f, PickOffsetX: 0f, PickOffsetY: 0.08f);

    /// <summary>Two faces on a four-clue board (centre y −1.05, half-extents 3.5 × 5), in play.</summary>
    static RoundSim TwoInPlay(int speed = 100)
    {
        SimContent content = SimContent.Create([new SimLevel(1, 1, 30, 100, 4, 2, 0, false)], [1], [1], Kind, Kind);
        var sim = new RoundSim(content, new RoundSetup(1, 1, 3, speed));
        while (sim.Stage != SimStage.Gaming)
        {
            sim.Advance();
        }

        return sim;
    }

    static (float X, float Y) Velocity(RoundSim sim, int figure) =>
        ((sim.Figures[figure].X - sim.Figures[figure].PrevX) / SimClock.StepSeconds, (sim.Figures[figure].Y - sim.Figures[figure].PrevY) / SimClock.StepSeconds);

    [Theory]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1.5f, 0.9f)]
    [InlineData(2.7f, 0.18f)]
    [InlineData(3f, 0f)]
    [InlineData(4f, 0f)]
    public void Two_figures_push_apart_linearly_up_to_the_avoidance_distance(float apart, float speed)
    {
        RoundSim sim = TwoInPlay();
        sim.Place(0, -apart / 2, -1.05f);
        sim.Place(1, apart / 2, -1.05f);

        sim.Advance();

        // The first moves before the second looks, so the second sees it a step further: its push is a hair smaller.
        Assert.Equal(-speed, Velocity(sim, 0).X, 3);
        Assert.Equal(0f, Velocity(sim, 0).Y, 5);
        Assert.InRange(Velocity(sim, 1).X, speed * 0.95f, speed + 1e-4f);
    }

    [Theory]
    [InlineData(4.2f, -1.05f, -1f, 0f)]     // 0.7 beyond the half-width: (4.2 / 3.5 − 1) × 5
    [InlineData(-4.2f, -1.05f, 1f, 0f)]
    [InlineData(0f, 4.45f, 0f, -0.5f)]      // 0.5 above the half-height: (5.5 / 5 − 1) × 5
    [InlineData(3.5f, 3.95f, 0f, 0f)]       // on the border: no pull
    public void Beyond_the_board_the_pull_grows_with_the_overshoot_per_axis(float x, float y, float vx, float vy)
    {
        RoundSim sim = TwoInPlay();
        sim.Place(0, x, y);
        sim.Place(1, -x, -5f);

        sim.Advance();

        Assert.Equal(vx, Velocity(sim, 0).X, 3);
        Assert.Equal(vy, Velocity(sim, 0).Y, 3);
    }

    [Fact]
    public void The_drift_adds_to_the_velocity_the_crowd_speed_scales_it_and_the_area_stops_it()
    {
        RoundSim normal = TwoInPlay();
        normal.Place(0, 0f, -1f, 0.6f, -0.3f);
        normal.Place(1, -3f, -6f);
        RoundSim slow = TwoInPlay(50);
        slow.Place(0, 0f, -1f, 0.6f, -0.3f);
        slow.Place(1, -3f, -6f);

        normal.Advance();
        slow.Advance();

        Assert.Equal(0.6f, Velocity(normal, 0).X, 3);
        Assert.Equal(-0.3f, Velocity(normal, 0).Y, 3);
        Assert.Equal(0.3f, Velocity(slow, 0).X, 3);

        // Pushed hard against the area's edge, the figure stays on it.
        (_, _, float maxX, _) = SimBoard.CentreBounds(4);
        RoundSim pushed = TwoInPlay();
        pushed.Place(0, maxX - 0.01f, -1f, 50f, 0f);
        pushed.Place(1, -3f, -6f);
        pushed.Advance();
        Assert.Equal(maxX, pushed.Figures[0].X);
    }

    [Fact]
    public void A_new_drift_comes_when_the_last_one_is_due_and_stays_within_the_random_force()
    {
        RoundSim sim = TwoInPlay();
        sim.Place(0, 0f, -1f, 0.5f, 0.5f, driftUntil: sim.GameSteps + 2);
        sim.Place(1, -3f, -6f, 0f, 0f);

        // The drift holds for its two steps, and the third step draws a new one.
        sim.Advance();
        sim.Advance();
        Assert.Equal(0.5f, Velocity(sim, 0).X, 3);
        sim.Advance();
        (float vx, float vy) = Velocity(sim, 0);
        Assert.NotEqual((0.5f, 0.5f), (MathF.Round(vx, 3), MathF.Round(vy, 3)));
        Assert.True(vx * vx + vy * vy <= Kind.RandomForce * Kind.RandomForce + 1e-3f);
    }
}
