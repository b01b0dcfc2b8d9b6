using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Tests.Support;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Tests.Crowd;

[Collection(AssetWorldCollection.Name)]
public sealed class SwapFaceControllerTests : IDisposable
{
    readonly TestWorld world = CrowdWorld.Create(seed: 8);

    public void Dispose() => world.Dispose();

    sealed class FakeRoundFaces : IRoundFaces
    {
        public readonly List<int> winners = new();

        // Row r shows part id r + 1 on every part, so a figure's sprites tell which row it shows.
        public int[] GetFaceData(int index) => Enumerable.Repeat(index + 1, 6).ToArray();

        public void SetWinObjId(int objId) => winners.Add(objId);
    }

    static int ShownRow(FaceObj f) => int.Parse(f.faceSR!.sprite!.Name.Split('_')[1]) - 1;

    /// <summary>A round of the real content with <paramref name="faces"/> faces, in play, its figures dressed with their first rows.</summary>
    (RoundSim Sim, SwapFaceController Swap, FakeRoundFaces Faces, List<FaceObj> Figures) Round(int faces)
    {
        SimContent content = SimContent.Load(RoundWorld.AssetsDir);
        SimLevel level = content.Levels.First(l => l.FaceCount >= faces);
        content = SimContent.Create([level with { FaceCount = faces, DecoyCount = 2 }], content.MapIds, content.DecoyIds, content.Face, content.Decoy);
        var sim = new RoundSim(content, new RoundSetup(level.Id, level.MapId, 4));
        while (sim.Stage != SimStage.Gaming)
        {
            sim.Advance();
        }

        var rows = new FakeRoundFaces();
        var swap = new SwapFaceController { faces = rows };
        var figures = new List<FaceObj>();
        for (int i = 0; i < faces; i++)
        {
            var f = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 10_000 + i)!;
            f.SetFaceData(rows.GetFaceData(i));
            swap.RegisterGameplayObj(i, f);
            figures.Add(f);
        }

        return (sim, swap, rows, figures);
    }

    bool Dressed(IEnumerable<FaceObj> figures, Func<FaceObj, int> expectedRow) =>
        figures.All(f => new[] { f.faceSR, f.headSR, f.earSR, f.eyeSR, f.noseSR, f.mouthSR }
            .All(r => r!.sprite != null && int.Parse(r.sprite.Name.Split('_')[1]) - 1 == expectedRow(f)));

    [Fact]
    public void Each_new_deal_of_the_simulation_dresses_every_face_with_its_row_and_names_the_wanted_one_once()
    {
        var (sim, swap, faces, figures) = Round(6);
        Assert.True(world.RunUntil(() => Dressed(figures, f => figures.IndexOf(f))));
        var positions = figures.Select(f => f.gameObject.Position).ToList();

        var seenWinners = new HashSet<int>();
        for (int deal = 1; deal <= 8; deal++)
        {
            sim.Apply(new ReplayInput(sim.Step, ReplayInputKind.FocusRegained));
            swap.SwapFace(sim);
            swap.SwapFace(sim);
            Assert.True(world.RunUntil(() => Dressed(figures, f => sim.Figures[figures.IndexOf(f)].FaceRow)));

            Assert.Equal(deal, faces.winners.Count);
            Assert.Equal(10_000 + sim.WantedFigure, faces.winners[^1]);
            Assert.Equal(0, ShownRow(figures[sim.WantedFigure]));
            Assert.Equal(Enumerable.Range(0, 6), figures.Select(ShownRow).Order());
            seenWinners.Add(faces.winners[^1]);
        }

        Assert.Equal(positions, figures.Select(f => f.gameObject.Position));
        Assert.True(seenWinners.Count > 1, "eight deals of six faces always left the same wanted figure");
    }

    [Fact]
    public void Without_a_new_deal_nothing_is_dressed_again_and_with_one_face_it_stays_the_wanted_one()
    {
        var (sim, swap, faces, figures) = Round(1);
        swap.SwapFace(sim);
        Assert.Empty(faces.winners);

        sim.Apply(new ReplayInput(sim.Step, ReplayInputKind.FocusRegained));
        swap.SwapFace(sim);
        Assert.Equal(new[] { 10_000 }, faces.winners);
        Assert.True(world.RunUntil(() => Dressed(figures, _ => 0)));
    }
}
