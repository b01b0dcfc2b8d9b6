/*
 * Checks that a MemoryLogSink holds at most its capacity and drops the oldest lines first, by
 * writing numbered lines and comparing what is left.
 */
namespace CrowdSleuth.Engine.Tests.Logging;

public sealed class MemoryLogSinkTests
{
    [Theory]
    [InlineData(8, 5, new[] { 0, 1, 2, 3, 4 })] // under the capacity: every line
    [InlineData(8, 20, new[] { 12, 13, 14, 15, 16, 17, 18, 19 })] // past it: only the newest, in order, never more than 8
    [InlineData(1, 3, new[] { 2 })]
    public void Past_its_capacity_the_sink_keeps_the_newest_lines_in_order(int capacity, int written, int[] kept)
    {
        var sink = new MemoryLogSink(capacity);
        for (int i = 0; i < written; i++)
        {
            // Each message is its own index, so the kept list shows both which lines survived and
            // their order.
            sink.Write(LogLevel.Info, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(kept.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), sink.Messages);
        Assert.True(sink.Lines.Count <= capacity);
    }
}
