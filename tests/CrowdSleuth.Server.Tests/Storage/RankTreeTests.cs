using CrowdSleuth.Server.Storage;

namespace CrowdSleuth.Server.Tests.Storage;

public sealed class RankTreeTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2000, 3)]
    public void Counts_and_lists_match_a_sorted_model_after_bulk_build_and_random_changes(int initial, int seed)
    {
        var random = new Random(seed);
        // Model: id -> (score, seq); board order is higher score first, then lower seq.
        var model = new Dictionary<int, (int Score, long Seq)>();
        long seq = 0;
        int nextId = 1;
        for (int i = 0; i < initial; i++) model[nextId++] = (random.Next(50), seq++);
        List<int> Sorted() => model.OrderByDescending(m => m.Value.Score).ThenBy(m => m.Value.Seq).Select(m => m.Key).ToList();

        var scores = new int[nextId];
        var seqs = new long[nextId];
        foreach (var (id, (score, s)) in model) (scores[id], seqs[id]) = (score, s);
        var tree = new RankTree(seed);
        tree.BuildSorted(Sorted().ToArray(), scores, seqs);

        for (int step = 0; step < 4000; step++)
        {
            int action = random.Next(4);
            if (model.Count > 0 && action == 0)
            {
                int victim = model.Keys.ElementAt(random.Next(model.Count));
                Assert.True(tree.Remove(victim));
                Assert.False(tree.Contains(victim));
                model.Remove(victim);
            }
            else if (model.Count > 0 && action == 1)
            {
                // A raise moves a player to a new key under the same id.
                int mover = model.Keys.ElementAt(random.Next(model.Count));
                var key = (random.Next(50), seq++);
                tree.Move(mover, key.Item1, key.Item2);
                model[mover] = key;
            }
            else
            {
                var key = (random.Next(50), seq++);
                tree.Insert(nextId, key.Item1, key.Item2);
                model[nextId++] = key;
            }

            int probeScore = random.Next(-1, 52);
            long probeSeq = random.NextInt64(seq + 1);
            int expected = model.Values.Count(m => m.Score > probeScore || (m.Score == probeScore && m.Seq < probeSeq));
            Assert.Equal(expected, tree.CountAhead(probeScore, probeSeq));
        }

        Assert.Equal(model.Count, tree.Count);
        Assert.False(tree.Remove(nextId + 5));
        var top = new List<int>();
        tree.CopyTop(model.Count + 5, top);
        var sorted = Sorted();
        Assert.Equal(sorted, top);
        for (int i = 0; i < sorted.Count; i++) Assert.Equal(i + 1, tree.RankOf(sorted[i]));

        // Windows anywhere, including past either end, are the model's slice.
        for (int probe = 0; probe < 200; probe++)
        {
            int skip = random.Next(sorted.Count + 3), take = random.Next(12);
            var window = new List<int>();
            tree.CopyRange(skip, take, window);
            Assert.Equal(sorted.Skip(skip).Take(take), window);
        }
    }

    [Fact]
    public void Bulk_build_refuses_unsorted_rows()
    {
        var tree = new RankTree();
        Assert.Throws<ArgumentException>(() => tree.BuildSorted([1, 2], [0, 1, 2], [0, 1, 2]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Uid_index_finds_every_added_uid_across_growth_and_hash_collisions(bool collide)
    {
        // With collisions forced, uids of equal length share a hash: all but the first of each go to the side map.
        var index = collide ? new UidIndex(uid => (ulong)uid.Length) : new UidIndex();
        var uids = Enumerable.Range(0, collide ? 2_000 : 50_000).Select(i => $"P{i}_FACE_LINEUP").ToList();
        for (int i = 0; i < uids.Count; i++) index.Add(uids[i], i + 1, _ => false);
        for (int i = 0; i < uids.Count; i++)
        {
            Assert.True(index.TryGet(uids[i], out int id));
            Assert.Equal(i + 1, id);
        }
        Assert.Equal(uids.Count, index.Count);
        Assert.False(index.TryGet("nobody", out _));
    }
}
