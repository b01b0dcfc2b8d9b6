using System.Runtime.InteropServices;

namespace CrowdSleuth.Engine;

/// <summary>
/// SIGTERM and SIGINT (a logout, a shutdown, Ctrl+C) end the run as the window's close button does: the host is
/// asked to quit, so the window placement is saved and the store closed on the way out. A second signal while
/// that is under way ends the process at once, in case the main thread no longer answers.
/// </summary>
public sealed class QuitOnSignals : IDisposable
{
    readonly PosixSignalRegistration?[] registrations;
    int received;

    QuitOnSignals(GameHost host)
    {
        registrations = new[] { Register(PosixSignal.SIGTERM, host), Register(PosixSignal.SIGINT, host) };
    }

    /// <summary>Starts listening; dispose to stop.</summary>
    public static QuitOnSignals Listen(GameHost host) => new(host);

    PosixSignalRegistration? Register(PosixSignal signal, GameHost host)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1)
                {
                    return;
                }

                context.Cancel = true;
                host.Logger.Write(LogLevel.Info, "Closing on {0}", new object?[] { context.Signal });
                host.RequestQuit();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration? r in registrations)
        {
            r?.Dispose();
        }
    }
}
