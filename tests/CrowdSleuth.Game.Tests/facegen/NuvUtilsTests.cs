using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Tests.FaceGen;

public class NuvUtilsTests
{
    static HeadlessHost Host() => new(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 1 });

    [Theory]
    [InlineData(0, 4, 5, new[] { 0, 1, 2, 3, 4 })] // whole list
    [InlineData(1, 9, 4, new[] { 1, 2, 3, 4 })] // end cut to the last position
    [InlineData(3, 2, 0, new int[0])] // empty stretch
    [InlineData(2, 2, 1, new[] { 2 })] // one position, one draw that must give it back
    public void Shuffle_draws_once_per_position_and_moves_only_the_stretch(int start, int end, int draws, int[] stretch)
    {
        using HeadlessHost host = Host();
        for (int seed = 0; seed < 20; seed++)
        {
            NuvUtils.Seed(seed);
            var list = new List<int> { 0, 1, 2, 3, 4 };
            int[] array = { 0, 1, 2, 3, 4 };
            NuvUtils.RandomShuffleList(list, start, end);
            Assert.Equal(draws, NuvUtils.rand.Draws);
            NuvUtils.RandomShuffleArray(array, start, end);
            Assert.Equal(2 * draws, NuvUtils.rand.Draws);

            foreach (IList<int> shuffled in new IList<int>[] { list, array })
            {
                Assert.Equal(stretch, shuffled.Where((_, i) => stretch.Contains(i)).Order());
                Assert.All(Enumerable.Range(0, 5).Where(i => !stretch.Contains(i)), i => Assert.Equal(i, shuffled[i]));
            }
        }
    }

    [Fact]
    public void Shuffle_reaches_every_order_of_a_short_stretch()
    {
        using HeadlessHost host = Host();
        NuvUtils.Seed(7);
        var seen = new HashSet<string>();
        for (int i = 0; i < 400; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            NuvUtils.RandomShuffleList(list, 0, 2);
            seen.Add(NuvUtils.GetListStr(list));
        }

        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Shuffle_starting_below_zero_is_a_range_error()
    {
        using HeadlessHost host = Host();
        Assert.Throws<ArgumentOutOfRangeException>(() => NuvUtils.RandomShuffleList(new List<int> { 1, 2 }, -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => NuvUtils.RandomShuffleArray(new[] { 1, 2 }, -1, 1));
    }

    [Fact]
    public void Hosts_have_their_own_generators()
    {
        using HeadlessHost a = Host();
        ShuffleRandom first = NuvUtils.rand;
        using HeadlessHost b = Host();
        Assert.NotSame(first, NuvUtils.rand);
        Assert.NotSame(NuvUtils.rand, NuvMatrix<int>.rand);
    }

    [Fact]
    public void Text_forms()
    {
        Assert.Equal("", NuvUtils.GetListStr(new List<int>()));
        Assert.Equal("7 ", NuvUtils.GetListStr(new List<int> { 7 }));
        Assert.Equal("-1 20 ", NuvUtils.GetArrayStr(new[] { -1, 20 }));
        Assert.Equal("a  b ", NuvUtils.GetArrayStr(new[] { "a", "", "b" }));
        Assert.Equal("1.5 ", NuvUtils.GetArrayStr(new[] { 1.5f }));
        Assert.Equal("1 2 3 \n4 5 6 \n", NuvUtils.GetMatrixStr(new List<List<int>> { new() { 1, 2, 3 }, new() { 4, 5, 6 } }));
    }
}
