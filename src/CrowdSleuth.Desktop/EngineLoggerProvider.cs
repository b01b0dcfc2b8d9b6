using Microsoft.Extensions.Logging;
using EngineLogger = CrowdSleuth.Engine.Logger;
using EngineLogLevel = CrowdSleuth.Engine.LogLevel;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace CrowdSleuth.Desktop;

/// <summary>
/// Sends the embedded leaderboard's logs to the game's log: warnings and worse as errors, the rest (when asked
/// for) as information. Server threads have no game host, so the target logger is given explicitly.
/// </summary>
public sealed class EngineLoggerProvider : ILoggerProvider
{
    readonly EngineLogger target;
    readonly MsLogLevel minimum;

    public EngineLoggerProvider(EngineLogger target, MsLogLevel minimum = MsLogLevel.Warning)
    {
        this.target = target;
        this.minimum = minimum;
    }

    public ILogger CreateLogger(string categoryName) => new Forwarder(this, categoryName);

    public void Dispose()
    {
    }

    sealed class Forwarder(EngineLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel != MsLogLevel.None && logLevel >= owner.minimum;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            string message = $"Leaderboard server [{category}]: {formatter(state, exception)}";
            if (exception != null)
            {
                message += " (" + exception.Message + ")";
            }

            // The message is final text; no placeholders are filled from it.
            owner.target.Write(logLevel >= MsLogLevel.Warning ? EngineLogLevel.Error : EngineLogLevel.Info, message, Array.Empty<object?>());
        }
    }
}
