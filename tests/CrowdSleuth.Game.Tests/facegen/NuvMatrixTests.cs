using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Tests.FaceGen;

public class NuvMatrixTests
{
    static HeadlessHost Host() => new(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 1 });

    static NuvMatrix<int> Numbered(int rows, int cols)
    {
        var m = new NuvMatrix<int>(rows, cols);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                m.SetValue(r, c, (r * 100) + c);
            }
        }

        return m;
    }

    [Fact]
    public void A_new_table_holds_defaults_and_rows_are_live()
    {
        var m = new NuvMatrix<int>(2, 3);
        Assert.Equal((2, 3), (m.Row, m.Col));
        Assert.All(m.matrix, row => Assert.Equal(new[] { 0, 0, 0 }, row));
        m[1][2] = 9;
        Assert.Equal(9, m.GetValue(1, 2));
        int[] copy = m.GetRowArray(1);
        m.SetValue(1, 2, 4);
        Assert.Equal(new[] { 0, 0, 9 }, copy);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetValue(0, 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetValue(2, 0));
    }

    [Theory]
    [InlineData(2, 2, new[] { 2 })]
    [InlineData(1, 4, new[] { 1, 2, 3 })]
    [InlineData(0, 1, new[] { 0 })]
    public void Random_value_comes_from_the_half_open_column_range(int start, int end, int[] columns)
    {
        using HeadlessHost host = Host();
        NuvMatrix<int>.Seed(3);
        NuvMatrix<int> m = Numbered(2, 6);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(m.GetRandomValueFromRow(1, start, end));
        }

        Assert.Equal(columns.Select(c => 100 + c), seen.Order());
        Assert.Equal(200, NuvMatrix<int>.rand.Draws);
        Assert.Equal(0, NuvUtils.rand.Draws);
    }

    [Fact]
    public void Random_value_with_start_above_end_is_a_range_error()
    {
        using HeadlessHost host = Host();
        Assert.Throws<ArgumentOutOfRangeException>(() => Numbered(1, 4).GetRandomValueFromRow(0, 3, 2));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 1, 0, 3, 0 }, 0.5f)]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 1, 2, 3, 4 }, 1f)]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 4, 3, 2, 1 }, 0f)]
    public void Similarity_is_the_share_of_equal_columns(int[] a, int[] b, float expected)
    {
        var m = new NuvMatrix<int>(2, 4);
        for (int c = 0; c < 4; c++)
        {
            m.SetValue(0, c, a[c]);
            m.SetValue(1, c, b[c]);
        }

        Assert.Equal(expected, m.GetSimilarityOfRow(0, 1));
    }

    [Fact]
    public void Row_shuffle_uses_the_shuffle_generator_and_keeps_the_rest()
    {
        using HeadlessHost host = Host();
        NuvUtils.Seed(5);
        NuvMatrix<int> m = Numbered(2, 6);
        m.ShuffleRow(0, 1, 3);
        Assert.Equal(3, NuvUtils.rand.Draws);
        Assert.Equal(new[] { 0, 4, 5 }, new[] { m[0][0], m[0][4], m[0][5] });
        Assert.Equal(new[] { 1, 2, 3 }, m[0].Skip(1).Take(3).Order());
        Assert.Equal(new[] { 100, 101, 102, 103, 104, 105 }, m[1]);
    }

    [Fact]
    public void Print_logs_the_table_text()
    {
        using HeadlessHost host = Host();
        var m = new NuvMatrix<int>(2, 2);
        m.SetValue(1, 0, 12);
        m.PrintMatrix();
        Assert.Equal(new LogLine(LogLevel.Info, "0 0 \n12 0 \n"), host.LogCapture.Lines.Last());
    }
}
