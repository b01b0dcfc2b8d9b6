using System.Diagnostics;
using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// A data dir on a read-only disk: the game cannot keep progress, and says so in a window in the player's
/// language, not only on stderr (which a player who double-clicked never sees). Mounting needs root; skipped elsewhere.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReadOnlyDataDirWindowTests : IDisposable
{
    readonly TempFolder temp = new();
    string? mounted;

    static int Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using Process p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [SkippableFact]
    public void A_read_only_data_dir_is_told_in_a_window_in_the_player_s_language()
    {
        WindowEnvironment.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "a tmpfs needs Linux");
        string disk = Directory.CreateDirectory(temp.Combine("ro")).FullName;
        Skip.If(Run("mount", "-t", "tmpfs", "-o", "ro,size=1m", "tmpfs", disk) != 0, "cannot mount a read-only tmpfs (needs root)");
        mounted = disk;

        Dictionary<string, string?> env = WindowEnvironment.GameEnvironment();
        env[DesktopHost.NoCrashDialogVariable] = null;
        env["LANG"] = "zh_CN.UTF-8";
        env["LC_ALL"] = "zh_CN.UTF-8";
        using GameProcess game = GameProcess.Start(new[] { "--data-dir", Path.Combine(disk, "data") }, env);

        // SDL's message box is not there on X11: the game's own window tells it, in Chinese here, until closed.
        game.WaitForLine("Message window shown");
        string box = WindowEnvironment.FindWindow(game);
        Assert.Equal("人群神探无法启动", WindowEnvironment.XDoTool("getwindowname", box).Trim());
        WindowEnvironment.XDoTool("windowfocus", "--sync", box);
        WindowEnvironment.XDoTool("key", "Return");

        Assert.Equal(1, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.Contains($"The data dir {Path.Combine(disk, "data")} is not writable", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        if (mounted != null && Run("umount", mounted) != 0)
        {
            Run("umount", "-l", mounted);
        }

        temp.Dispose();
    }
}
