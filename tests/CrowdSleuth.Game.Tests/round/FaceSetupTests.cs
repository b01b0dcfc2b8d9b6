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
