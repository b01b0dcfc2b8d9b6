using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Crowd;

[Collection(AssetWorldCollection.Name)]
public sealed class ViewControllerTests : IDisposable
{
    readonly TestWorld world = CrowdWorld.Create(seed: 21);

    public void Dispose() => world.Dispose();

    List<GamePlayObj> Crowd(int faces, int decoys)
    {
        var list = new List<GamePlayObj>();
        for (int i = 0; i < faces; i++)
        {
            list.Add(GamePlayObj.CreateObj(EnGamePlayObjType.Face, 10_000 + i)!);
        }

        for (int i = 0; i < decoys; i++)
        {
            list.Add(GamePlayObj.CreateObj(EnGamePlayObjType.Interference, 10_000 + faces + i)!);
        }

        return list;
    }

    [Theory]
    [InlineData(3, 4.5f, -1f)]
    [InlineData(4, 5f, -1.05f)]
    public void Birth_places_every_figure_apart_and_gives_it_the_boards_flocking_frame(int clues, float halfHeight, float centerY)
    {
        var stale = new SceneObject(world.Host, "Stale").AddComponent<GamePlayFlock>();
        GamePlayFlock.flockList.Add(stale);
        List<GamePlayObj> crowd = Crowd(10, 3);
        var view = new ViewController(clues, crowd.Count);

        view.StartBorn(crowd);

        Assert.Same(crowd, view.objList);
        Assert.Equal(crowd.Select(o => o.GetComponent<GamePlayFlock>()), GamePlayFlock.flockList);
        Assert.All(GamePlayFlock.flockList, f =>
        {
            Assert.Equal(new Vector3(0, centerY, 0), f.centerPos);
            Assert.Equal(new Vector2(3.5f, halfHeight), f.borderRect);
            Assert.Equal(3f, f.avoidDist);
            Assert.False(f.started);
        });
        for (int i = 0; i < crowd.Count; i++)
        {
            for (int j = i + 1; j < crowd.Count; j++)
            {
                Assert.True(Vector3.Distance(crowd[i].gameObject.Position, crowd[j].gameObject.Position) >= 1.5f);
            }
        }
    }

    [Fact]
    public void The_crowd_stands_until_the_game_starts_then_wanders_and_stays_around_the_board()
    {
        List<GamePlayObj> crowd = Crowd(14, 4);
        var view = new ViewController(4, crowd.Count);
        view.StartBorn(crowd);
        Vector3[] born = crowd.Select(o => o.gameObject.Position).ToArray();

        world.Host.RunFor(0.5f);
        Assert.Equal(born, crowd.Select(o => o.gameObject.Position));

        view.StartGame();
        world.Host.RunFor(20f, 1f / 30f);

        Assert.All(crowd, o => Assert.True(GamePlayFlock.flockList[crowd.IndexOf(o)].started));
        Assert.Contains(crowd, o => Vector3.Distance(o.gameObject.Position, born[crowd.IndexOf(o)]) > 0.5f);
        // The tuned pull keeps every figure on screen (10.8 × 19.2 around the origin) and near the board.
        Assert.All(crowd, o =>
        {
            Vector3 p = o.gameObject.Position;
            Assert.InRange(p.X, -4.9f, 4.9f);
            Assert.InRange(p.Y, -7f, 6f);
            Assert.Equal(0f, p.Z);
        });
    }

    [Fact]
    public void Birth_of_an_empty_crowd_empties_the_flock_and_places_nothing()
    {
        GamePlayFlock.flockList.Add(new SceneObject(world.Host, "Stale").AddComponent<GamePlayFlock>());
        var view = new ViewController(4, 0);

        view.StartBorn(new List<GamePlayObj>());

        Assert.Empty(GamePlayFlock.flockList);
        Assert.Equal(10_000, view.board.posIndexList.Count);
    }
}
