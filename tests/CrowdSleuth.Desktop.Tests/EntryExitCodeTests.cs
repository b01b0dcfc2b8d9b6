namespace CrowdSleuth.Desktop.Tests;

/// <summary>The entry's answers that come before any window opens.</summary>
public sealed class EntryExitCodeTests : IDisposable
{
    readonly TempFolder temp = new();

    [Theory]
    [InlineData("--help", 0, "Usage: CrowdSleuth", "")]
    [InlineData("--bogus", 2, "", "unknown option --bogus")]
    [InlineData("--play-level 0", 2, "", "--play-level wants a level number of 1 or more")]
    [InlineData("--window big", 2, "", "--window wants WIDTHxHEIGHT")]
    public void Help_and_usage_errors(string line, int expectedCode, string expectedStdout, string expectedStderr)
    {
        using GameProcess game = GameProcess.Start(line.Split(' '));

        int code = game.WaitForExit();

        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedStdout, game.Output);
        Assert.Contains(expectedStderr, game.Output);
        if (expectedCode == 2)
        {
            Assert.Contains("Usage: CrowdSleuth", game.Output); // the usage follows the error
        }
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("empty", "is empty")]
    [InlineData("only empty folders", "is empty")]
    public void An_unusable_asset_folder_is_named_on_stderr_before_any_window_opens(string kind, string why)
    {
        string assets = temp.Combine("assets");
        if (kind != "missing")
        {
            Directory.CreateDirectory(assets);
        }

        if (kind == "only empty folders")
        {
            Directory.CreateDirectory(Path.Combine(assets, "tables"));
        }

        // No display at all: had the window been tried, the run would crash with exit 1 instead.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["SDL_VIDEODRIVER"] = "x11", ["ALSOFT_DRIVERS"] = "null" };
        using GameProcess game = GameProcess.Start(new[] { "--assets", assets, "--data-dir", temp.Combine("data"), "--quit-after", "1" }, env);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains($"CrowdSleuth: the asset folder {assets} {why}", game.Output);
        Assert.False(Directory.Exists(temp.Combine("data")), "the data dir was touched");
    }

    [Fact]
    public void A_second_copy_on_the_same_data_says_another_copy_is_running_and_exits_before_any_window()
    {
        string dataDir = temp.Combine("data");
        Directory.CreateDirectory(dataDir);
        // The running copy's hold on its store is the data dir's lock: whoever has the store open holds the data dir.
        using var first = CrowdSleuth.Engine.PrefsStore.Open(dataDir, new CrowdSleuth.Engine.PlayerNotices());
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["SDL_VIDEODRIVER"] = "x11", ["ALSOFT_DRIVERS"] = "null" };
        using GameProcess game = GameProcess.Start(new[] { "--data-dir", dataDir, "--quit-after", "1" }, env);

        Assert.Equal(Program.AlreadyRunningExitCode, game.WaitForExit());
        Assert.Contains($"CrowdSleuth is already running with the data dir {dataDir}", game.Output);
        Assert.Empty(Directory.GetFiles(dataDir, "crash-*.log"));
        Assert.Empty(Directory.GetFiles(dataDir, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void An_unwritable_data_dir_is_named_in_the_error()
    {
        // A path below a regular file cannot be created, even by root.
        string file = temp.Combine("not-a-folder");
        File.WriteAllText(file, "");
        string dataDir = Path.Combine(file, "data");
        using GameProcess game = GameProcess.Start(new[] { "--data-dir", dataDir, "--quit-after", "0" });

        int code = game.WaitForExit();

        Assert.Equal(1, code);
        Assert.Contains($"The data dir {dataDir} is not writable", game.Output);
    }

    [Fact]
    public void A_crash_at_start_up_leaves_a_crash_log_and_says_where()
    {
        // An X display that does not exist: the window cannot be created.
        string dataDir = temp.Combine("data");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["SDL_VIDEODRIVER"] = "x11", ["ALSOFT_DRIVERS"] = "null" };
        using GameProcess game = GameProcess.Start(new[] { "--data-dir", dataDir, "--quit-after", "1" }, env);

        int code = game.WaitForExit();

        Assert.Equal(1, code);
        string log = Assert.Single(Directory.GetFiles(dataDir, "crash-*.log"));
        Assert.Contains("Crash log written to " + log, game.Lines);
        Assert.Contains("Exception", File.ReadAllText(log));
    }

    public void Dispose() => temp.Dispose();
}
