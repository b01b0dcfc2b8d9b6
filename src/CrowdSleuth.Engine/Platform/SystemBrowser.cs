using System.Diagnostics;

namespace CrowdSleuth.Engine;

/// <summary>Hands a web address to the system's browser. Only called with an address already checked by <see cref="SystemBrowser"/>.</summary>
public interface IUrlLauncher
{
    void Launch(string url);
}

/// <summary>Records the addresses it is given and opens nothing (the headless host's browser).</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    readonly List<string> opened = new();

    /// <summary>Every address handed over, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    public void Launch(string url) => opened.Add(url);
}

/// <summary>
/// Starts the system's opener with the address as its single argument, never through a shell: <c>xdg-open</c> on
/// Linux and the BSDs, <c>open</c> on macOS, the shell's file association (ShellExecute) on Windows.
/// </summary>
public sealed class ProcessUrlLauncher : IUrlLauncher
{
    public void Launch(string url)
    {
        using Process? p = Process.Start(StartInfoFor(url));
    }

    /// <summary>How the opener is started for <paramref name="url"/> on this operating system.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // ShellExecute of an http(s) URL opens the default browser; no command interpreter is involved.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}

/// <summary>
/// The platform's "open this web page" call: only absolute http and https addresses with a host are handed to the
/// launcher; anything else (file:, javascript:, a relative path, an empty setting) is logged and refused.
/// </summary>
public sealed class SystemBrowser
{
    public SystemBrowser(IUrlLauncher launcher)
    {
        Launcher = launcher;
    }

    /// <summary>What actually opens the address; a test or a host may replace it.</summary>
    public IUrlLauncher Launcher { get; set; }

    /// <summary>True when <paramref name="url"/> is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Opens <paramref name="url"/> in the system's browser; returns false (logged) when it is refused or fails to start.</summary>
    public bool Open(string? url)
    {
        if (!IsWebAddress(url, out Uri? uri))
        {
            Log.Error("Refused to open \"{0}\": only http and https addresses are opened in the browser", url ?? "");
            return false;
        }

        string address = uri!.AbsoluteUri;
        try
        {
            Launcher.Launch(address);
            Log.Info("Opened {0} in the system browser", address);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("The system browser could not be started for {0}: {1}", address, e.Message);
            return false;
        }
    }
}
