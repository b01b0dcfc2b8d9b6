using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Crowd;

namespace CrowdSleuth.Game.Tests.Crowd;

public sealed class GamePlayFlockTests : IDisposable
{
    const float Dt = 0.01f;
    readonly HeadlessHost host = new(new HostOptions { Seed = 4, LogToConsole = false, LogToFile = false });

    public void Dispose() => host.Dispose();

    GamePlayFlock Figure(Vector3 at, bool started = true, float avoidForce = 2f, float toCenterForce = 0.8f)
    {
        var o = new SceneObject(host, "Figure") { LocalPosition = at };
        var f = o.AddComponent<GamePlayFlock>();
        f.avoidForce = avoidForce;
        f.toCenterForce = toCenterForce;
        f.randomForce = 1f;
        f.randomFreq = 1f;
        f.InitFlock(Vector3.Zero, 3.5f, 5f, 3f);
        f.started = started; // zero drift: the drift sequence is not running
        return f;
    }

    static Vector3 Velocity(GamePlayFlock f)
    {
        Vector3 before = f.gameObject.Position;
        f.Step(Dt);
        return (f.gameObject.Position - before) / Dt;
    }

    [Theory]
    [InlineData(1.5f, 1f)] // half of avoidForce, half-way to avoidDist
    [InlineData(0.75f, 1.5f)]
    [InlineData(3f, 0f)] // at avoidDist: no push
    [InlineData(3.5f, 0f)]
    [InlineData(0f, 0f)] // same position: no direction, no push
    public void Two_figures_push_apart_linearly_up_to_the_avoidance_distance(float apart, float speed)
    {
        GamePlayFlock a = Figure(new Vector3(0.5f, 1f, 0));
        Figure(new Vector3(0.5f + apart, 1f, 0), started: false);

        Vector3 v = Velocity(a);

        Assert.Equal(-speed, v.X, 3);
        Assert.Equal(0f, v.Y, 3);
    }

    [Fact]
    public void A_figure_pushed_against_its_area_stops_at_the_edge_and_moves_on_along_it()
    {
        GamePlayFlock a = Figure(new Vector3(2.95f, -4.98f, 0), avoidForce: 40f);
        a.KeepWithin(new Vector2(-3f, -5f), new Vector2(3f, 4f));
        Figure(new Vector3(2.5f, -4.5f, 0), started: false); // pushes down and to the right, hard

        a.Step(Dt);
        Assert.Equal(new Vector3(3f, -5f, 0), a.gameObject.Position);

        a.gameObject.Position = new Vector3(0f, -4.99f, 0);
        Vector3 v = Velocity(a);
        Assert.True(v.X < -1f, $"blocked along the edge: {v}");
        Assert.Equal(-5f, a.gameObject.Position.Y);
    }

    [Fact]
    public void Pushes_add_up_from_every_other_figure_and_a_figure_never_pushes_itself()
    {
        GamePlayFlock a = Figure(Vector3.Zero);
        Figure(new Vector3(1.5f, 0, 0), started: false);
        Figure(new Vector3(0, -1.5f, 0), started: false);

        Vector3 v = Velocity(a);

        Assert.Equal(-1f, v.X, 3);
        Assert.Equal(1f, v.Y, 3);
    }

    [Theory]
    [InlineData(7f, 0f, -0.8f, 0f)] // twice the half-width: pull of toCenterForce
    [InlineData(-7f, 0f, 0.8f, 0f)]
    [InlineData(3.5f, 0f, 0f, 0f)] // on the border: none
    [InlineData(0f, 7.5f, 0f, -0.4f)] // half a half-height beyond the top
    [InlineData(2f, -4f, 0f, 0f)] // inside
    public void Beyond_the_border_the_pull_grows_with_the_overshoot_per_axis(float x, float y, float vx, float vy)
    {
        GamePlayFlock a = Figure(new Vector3(x, y, 0));

        Vector3 v = Velocity(a);

        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(0f, v.Z);
    }

    [Fact]
    public void A_figure_that_has_not_started_never_moves_however_it_is_pushed()
    {
        GamePlayFlock idle = Figure(new Vector3(0.2f, 0, 0), started: false);
        GamePlayFlock pusher = Figure(Vector3.Zero);
        Vector3 at = idle.gameObject.Position;

        host.RunFor(0.5f);

        Assert.Equal(at, idle.gameObject.Position);
        Assert.NotEqual(Vector3.Zero, pusher.gameObject.Position);
    }

    [Fact]
    public void Drift_is_drawn_at_start_stays_in_the_plane_and_is_redrawn_about_every_randomFreq()
    {
        var flocks = Enumerable.Range(0, 6).Select(i => Figure(new Vector3(i * 0.2f, 0, 0), started: false, avoidForce: 0f)).ToList();
        GamePlayFlock.StartAllFlock();
        Assert.All(flocks, f => Assert.True(f.started));
        Assert.All(flocks, f => Assert.True(f.randomVelocity != Vector3.Zero && f.randomVelocity.Length() <= 1f));

        var draws = new int[flocks.Count];
        var last = flocks.Select(f => f.randomVelocity).ToArray();
        for (int frame = 0; frame < 600; frame++)
        {
            host.Step(0.01f);
            for (int i = 0; i < flocks.Count; i++)
            {
                if (flocks[i].randomVelocity != last[i])
                {
                    draws[i]++;
                    last[i] = flocks[i].randomVelocity;
                }

                Assert.Equal(0f, flocks[i].randomVelocity.Z);
                Assert.Equal(0f, flocks[i].gameObject.Position.Z);
            }
        }

        // 6 s with waits between 0.5 s and 1.5 s: between 4 and 12 redraws each.
        Assert.All(draws, d => Assert.InRange(d, 4, 12));
    }

    [Fact]
    public void A_destroyed_figure_leaves_the_flock()
    {
        GamePlayFlock a = Figure(Vector3.Zero);
        GamePlayFlock b = Figure(Vector3.One);
        b.gameObject.Destroy();
        host.Step();

        Assert.Equal(new[] { a }, GamePlayFlock.flockList);
    }

    [Theory]
    [InlineData(100, 1f)]
    [InlineData(75, 0.75f)]
    [InlineData(50, 0.5f)]
    public void The_crowd_speed_setting_scales_every_figures_speed(int percent, float share)
    {
        var setting = new CrowdSleuth.Game.App.GameSetting();
        setting.Init();
        setting.data.crowdSpeedPercent = percent;
        GamePlayFlock a = Figure(new Vector3(0.5f, 1f, 0));
        Figure(new Vector3(2f, 1f, 0), started: false); // half-way to avoidDist: a push of 1 at full speed

        Vector3 v = Velocity(a);

        Assert.Equal(-share, v.X, 3);
    }
}
