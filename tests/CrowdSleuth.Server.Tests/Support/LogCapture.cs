using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Tests.Support;

/// <summary>Keeps the server's log entries at or above a level (the first thousand) and counts them all.</summary>
internal sealed class LogCapture(LogLevel minimum) : ILoggerProvider
{
    private const int Kept = 1000;
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> _entries = new();
    private readonly LogLevel _minimum = minimum;
    private int _count;

    public IReadOnlyCollection<(LogLevel Level, string Category, string Text)> Entries => _entries;

    /// <summary>Every entry logged, including those past the kept ones.</summary>
    public int Count => Volatile.Read(ref _count);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            if (Interlocked.Increment(ref owner._count) <= Kept)
                owner._entries.Enqueue((logLevel, category, formatter(state, exception) + (exception == null ? "" : " | " + exception)));
        }
    }
}
