using CrowdSleuth.Engine.Desktop;
using FontStashSharp;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>A changing number (the points left, the score) is laid out every frame; once its font is warmed, no new value may allocate.</summary>
public sealed class NumberTextAllocationTests : IDisposable
{
    readonly FontLibrary fonts = FontLibrary.Load(
        Path.Combine(AppContext.BaseDirectory, "assets"), new CrowdSleuth.Engine.Logger(new CrowdSleuth.Engine.MemoryLogSink()));

    public void Dispose() => fonts.Dispose();

    [Theory]
    [InlineData("Latin", 23)]
    [InlineData("CJK", 20)]
    public void Measuring_any_number_allocates_nothing_after_the_warm_up(string fontName, int size)
    {
        SpriteFontBase font = fonts.For(fontName)!.GetFont(size);
        string[] numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        DrawListRenderer.WarmNumbers(font);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (string n in numbers)
        {
            font.MeasureString(n);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
