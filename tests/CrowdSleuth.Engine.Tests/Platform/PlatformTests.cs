/*
 * Covers the host services that touch the machine: system language, device identifier, data
 * directory, log and random source. Tests that involve the disk use a temporary directory, then
 * open a second host on it or read its files to see what was left behind. Log lines are written
 * through the static Log class and read back from the host's capture or from the log file.
 */
using System.Globalization;
using System.Numerics;

namespace CrowdSleuth.Engine.Tests.Platform;

public sealed class PlatformTests
{
    /// <summary>
    /// The script outranks the region: zh-Hans-HK counts as simplified although zh-HK alone does
    /// not. The empty name is the invariant culture.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.Other)]
    [InlineData("zh-Hant", SystemLanguage.Other)]
    [InlineData("zh-HK", SystemLanguage.Other)]
    [InlineData("en-US", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.Other)]
    public void System_language_is_simplified_chinese_or_other(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageOf(new CultureInfo(culture)));
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept_in_the_data_dir()
    {
        string dir = TestWorld.TempDir();
        string first;
        using (var host = TestWorld.New(dataDir: dir))
        {
            first = host.Device.DeviceId;
            Assert.Equal(0, host.Device.ApiLevel);
            Assert.False(string.IsNullOrWhiteSpace(first));
        }

        // A new host on the same directory must read the stored identifier instead of making
        // another.
        using var again = TestWorld.New(dataDir: dir);
        Assert.Equal(first, again.Device.DeviceId);
        // Trim allows for a line break at the end of the file.
        Assert.Equal(first, File.ReadAllText(Path.Combine(dir, "device-id")).Trim());
    }

    [Fact]
    public void An_unwritable_data_dir_is_a_clear_error_naming_it()
    {
        string file = Path.Combine(TestWorld.TempDir(), "not-a-dir");
        File.WriteAllText(file, "x");
        // A regular file stands where a parent directory is needed, so the data dir cannot be
        // created, whatever rights the user has.
        string bad = Path.Combine(file, "data");
        var e = Assert.Throws<IOException>(() => TestWorld.New(dataDir: bad));
        Assert.Contains(bad, e.Message);
    }

    [Fact]
    public void The_general_random_source_keeps_its_ranges()
    {
        var r = new GameRandom(3);
        // An empty integer range gives its lower bound.
        Assert.Equal(4, r.Range(4, 4));
        bool sawLow = false, sawHigh = false;
        for (int i = 0; i < 20000; i++)
        {
            // The upper bound is exclusive for integers: Range(0, 3) gives 0, 1 or 2, and the two
            // flags show that both ends do occur.
            int n = r.Range(0, 3);
            Assert.InRange(n, 0, 2);
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            float f = r.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
            Vector3 p = r.InsideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f);
            sawLow |= n == 0;
            sawHigh |= n == 2;
        }

        Assert.True(sawLow && sawHigh);
        // Two sources with the same seed must draw the same number.
        Assert.Equal(new GameRandom(9).Range(0, 1000), new GameRandom(9).Range(0, 1000));
    }

    [Fact]
    public void Log_lines_are_captured_in_order_with_placeholders_filled()
    {
        using var host = TestWorld.New();
        Log.Info("Table {0} Loaded!", "LevelConfig");
        // With no arguments the text must be left as it is; {braces} is not a valid placeholder
        // and string formatting would reject it.
        Log.Error("literal {braces} without args");
        Log.Info("{0}+{1}", 1, 2.5);
        Assert.Equal(
            new[] { new LogLine(LogLevel.Info, "Table LevelConfig Loaded!"), new LogLine(LogLevel.Error, "literal {braces} without args"), new LogLine(LogLevel.Info, "1+2.5") },
            host.LogCapture.Lines);
    }

    [Fact]
    public void The_log_file_lies_in_the_data_dir()
    {
        string dir = TestWorld.TempDir();
        using (var host = new Headless.HeadlessHost(new HostOptions { DataDir = dir, LogToConsole = false }))
        {
            Log.Error("written to file");
            Assert.StartsWith(dir, host.LogFilePath);
        }

        // Read after the host is disposed, so that it has finished with the file.
        Assert.Contains("written to file", File.ReadAllText(Path.Combine(dir, "logs", "crowdsleuth.log")));
    }
}
