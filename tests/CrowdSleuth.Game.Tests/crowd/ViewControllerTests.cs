using System.Numerics;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Tests.Support;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Tests.Crowd;

[Collection(AssetWorldCollection.Name)]
public sealed class ViewControllerTests : IDisposable
{
    readonly TestWorld world = CrowdWorld.Create(seed: 21);

    public void Dispose() => world.Dispose();

    static readonly SimContent Content = SimContent.Load(RoundWorld.AssetsDir);

    (RoundSim Sim, List<GamePlayObj?> Crowd, ViewController View) Born(int level)
    {
        var sim = new RoundSim(Content, new RoundSetup(level, 1, 77));
        var crowd = new List<GamePlayObj?>();
        for (int i = 0; i < sim.Figures.Length; i++)
        {
            bool face = sim.Figures[i].Type == SimFigureType.Face;
            crowd.Add(GamePlayObj.CreateObj(face ? EnGamePlayObjType.Face : EnGamePlayObjType.Interference, 10_000 + i));
        }

        var view = new ViewController();
        view.StartBorn(crowd, sim);
        return (sim, crowd, view);
    }

    static Vector3 At(GamePlayObj? o) => o!.gameObject.Position;

    [Fact]
    public void Birth_puts_every_figure_where_the_simulation_has_it_and_ties_it_to_its_index()
    {
        var (sim, crowd, view) = Born(40);

        Assert.Same(crowd, view.objList);
        for (int i = 0; i < crowd.Count; i++)
        {
            Assert.Equal(new Vector3(sim.Figures[i].X, sim.Figures[i].Y, 0f), At(crowd[i]));
            Assert.Equal(i, crowd[i]!.GetComponent<GamePlayFlock>()!.figure);
        }
    }

    [Fact]
    public void Figures_are_drawn_between_the_last_two_steps_and_stay_in_the_play_area()
    {
        var (sim, crowd, view) = Born(40);
        (Vector2 min, Vector2 max) = PlayArea.CentreBounds(sim.Rules.ClueCount);
        while (sim.GameSteps < 120)
        {
            sim.Advance();
        }

        view.Follow(sim, 0f);
        Vector3[] before = crowd.Select(At).ToArray();
        view.Follow(sim, 1f);
        Vector3[] after = crowd.Select(At).ToArray();
        view.Follow(sim, 0.5f);

        for (int i = 0; i < crowd.Count; i++)
        {
            SimFigure f = sim.Figures[i];
            Assert.Equal(new Vector3(f.PrevX, f.PrevY, 0f), before[i]);
            Assert.Equal(new Vector3(f.X, f.Y, 0f), after[i]);
            Assert.Equal((before[i] + after[i]) / 2, At(crowd[i]), new Vector3Comparer(1e-5f));
            Assert.InRange(after[i].X, min.X, max.X);
            Assert.InRange(after[i].Y, min.Y, max.Y);
        }

        Assert.Contains(crowd, o => before[crowd.IndexOf(o)] != after[crowd.IndexOf(o)]);
    }

    [Fact]
    public void A_figure_that_could_not_be_created_leaves_the_others_in_their_places()
    {
        var sim = new RoundSim(Content, new RoundSetup(10, 1, 5));
        var crowd = new List<GamePlayObj?> { null, GamePlayObj.CreateObj(EnGamePlayObjType.Face, 10_001) };
        var view = new ViewController();

        view.StartBorn(crowd, sim);
        view.Follow(sim, 1f);

        Assert.Equal(new Vector3(sim.Figures[1].X, sim.Figures[1].Y, 0f), At(crowd[1]));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
