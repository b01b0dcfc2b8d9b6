using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Tests.Round;

public sealed class FaceSetupTests
{
    static readonly EnFacePart[] PartKinds = { EnFacePart.Head, EnFacePart.Ear, EnFacePart.Eye, EnFacePart.Nose, EnFacePart.Mouth };

    sealed class Counts
    {
        public int BaseCopied, BaseTotal, NonClueCopied, NonClueTotal, FirstClueCopied, FirstClueTotal;
    }

    /// <summary>Composes many rounds over every level of the real content and checks each one.</summary>
    static Counts Compose(HeadlessHost host, int roundsPerLevel)
    {
        var counts = new Counts();
        var rel = ConfigTableRelationship.Inst;
        foreach (LevelConfigData level in LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id))
        {
            for (int round = 0; round < roundsPerLevel; round++)
            {
                var play = new NormalModePlayController();
                play.Init(new GamePlayData(level.id));
                NuvMatrix<int> pool = rel.facePartMatrix;
                int[] wanted = play.GetFaceData(0);
                Assert.Equal(level.clueCount, play.clueDataDict.Count);
                Assert.DoesNotContain(EnFacePart.Face, play.clueDataDict.Keys);
                foreach (var (kind, id) in play.clueDataDict)
                {
                    Assert.Equal(wanted[(int)kind], id);
                }

                for (int f = 1; f < level.faceCount; f++)
                {
                    int[] other = play.GetFaceData(f);
                    if (level.clueCount >= 2)
                    {
                        Assert.Contains(play.clueDataDict, c => other[(int)c.Key] != c.Value);
                    }

                    for (int r = 0; r < (int)EnFacePart.Max; r++)
                    {
                        int n = pool.GetValue(r, 0);
                        int wantedId = pool.GetValue(r, 1);
                        bool isCopy = other[r] == wanted[r];
                        // A drawn id comes from pool columns 2 … n−1: never column n when n > 2.
                        if (!isCopy && n > 2)
                        {
                            Assert.NotEqual(pool.GetValue(r, n), other[r]);
                        }

                        if (!isCopy)
                        {
                            Assert.Contains(other[r], Enumerable.Range(2, Math.Max(1, n - 2)).Select(c => pool.GetValue(r, c)));
                        }

                        Assert.True(isCopy || other[r] != wantedId);
                    }

                    counts.BaseTotal++;
                    counts.BaseCopied += other[0] == wanted[0] ? 1 : 0;
                    EnFacePart? firstClue = PartKinds.Cast<EnFacePart?>().FirstOrDefault(k => play.clueDataDict.ContainsKey(k!.Value));
                    foreach (EnFacePart kind in PartKinds)
                    {
                        bool copied = other[(int)kind] == wanted[(int)kind];
                        if (!play.clueDataDict.ContainsKey(kind))
                        {
                            counts.NonClueTotal++;
                            counts.NonClueCopied += copied ? 1 : 0;
                        }
                        else if (kind == firstClue)
                        {
                            counts.FirstClueTotal++;
                            counts.FirstClueCopied += copied ? 1 : 0;
                        }
                    }
                }
            }
        }

        return counts;
    }

    [Fact]
    public void Seeded_rounds_on_the_real_content_keep_the_puzzle_rules_and_the_copy_rates()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 11);
        Counts c = Compose(host, roundsPerLevel: 25);

        // The first clue kind in kind order is always within the share limit, so it copies at 0.65.
        Assert.InRange(c.BaseCopied / (double)c.BaseTotal, 0.37, 0.43);
        Assert.InRange(c.NonClueCopied / (double)c.NonClueTotal, 0.37, 0.43);
        Assert.InRange(c.FirstClueCopied / (double)c.FirstClueTotal, 0.61, 0.69);
        Assert.True(c.BaseTotal > 3000, $"only {c.BaseTotal} faces composed");
    }

    /// <summary>
    /// Chance that another face copies the k-th clue kind (kind order, from 1): 0.65 for the draw, and only while
    /// the copies before it leave room under the share limit, drawn from 1 … clues − 1 (1 with a single clue).
    /// </summary>
    static double ExpectedClueCopyRate(int clues, int k)
    {
        int[] limits = clues == 1 ? new[] { 1 } : Enumerable.Range(1, clues - 1).ToArray();
        double p = PlayController.CLUE_COPY_RATE;
        double room = 0;
        foreach (int limit in limits)
        {
            // P(at most limit − 1 of the k − 1 earlier clue kinds were copy draws)
            double atMost = 0;
            for (int j = 0; j <= Math.Min(limit - 1, k - 1); j++)
            {
                atMost += Binomial(k - 1, j) * Math.Pow(p, j) * Math.Pow(1 - p, k - 1 - j);
            }

            room += atMost / limits.Length;
        }

        return p * room;
    }

    static double Binomial(int n, int j) => Enumerable.Range(1, j).Aggregate(1.0, (acc, i) => acc * (n - j + i) / i);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Every_clue_kind_is_copied_at_0_65_while_the_share_limit_leaves_room(int clues)
    {
        using HeadlessHost host = RoundWorld.Create(seed: 30 + clues);
        LevelConfigData level = LevelConfigTable.Inst.Get(1)!;
        level.clueCount = clues;
        level.faceCount = 16;
        var copied = new int[clues];
        var total = new int[clues];
        for (int round = 0; round < 400; round++)
        {
            var play = new NormalModePlayController();
            play.Init(new GamePlayData(level.id));
            int[] wanted = play.GetFaceData(0);
            EnFacePart[] clueKinds = PartKinds.Where(k => play.clueDataDict.ContainsKey(k)).ToArray();
            for (int f = 1; f < level.faceCount; f++)
            {
                int[] other = play.GetFaceData(f);
                for (int k = 0; k < clueKinds.Length; k++)
                {
                    total[k]++;
                    copied[k] += other[(int)clueKinds[k]] == wanted[(int)clueKinds[k]] ? 1 : 0;
                }
            }
        }

        for (int k = 0; k < clues; k++)
        {
            double expected = ExpectedClueCopyRate(clues, k + 1);
            double rate = copied[k] / (double)total[k];
            double sigma = Math.Sqrt(expected * (1 - expected) / total[k]);
            Assert.True(Math.Abs(rate - expected) < 4 * sigma + 1e-9, $"{clues} clues, clue kind {k + 1}: copied at {rate:F3}, expected {expected:F3}");
        }
    }

    [Fact]
    public void The_wanted_face_takes_pool_column_one_and_only_the_parts_its_base_face_opens()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 3);
        var rel = ConfigTableRelationship.Inst;
        foreach (LevelConfigData level in LevelConfigTable.Inst.dataDict.Values)
        {
            var play = new NormalModePlayController();
            play.Init(new GamePlayData(level.id));
            int[] wanted = play.GetFaceData(0);
            FaceConfigData face = FaceConfigTable.Inst.Get(wanted[0])!;
            bool[] open = { true, face.headOpen, face.earOpen, face.eyeOpen, face.noseOpen, face.mouthOpen };
            for (int r = 0; r < 6; r++)
            {
                Assert.Equal(open[r] ? rel.facePartMatrix.GetValue(r, 1) : 0, wanted[r]);
            }

            Assert.NotSame(play.GetFaceData(0), play.GetFaceData(0));
        }
    }
}
