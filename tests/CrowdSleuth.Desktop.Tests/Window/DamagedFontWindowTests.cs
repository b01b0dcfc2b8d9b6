namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// The real game with both of its fonts damaged (Latin cut short, a CJK glyph pointing past the glyph table): it runs,
/// logs each refused font by file, and tells the player in the window while its text draws with the built-in font.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DamagedFontWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    [WindowFact]
    public void Damaged_fonts_are_logged_and_told_in_the_window_and_the_game_runs_with_the_built_in_font()
    {
        WindowEnvironment.RequireDisplay();
        string built = Path.Combine(AppContext.BaseDirectory, "assets");
        string assets = temp.Combine("assets");
        foreach (string file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(assets, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(target, file);
        }

        string latin = Path.Combine(assets, "fonts", "Latin.ttf");
        string cjk = Path.Combine(assets, "fonts", "CJK.ttf");
        byte[] latinBytes = File.ReadAllBytes(latin);
        byte[] cjkBytes = File.ReadAllBytes(cjk);
        File.Delete(latin);
        File.Delete(cjk);
        File.WriteAllBytes(latin, latinBytes[..(latinBytes.Length * 2 / 3)]);
        cjkBytes[LocaOffset(cjkBytes) + 40] = 0xFF;
        File.WriteAllBytes(cjk, cjkBytes);

        string shot = temp.Combine("shot.png");
        using GameProcess game = GameProcess.Start(
            new[] { "--assets", assets, "--data-dir", temp.Combine("data"), "--window", "540x960", "--quit-after", "3", "--screenshot", shot },
            WindowEnvironment.GameEnvironment());
        int code = game.WaitForExit(60000);

        Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        foreach (string font in new[] { latin, cjk })
        {
            Assert.Contains(game.Lines, l => l.Contains($"Font {font} could not be loaded", StringComparison.Ordinal));
        }

        Assert.Contains(game.Lines, l => l.Contains($"Player notice: A font file is damaged and is not used: {cjk}", StringComparison.Ordinal));
        Assert.True(new FileInfo(shot).Length > 0, "no screenshot");
    }

    /// <summary>Where the loca table starts, from the font's table directory.</summary>
    static int LocaOffset(byte[] font)
    {
        int count = font[4] << 8 | font[5];
        for (int i = 0; i < count; i++)
        {
            int r = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, r, 4) == "loca")
            {
                return font[r + 8] << 24 | font[r + 9] << 16 | font[r + 10] << 8 | font[r + 11];
            }
        }

        throw new Xunit.Sdk.XunitException("no loca table");
    }

    public void Dispose() => temp.Dispose();
}
