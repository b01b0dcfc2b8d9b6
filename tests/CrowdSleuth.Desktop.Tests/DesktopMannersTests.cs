using CrowdSleuth.Desktop;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>The window's remembered place, the frame pacing, one copy per data dir and the window title.</summary>
public sealed class DesktopMannersTests : IDisposable
{
    readonly TempFolder temp = new();

    static readonly WindowPlacement Primary = new(0, 0, 1920, 1080);
    static readonly WindowPlacement RightOfIt = new(1920, 0, 1280, 1024);

    public static TheoryData<WindowPlacement, WindowPlacement> Placements => new()
    {
        // saved → placed, on a 1920×1080 display with a 1280×1024 one to its right
        { new(100, 50, 540, 960), new(100, 50, 540, 960) },
        { new(2000, 30, 540, 960), new(2000, 30, 540, 960) },          // on the second display
        { new(1800, 100, 540, 960), new(1920, 64, 540, 960) },         // mostly on the second: moved inside it
        { new(5000, 3000, 540, 960), new(1380, 120, 540, 960) },       // a display that is gone: onto the first
        { new(-900, -400, 540, 960), new(0, 0, 540, 960) },
        { new(10, 10, 3000, 2000), new(0, 0, 1920, 1080) },            // bigger than the display: shrunk to fit
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_remembered_placement_comes_back_whole_on_a_display_that_is_there(WindowPlacement saved, WindowPlacement expected)
    {
        Assert.Equal(expected, WindowPlacement.Clamp(saved, new[] { Primary, RightOfIt }));
    }

    [Theory]
    [InlineData("12,-40,540,960\n", true)]
    [InlineData("", false)]
    [InlineData("12,40,540", false)]
    [InlineData("a,b,c,d", false)]
    [InlineData("0,0,10,10", false)]
    [InlineData("0,0,540,960,7", false)]
    public void The_placement_file_reads_back_and_a_damaged_one_is_ignored(string text, bool valid)
    {
        string file = temp.Combine(WindowPlacement.FileName);
        File.WriteAllText(file, text);

        WindowPlacement? loaded = WindowPlacement.Load(file);

        Assert.Equal(valid ? new WindowPlacement(12, -40, 540, 960) : null, loaded);
    }

    [Fact]
    public void A_saved_placement_loads_as_it_was_and_a_missing_file_is_none()
    {
        string file = temp.Combine(WindowPlacement.FileName);
        Assert.Null(WindowPlacement.Load(file));

        new WindowPlacement(-300, 25, 800, 960).Save(file);

        Assert.Equal(new WindowPlacement(-300, 25, 800, 960), WindowPlacement.Load(file));
    }

    [Theory]
    [InlineData(true, 0.0, 1000.0 / 240)]
    [InlineData(true, 0.003, 1000.0 / 240 - 3)]
    [InlineData(true, 0.010, 0.0)]
    [InlineData(false, 0.0, 1000.0 / 12)]
    [InlineData(false, 0.020, 1000.0 / 12 - 20)]
    [InlineData(false, 0.085, 0.0)]
    public void Frames_start_no_faster_than_the_ceiling_and_12_a_second_unfocused(bool focused, double frameSeconds, double expectedWaitMs)
    {
        var pacer = new FramePacer(240);

        TimeSpan wait = pacer.WaitBeforeNextFrame(TimeSpan.FromSeconds(frameSeconds), focused);

        Assert.Equal(expectedWaitMs, wait.TotalMilliseconds, 3);
    }

    [Fact]
    public void Unfocused_frames_stay_shorter_than_the_longest_frame_the_game_sees_so_game_time_keeps_up()
    {
        // At 12 frames a second each frame is 1/12 s, under the 0.1 s clamp: no game time is dropped.
        Assert.True(1.0 / FramePacer.UnfocusedFramesPerSecond < DesktopHost.MaxFrameSeconds);
    }

    /// <summary>Whether another process could take the data dir's lock now (util-linux flock, the same lock kind).</summary>
    static bool FreeForAnotherProcess(string dataDir)
    {
        Assert.True(File.Exists("/usr/bin/flock"), "needs util-linux flock to try the lock from another process");
        using var probe = System.Diagnostics.Process.Start("flock", new[] { "-n", Path.Combine(dataDir, DataDirLock.FileName), "true" })!;
        probe.WaitForExit();
        return probe.ExitCode == 0;
    }

    [Fact]
    public void One_lock_per_data_dir_shared_in_this_process_and_free_for_another_once_the_last_holder_lets_go()
    {
        string other = Directory.CreateDirectory(temp.Combine("other")).FullName;
        using (DataDirLock? first = DataDirLock.TryAcquire(temp.Path))
        {
            Assert.NotNull(first);
            using (DataDirLock? joined = DataDirLock.TryAcquire(temp.Path))
            {
                Assert.NotNull(joined);
            }

            Assert.False(FreeForAnotherProcess(temp.Path));
            Assert.True(FreeForAnotherProcess(other));
        }

        Assert.True(FreeForAnotherProcess(temp.Path));
    }

    [Fact]
    public void A_second_start_on_a_locked_data_dir_says_so_and_exits_before_opening_anything()
    {
        string dataDir = temp.Combine("data");
        Directory.CreateDirectory(dataDir);
        using DataDirLock? held = DataDirLock.TryAcquire(dataDir);
        Assert.NotNull(held);

        using GameProcess game = GameProcess.Start(new[] { "--data-dir", dataDir, "--quit-after", "0" });

        Assert.Equal(Program.AlreadyRunningExitCode, game.WaitForExit());
        Assert.Contains($"CrowdSleuth is already running with the data dir {dataDir}", game.Output);
        Assert.False(File.Exists(Path.Combine(dataDir, "prefs.db")));
        Assert.False(Directory.Exists(Path.Combine(dataDir, "logs")));
    }

    [Theory]
    [InlineData("1.0.0", "CrowdSleuth 1.0.0")]
    [InlineData(" 2.3 ", "CrowdSleuth 2.3")]
    [InlineData("", "CrowdSleuth (development)")]
    public void The_window_title_carries_the_configured_version(string version, string title)
    {
        Assert.Equal(title, GameBootstrap.WindowTitle(version));
    }

    public void Dispose() => temp.Dispose();
}
