using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Crowd;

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

    (SwapFaceController Swap, FakeRoundFaces Faces, List<FaceObj> Figures) Round(int count)
    {
        var faces = new FakeRoundFaces();
        var swap = new SwapFaceController { faces = faces };
        var figures = new List<FaceObj>();
        for (int i = 0; i < count; i++)
        {
            var f = (FaceObj)GamePlayObj.CreateObj(EnGamePlayObjType.Face, 10_000 + i)!;
            f.SetFaceData(faces.GetFaceData(i));
            swap.RegisterGameplayObj(f);
            figures.Add(f);
        }

        return (swap, faces, figures);
    }

    bool Dressed(IEnumerable<FaceObj> figures, Func<FaceObj, int> expectedRow) =>
        figures.All(f => new[] { f.faceSR, f.headSR, f.earSR, f.eyeSR, f.noseSR, f.mouthSR }
            .All(r => r!.sprite != null && int.Parse(r.sprite.Name.Split('_')[1]) - 1 == expectedRow(f)));

    [Fact]
    public void A_swap_keeps_the_set_of_faces_and_makes_the_figure_at_position_0_the_wanted_one()
    {
        var (swap, faces, figures) = Round(6);
        Assert.True(world.RunUntil(() => Dressed(figures, f => figures.IndexOf(f))));
        var positions = figures.Select(f => f.gameObject.Position).ToList();

        var seenWinners = new HashSet<int>();
        for (int round = 0; round < 8; round++)
        {
            swap.SwapFace();
            Assert.True(world.RunUntil(() => Dressed(figures, f => swap.objList.IndexOf(f))));

            Assert.Equal(swap.objList[0].objId, faces.winners[^1]);
            Assert.Equal(0, ShownRow((FaceObj)swap.objList[0]));
            Assert.Equal(Enumerable.Range(0, 6), figures.Select(ShownRow).Order());
            Assert.Equal(figures.Cast<GamePlayObj>().OrderBy(f => f.objId), swap.objList.OrderBy(f => f.objId));
            seenWinners.Add(faces.winners[^1]);
        }

        Assert.Equal(positions, figures.Select(f => f.gameObject.Position));
        Assert.True(seenWinners.Count > 1, "eight swaps of six faces always left the same wanted figure");
    }

    [Fact]
    public void A_swap_with_one_face_keeps_it_the_wanted_one_and_with_none_does_nothing()
    {
        var (swap, faces, figures) = Round(1);
        swap.SwapFace();
        Assert.Equal(new[] { 10_000 }, faces.winners);
        Assert.True(world.RunUntil(() => Dressed(figures, _ => 0)));

        var empty = new SwapFaceController { faces = faces };
        empty.SwapFace();
        Assert.Single(faces.winners);
    }
}
