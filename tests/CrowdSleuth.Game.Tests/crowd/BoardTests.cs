using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Crowd;

namespace CrowdSleuth.Game.Tests.Crowd;

public sealed class BoardTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { LogToConsole = false, LogToFile = false });

    public void Dispose() => host.Dispose();

    /// <summary>Always draws the lowest value, so the first birth takes the first free slot.</summary>
    sealed class LowestRandom : Random
    {
        public override int Next(int minValue, int maxValue) => minValue;
    }

    [Theory]
    [InlineData(3, 0f, -1f, 9f, 3.5f, 0.09f, -5.41f)]
    [InlineData(1, 0f, -1.05f, 10f, 3.95f, 0.1f, -5.95f)]
    [InlineData(5, 0f, -1.05f, 10f, 3.95f, 0.1f, -5.95f)]
    public void Board_shape_follows_the_clue_count(int clues, float cx, float cy, float height, float top, float stepY, float lastY)
    {
        var board = new Board(clues, 12);

        Assert.Equal(10_000, board.posIndexList.Count);
        Assert.Equal(Enumerable.Range(0, 10_000), board.posIndexList);
        Assert.Equal(new Vector3(cx, cy, 0), board.centerPos);
        Assert.Equal(height, board.maxDistY);
        Assert.Equal(new Vector3(-3.5f, top, 0), board.GetPosByIndex(0));
        Assert.Equal(0.07f, board.gridUnitSizeX);
        Assert.Equal(stepY, board.gridUnitSizeY);
        Vector3 last = board.GetPosByIndex(9_999);
        Assert.Equal(3.43f, last.X, 4);
        Assert.Equal(lastY, last.Y, 4);
        Assert.Equal(0f, last.Z);
    }

    [Theory]
    [InlineData(4, 21, false)] // 1.47 away
    [InlineData(4, 1_400, false)] // 1.4
    [InlineData(4, 22, true)] // 1.54
    [InlineData(4, 1_500, true)] // exactly 1.5: not closer than the figure size
    [InlineData(3, 1_600, false)] // 1.44
    [InlineData(3, 1_700, true)] // 1.53
    public void A_birth_strikes_out_only_slots_closer_than_the_figure_size(int clues, int probe, bool kept)
    {
        Board.UseRandom(new LowestRandom());
        var board = new Board(clues, 12);

        Vector3 born = board.ConsumeRandomBornPos();

        Assert.Equal(board.GetPosByIndex(0), born);
        Assert.DoesNotContain(0, board.posIndexList);
        Assert.Equal(kept, board.posIndexList.Contains(probe));
    }

    [Fact]
    public void Births_keep_the_figure_size_apart_and_the_free_list_stays_ascending()
    {
        Board.SeedRandom(11);
        var board = new Board(4, 20);
        var born = new List<Vector3>();
        for (int i = 0; i < 16; i++)
        {
            born.Add(board.ConsumeRandomBornPos());
        }

        for (int i = 0; i < born.Count; i++)
        {
            for (int j = i + 1; j < born.Count; j++)
            {
                Assert.True(Vector3.Distance(born[i], born[j]) >= 1.5f, $"births {i} and {j} are {Vector3.Distance(born[i], born[j])} apart");
            }
        }

        Assert.Equal(board.posIndexList.Order(), board.posIndexList);
        Assert.All(board.posIndexList, s => Assert.All(born, p => Assert.True(Vector3.Distance(board.GetPosByIndex(s), p) >= 1.5f)));
    }

    [Fact]
    public void A_full_board_still_places_the_figure_on_the_board_and_logs_the_shortage()
    {
        Board.SeedRandom(5);
        var board = new Board(4, 60);
        var born = new List<Vector3>();
        while (board.posIndexList.Count > 0)
        {
            born.Add(board.ConsumeRandomBornPos());
        }

        // Full means maximal: every slot is a birth or lies closer than the figure size to one, and no two births
        // are closer than that. A board that gave up early or struck too much fails one of the two.
        for (int slot = 0; slot < board.splitCount * board.splitCount; slot++)
        {
            Vector3 at = board.GetPosByIndex(slot);
            Assert.True(born.Any(b => Vector3.Distance(b, at) < board.objSize), $"slot {slot} was never struck out");
        }

        for (int i = 0; i < born.Count; i++)
        {
            for (int j = i + 1; j < born.Count; j++)
            {
                Assert.True(Vector3.Distance(born[i], born[j]) >= board.objSize, $"births {i} and {j} overlap");
            }
        }

        Vector3 extra = board.ConsumeRandomBornPos();

        Assert.InRange(extra.X, -3.5f, 3.5f);
        Assert.InRange(extra.Y, -6.05f, 3.95f);
        Assert.Equal(0f, extra.Z);
        Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no free spawn slot"));
    }

    [Fact]
    public void Boards_of_one_host_share_one_slot_generator_and_hosts_do_not()
    {
        Board.SeedRandom(9);
        Vector3 first = new Board(4, 10).ConsumeRandomBornPos();
        Vector3 second = new Board(4, 10).ConsumeRandomBornPos();

        using var other = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false });
        Board.SeedRandom(9);
        Vector3 otherFirst = new Board(4, 10).ConsumeRandomBornPos();

        host.MakeCurrent();
        var replay = new Random(9);
        Assert.Equal(new Board(4, 10).GetPosByIndex(replay.Next(0, 10_000)), first);
        Assert.Equal(first, otherFirst);
        Assert.Equal(new Board(4, 10).GetPosByIndex(replay.Next(0, 10_000)), second);
    }
}
