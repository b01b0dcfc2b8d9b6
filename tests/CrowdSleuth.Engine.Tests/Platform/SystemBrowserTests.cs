/*
 * Checks which addresses the host's Browser opens and what it logs. Accepted addresses go on to an
 * IUrlLauncher in normalised form; the tests read them back from the RecordingUrlLauncher that the
 * test host has in place, or swap in Failing to see a launch error handled. The start details for
 * the desktop opener are checked on their own, without starting a process.
 */
namespace CrowdSleuth.Engine.Tests.Platform;

public sealed class SystemBrowserTests
{
    /// <summary>
    /// In the last case the outer spaces are trimmed and the inner one is escaped as %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/terms", "https://example.org/terms")]
    [InlineData("http://127.0.0.1:3001/legal?lang=en", "http://127.0.0.1:3001/legal?lang=en")]
    [InlineData("  https://example.org/a b  ", "https://example.org/a%20b")]
    public void A_web_address_is_handed_to_the_browser_as_one_normalised_address(string url, string opened)
    {
        using var host = TestWorld.New();
        Assert.True(host.Browser.Open(url));
        Assert.Equal(new[] { opened }, ((RecordingUrlLauncher)host.Browser.Launcher).Opened);
        Assert.Contains($"Opened {opened} in the system browser", host.LogCapture.Messages);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/")]
    [InlineData("example.org/terms")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_and_logged(string? url)
    {
        using var host = TestWorld.New();
        Assert.False(host.Browser.Open(url));
        Assert.Empty(((RecordingUrlLauncher)host.Browser.Launcher).Opened);
        Assert.Contains(new LogLine(LogLevel.Error, $"Refused to open \"{url ?? ""}\": only http and https addresses are opened in the browser"), host.LogCapture.Lines);
    }

    [Fact]
    public void The_desktop_opener_gets_the_address_as_its_single_argument_without_a_shell()
    {
        // A shell would act on the ampersand and on $(whoami), so the address must arrive as plain
        // characters.
        const string url = "https://example.org/terms?a=1&b=$(whoami)";
        System.Diagnostics.ProcessStartInfo info = ProcessUrlLauncher.StartInfoFor(url);
        if (OperatingSystem.IsWindows())
        {
            // On Windows the address itself is the FileName; elsewhere an opener program takes it
            // as an argument.
            Assert.Equal(url, info.FileName);
            Assert.Empty(info.ArgumentList);
        }
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal(new[] { url }, info.ArgumentList);
            Assert.False(info.UseShellExecute);
            // Process.Start throws when both Arguments and ArgumentList are filled, so this one
            // must stay empty.
            Assert.Equal("", info.Arguments);
        }
    }

    [Fact]
    public void A_launcher_that_fails_to_start_is_logged()
    {
        using var host = TestWorld.New();
        host.Browser.Launcher = new Failing();
        Assert.False(host.Browser.Open("https://example.org/"));
        Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("The system browser could not be started for https://example.org/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws the exception type that Process.Start uses for a program it cannot find. Open must
    /// catch it and return false.
    /// </summary>
    sealed class Failing : IUrlLauncher
    {
        public void Launch(string url) => throw new System.ComponentModel.Win32Exception(2, "no such file");
    }
}
