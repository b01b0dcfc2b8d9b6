using CrowdSleuth.Desktop;

namespace CrowdSleuth.Desktop.Tests;

public class CommandLineTests
{
    public static TheoryData<string[], LaunchOptions> Valid => new()
    {
        { Array.Empty<string>(), new LaunchOptions() },
        {
            new[] { "--data-dir", "/tmp/d", "--assets", "art", "--dev", "--window", "720x1280", "--quit-after", "2.5", "--screenshot", "out.png", "--play-level", "7", "--test-scene", "--log-widgets" },
            new LaunchOptions
            {
                DataDir = "/tmp/d", AssetsDir = "art", Development = true, WindowWidth = 720, WindowHeight = 1280, WindowSizeGiven = true,
                QuitAfterSeconds = 2.5f, ScreenshotPath = "out.png", PlayLevel = 7, TestScene = true, LogWidgets = true,
            }
        },
        { new[] { "--window=300X400", "--quit-after=0", "--play-level=1" }, new LaunchOptions { WindowWidth = 300, WindowHeight = 400, WindowSizeGiven = true, QuitAfterSeconds = 0f, PlayLevel = 1 } },
        { new[] { "--crash-after", "1.5" }, new LaunchOptions { CrashAfterSeconds = 1.5f } },
        { new[] { "--screenshot", "a=b.png" }, new LaunchOptions { ScreenshotPath = "a=b.png" } },
        { new[] { "--play-level", "2", "--play-level", "3" }, new LaunchOptions { PlayLevel = 3 } },
        { new[] { "--ads-fail", "--show-ad" }, new LaunchOptions { AdLoadsFail = true, ShowAd = true } },
        { new[] { "--autoplay", "mixed:42", "--rounds", "1000" }, new LaunchOptions { AutoPlay = CrowdSleuth.Game.App.AutoPlayStrategy.Mixed, AutoPlaySeed = 42, Rounds = 1000 } },
        { new[] { "--autoplay=WIN", "--headless" }, new LaunchOptions { AutoPlay = CrowdSleuth.Game.App.AutoPlayStrategy.Win, Headless = true } },
        { new[] { "--max-fps", "30", "--log-frame-rate" }, new LaunchOptions { MaxFramesPerSecond = 30, LogFrameRate = true } },
        { new[] { "--max-fps=0" }, new LaunchOptions { MaxFramesPerSecond = 0 } },
        { new[] { "--daily", "--autoplay", "win", "--headless" }, new LaunchOptions { Daily = true, AutoPlay = CrowdSleuth.Game.App.AutoPlayStrategy.Win, Headless = true } },
        { new[] { "--submit-replay", "kept/daily-2026-12-26_a1.csreplay" }, new LaunchOptions { SubmitReplay = "kept/daily-2026-12-26_a1.csreplay" } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses_valid_command_lines(string[] args, LaunchOptions expected)
    {
        CommandLineResult result = CommandLine.Parse(args);

        Assert.Null(result.Error);
        Assert.False(result.HelpRequested);
        Assert.Equal(expected, result.Options);
    }

    [Theory]
    [InlineData("--play-level 0", "--play-level")]
    [InlineData("--play-level -1", "--play-level")]
    [InlineData("--play-level two", "--play-level")]
    [InlineData("--play-level", "--play-level needs a value")]
    [InlineData("--window 540", "--window")]
    [InlineData("--window 0x960", "--window")]
    [InlineData("--window 540x-960", "--window")]
    [InlineData("--window 20000x960", "--window")]
    [InlineData("--quit-after soon", "--quit-after")]
    [InlineData("--quit-after -1", "--quit-after")]
    [InlineData("--quit-after NaN", "--quit-after")]
    [InlineData("--crash-after -2", "--crash-after")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--assets=", "--assets needs a value")]
    [InlineData("--dev=yes", "--dev takes no value")]
    [InlineData("--log-widgets=1", "--log-widgets takes no value")]
    [InlineData("--ads-fail=1", "--ads-fail takes no value")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("--max-fps -1", "--max-fps")]
    [InlineData("--max-fps 1001", "--max-fps")]
    [InlineData("--max-fps fast", "--max-fps")]
    [InlineData("--autoplay cheat", "--autoplay")]
    [InlineData("--autoplay 2", "--autoplay")]
    [InlineData("--autoplay win:x", "--autoplay")]
    [InlineData("--rounds 0", "--rounds")]
    [InlineData("level3", "unexpected argument 'level3'")]
    [InlineData("--daily=today", "--daily takes no value")]
    [InlineData("--daily --play-level 3", "--daily and --play-level")]
    [InlineData("--replay r.csreplay --daily", "--daily and --replay")]
    [InlineData("--submit-replay", "--submit-replay needs a value")]
    public void Rejects_malformed_command_lines(string line, string expectedError)
    {
        CommandLineResult result = CommandLine.Parse(line.Split(' '));

        Assert.Null(result.Options);
        Assert.Contains(expectedError, result.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--dev --help --bogus")]
    public void Help_wins_over_the_rest(string line)
    {
        CommandLineResult result = CommandLine.Parse(line.Split(' '));

        Assert.True(result.HelpRequested);
        Assert.Null(result.Error);
    }
}
