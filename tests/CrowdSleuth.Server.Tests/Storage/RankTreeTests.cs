using CrowdSleuth.Server.Storage;

namespace CrowdSleuth.Server.Tests.Storage;

public sealed class RankTreeTests
{
    /// <summary>Order of the board: higher score first, then lower seq first.</summary>
    private static readonly Comparison<(string Uid, int Score, long Seq)> Board =
        (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Seq.CompareTo(b.Seq);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2000, 3)]
    public void Counts_and_lists_match_a_sorted_model_after_bulk_build_and_random_changes(int initial, int seed)
    {
        var random = new Random(seed);
        var model = new List<(string Uid, int Score, long Seq)>();
        long seq = 0;
        for (int i = 0; i < initial; i++) model.Add(($"b{i}", random.Next(50), seq++));
        model.Sort(Board);

        var tree = new RankTree(seed);
        tree.BuildSorted(model.Select(m => m.Uid).ToList(), model.Select(m => m.Score).ToList(), model.Select(m => m.Seq).ToList());

        for (int step = 0; step < 4000; step++)
        {
            if (model.Count > 0 && random.Next(3) == 0)
            {
                var victim = model[random.Next(model.Count)];
                Assert.True(tree.Remove(victim.Score, victim.Seq));
                model.Remove(victim);
            }
            else
            {
                var added = ($"n{step}", random.Next(50), seq++);
                tree.Insert(added.Item1, added.Item2, added.Item3);
                model.Add(added);
                model.Sort(Board);
            }

            int probeScore = random.Next(-1, 52);
            long probeSeq = random.NextInt64(seq + 1);
            int expected = model.Count(m => m.Score > probeScore || (m.Score == probeScore && m.Seq < probeSeq));
            Assert.Equal(expected, tree.CountAhead(probeScore, probeSeq));
        }

        Assert.Equal(model.Count, tree.Count);
        Assert.False(tree.Remove(999, 0));
        var top = new List<ScoreRow>();
        tree.CopyTop(model.Count + 5, top);
        Assert.Equal(model.Select(m => new ScoreRow(m.Uid, m.Score)), top);
    }

    [Fact]
    public void Bulk_build_refuses_unsorted_rows()
    {
        var tree = new RankTree();
        Assert.Throws<ArgumentException>(() => tree.BuildSorted(["a", "b"], [1, 2], [1, 2]));
    }
}
