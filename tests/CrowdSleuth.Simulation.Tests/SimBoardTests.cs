using CrowdSleuth.Simulation;

namespace CrowdSleuth.Simulation.Tests;

public class SimBoardTests
{
    [Theory]
    [InlineData(3, -1f, 9f, 3.5f, -5.41f)]
    [InlineData(1, -1.05f, 10f, 3.95f, -5.95f)]
    [InlineData(5, -1.05f, 10f, 3.95f, -5.95f)]
    public void TheBoardsShapeFollowsTheClueCount(int clues, float centerY, float height, float top, float lastY)
    {
        var board = new SimBoard(clues);

        Assert.Equal((centerY, height, 10_000), (board.CenterY, board.MaxDistY, board.FreeCount));
        Assert.Equal((-3.5f, top), board.SlotPosition(0));
        (float x, float y) = board.SlotPosition(9_999);
        Assert.Equal(3.43f, x, 4);
        Assert.Equal(lastY, y, 4);
    }

    [Theory]
    [InlineData(4, 21, false)] // 1.47 away
    [InlineData(4, 1_400, false)] // 1.4
    [InlineData(4, 22, true)] // 1.54
    [InlineData(4, 1_500, true)] // exactly 1.5: not closer than the figure size
    [InlineData(3, 1_600, false)] // 1.44
    [InlineData(3, 1_700, true)] // 1.53
    public void ABirthStrikesOutOnlySlotsCloserThanTheFigureSize(int clues, int probe, bool kept)
    {
        var board = new SimBoard(clues);

        Assert.Equal(board.SlotPosition(0), board.TakeFree(0));
        Assert.False(board.IsFree(0));
        Assert.Equal(kept, board.IsFree(probe));
    }

    [Fact]
    public void BirthsKeepTheFigureSizeApartAndAFullBoardStillPlacesOnTheBoard()
    {
        var board = new SimBoard(4);
        var random = new SimRandom(9);
        var born = new List<(float X, float Y)>();
        while (board.FreeCount > 0)
        {
            born.Add(board.TakeBirthPosition(random));
        }

        for (int i = 0; i < born.Count; i++)
        {
            for (int j = i + 1; j < born.Count; j++)
            {
                float dx = born[i].X - born[j].X;
                float dy = born[i].Y - born[j].Y;
                Assert.True(dx * dx + dy * dy >= SimBoard.ObjSize * SimBoard.ObjSize);
            }
        }

        Assert.Equal(0, board.Shortfall);
        (float x, float y) = board.TakeBirthPosition(random);
        Assert.Equal(1, board.Shortfall);
        Assert.InRange(x, -SimBoard.MaxDistX / 2, SimBoard.MaxDistX / 2);
        Assert.InRange(y, board.CenterY - board.MaxDistY / 2, board.CenterY + board.MaxDistY / 2);
    }
}
