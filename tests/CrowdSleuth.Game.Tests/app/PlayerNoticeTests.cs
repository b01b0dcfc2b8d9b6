using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Tests.Online;

namespace CrowdSleuth.Game.Tests.App;

/// <summary>What the player is told in the window about their saved progress.</summary>
public sealed class PlayerNoticeTests
{
    const float F = RoundWorld.Frame;

    static string DataDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "cs-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    static (HeadlessHost Host, GameGlobal Global) Start(string dataDir, SystemLanguage language = SystemLanguage.Other)
    {
        var host = new HeadlessHost(new HostOptions { AssetsDir = RoundWorld.AssetsDir, DataDir = dataDir, LogToConsole = false, LogToFile = false, Language = language });
        GameGlobal g = GameGlobal.Inst;
        DataRequester.Inst.Bind(OnlineWorld.ConfigFor("http://127.0.0.1:9"), g.playerData, g.gameSetting);
        DataRequester.Inst.RequestTimeout = TimeSpan.FromMilliseconds(200);
        g.InitGame();
        Assert.True(host.RunUntil(() => g.loadingEnd || g.startupError != null, 3000, F));
        Assert.True(g.loadingEnd, g.startupError);
        return (host, g);
    }

    static PlayerNotice Banner(HeadlessHost host)
    {
        var found = new List<PlayerNotice>();
        host.Scene.FindComponents(found);
        return Assert.Single(found);
    }

    static string? Shown(HeadlessHost host) => Banner(host).Current?.Replace("\n", "");

    [Fact]
    public void A_damaged_progress_file_is_kept_aside_and_the_player_is_told_once_where_it_is()
    {
        string dir = DataDir();
        byte[] junk = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray();
        File.WriteAllBytes(Path.Combine(dir, "prefs.db"), junk);

        var (host, g) = Start(dir);
        using (host)
        {
            string aside = Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
            Assert.Equal(junk, File.ReadAllBytes(aside));
            Assert.Equal(1, g.playerData.level);
            host.Step(F);
            Assert.Contains(aside, Shown(host));
            DrawItem panel = Assert.Single(host.DrawList.Overlay, i => i.Kind == DrawKind.Text && i.Text!.Contains("afresh", StringComparison.Ordinal));
            // Below the board: the crowd is born no lower than layout y 1510.
            Assert.True(panel.Min.Y > 1510, $"the notice starts at y {panel.Min.Y}, over the board");

            host.RunFor(PlayerNotice.ShowSeconds + 1f, F);
            Assert.Null(Banner(host).Current);
            Assert.DoesNotContain(host.DrawList.Overlay, i => i.Text?.Contains("afresh", StringComparison.Ordinal) == true);
        }

        // The next start has a sound file: no notice.
        var (next, _) = Start(dir);
        using (next)
        {
            next.RunFor(1f, F);
            Assert.Null(Banner(next).Current);
            Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
        }
    }

    [Fact]
    public void Progress_that_cannot_be_saved_is_told_once_and_the_round_plays_on_and_a_press_on_the_notice_closes_it()
    {
        string dir = DataDir();
        var (first, _) = Start(dir);
        first.Dispose();
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(Path.Combine(dir, "prefs.db"), FileAttributes.ReadOnly);
        }
        else
        {
            File.SetUnixFileMode(Path.Combine(dir, "prefs.db"), UnixFileMode.UserRead);
        }


        var (host, g) = Start(dir);
        using (host)
        {
            GameController round = GameController.InitNewGame(1);
            host.Step(F);
            Assert.Contains("not being saved", Shown(host));
            Assert.Contains("read-only", Shown(host));

            PlayerNotice banner = Banner(host);
            host.Press(new Vector2(host.Screen.Width / 2f, (banner.Top + 40) * host.Screen.Height / Gui.LayoutHeight));
            host.Step(F);
            Assert.Null(banner.Current);

            Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 300, F));
            round.EndGame();
            GameController.InitNewGame(2);
            host.RunFor(1f, F);
            Assert.Null(banner.Current);
            Assert.True(host.LogCapture.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("read-only", StringComparison.Ordinal)) >= 2);
        }
    }

    [Fact]
    public void A_Chinese_player_is_told_in_Chinese_while_the_log_keeps_its_English_line()
    {
        string dir = DataDir();
        File.WriteAllBytes(Path.Combine(dir, "prefs.db"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray());

        // The damaged file took the stored language with it: the system's language (Chinese) is the player's.
        var (host, _) = Start(dir, SystemLanguage.ChineseSimplified);
        using (host)
        {
            string aside = Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
            host.Step(F);
            Assert.Equal("你保存的进度无法读取，游戏已重新开始。旧文件保留为：" + aside, Shown(host));
            DrawItem text = Assert.Single(host.DrawList.Overlay, i => i.Kind == DrawKind.Text && i.Text!.StartsWith("你保存的进度", StringComparison.Ordinal));
            Assert.Equal("CJK", text.Font);
            Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("kept as " + aside, StringComparison.Ordinal));
        }
    }
}
