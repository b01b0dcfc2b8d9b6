using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>Font files are checked before the rasteriser sees them: a bad one would crash the process, not throw.</summary>
public class FontFileTests
{
    internal static byte[] RealFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "fonts", "Latin.ttf");
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }

        throw new Xunit.Sdk.XunitException("content/fonts/Latin.ttf not found above the test folder");
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "the game's Latin font", true },
        { "empty", false },
        { "text", false },
        { "cut after the header", false },
        { "cut in the middle", false },
        { "table count raised", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_fonts_whose_tables_lie_inside_the_file_are_accepted(string name, bool expected)
    {
        byte[] real = RealFont();
        byte[] data = name switch
        {
            "the game's Latin font" => real,
            "empty" => Array.Empty<byte>(),
            "text" => "garbage, not a font\n"u8.ToArray(),
            "cut after the header" => real[..12],
            "cut in the middle" => real[..(real.Length / 2)],
            "table count raised" => WithTableCount(real, 0x7FFF),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };

        Assert.Equal(expected, FontLibrary.HasSaneTableDirectory(data));
    }

    [Fact]
    public void Without_any_font_in_the_asset_folder_text_still_has_the_built_in_font()
    {
        string empty = Path.Combine(Path.GetTempPath(), "cs-nofonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        var log = new CrowdSleuth.Engine.MemoryLogSink();
        using FontLibrary fonts = FontLibrary.Load(empty, new CrowdSleuth.Engine.Logger(log));

        Assert.Equal(new[] { FontLibrary.BuiltInName }, fonts.Names);
        FontStashSharp.FontSystem latin = fonts.For("Latin")!;
        Assert.True(latin.GetFont(40).MeasureString("The game data could not be loaded.").X > 100);
        Assert.Equal(RealFont(), FontLibrary.BuiltIn());
        Directory.Delete(empty);
    }

    [Fact]
    public void A_font_asked_for_again_comes_without_allocating_and_unknown_names_share_the_fallback()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cs-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "fonts"));
        File.WriteAllBytes(Path.Combine(dir, "fonts", "Latin.ttf"), RealFont());
        using (FontLibrary fonts = FontLibrary.Load(dir, new CrowdSleuth.Engine.Logger(new CrowdSleuth.Engine.MemoryLogSink())))
        {
            FontStashSharp.FontSystem latin = fonts.For("Latin")!;
            FontStashSharp.FontSystem other = fonts.For("Nope")!;
            Assert.Same(other, fonts.For("Other"));
            Assert.Same(other, fonts.For(null));

            // Every text item asks once a frame.
            int wrong = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                wrong += fonts.For("latin") == latin ? 0 : 1;
                wrong += fonts.For("Nope") == other ? 0 : 1;
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(0, wrong);
        }

        Directory.Delete(dir, recursive: true);
    }

    static byte[] WithTableCount(byte[] font, int count)
    {
        byte[] copy = (byte[])font.Clone();
        copy[4] = (byte)(count >> 8);
        copy[5] = (byte)count;
        return copy;
    }
}
