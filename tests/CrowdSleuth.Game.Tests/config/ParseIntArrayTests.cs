using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Tests.Config;

public class ParseIntArrayTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("2, 5", new[] { 2, 5 })]
    [InlineData("2,,5", new[] { 2, 5 })]
    [InlineData(" -1 ,+3", new[] { -1, 3 })]
    [InlineData("1,1", new[] { 1, 1 })]
    [InlineData("x", new int[0])]
    [InlineData(",", new int[0])]
    [InlineData("4,park,99999999999,7", new[] { 4, 7 })]
    [InlineData("1.5,2", new[] { 2 })]
    public void Parses_the_pieces_that_are_integers(string? text, int[]? expected)
    {
        Assert.Equal(expected, GameConfigTableBase<FaceConfigTable>.ParseIntArray(text));
    }
}
