using System.Globalization;

namespace CrowdSleuth.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One formatted log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>Receives formatted log lines. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Static logging front door. Lines go to the logger of the host running in the current async flow,
/// or to the console when no host is running (tools, early start-up).
/// </summary>
public static class Log
{
    static readonly Logger Fallback = new(new ConsoleLogSink());

    public static Logger Current => GameHost.Current?.Logger ?? Fallback;

    /// <summary>Logs at information level; "{0}" placeholders are filled from <paramref name="args"/>.</summary>
    public static void Info(string format, params object?[] args) => Current.Write(LogLevel.Info, format, args);

    /// <summary>Logs at error level; "{0}" placeholders are filled from <paramref name="args"/>.</summary>
    public static void Error(string format, params object?[] args) => Current.Write(LogLevel.Error, format, args);

    /// <summary>Fills "{0}" placeholders. A format without arguments is taken literally, so braces in it are safe.</summary>
    public static string Format(string format, object?[] args)
    {
        if (args.Length == 0)
        {
            return format;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(", ", args);
        }
    }
}

/// <summary>Fans lines out to its sinks.</summary>
public sealed class Logger
{
    readonly List<ILogSink> sinks = new();
    readonly object gate = new();

    public Logger(params ILogSink[] sinks)
    {
        this.sinks.AddRange(sinks);
    }

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    public void Write(LogLevel level, string format, object?[] args)
    {
        string message = Log.Format(format, args);
        lock (gate)
        {
            foreach (ILogSink sink in sinks)
            {
                sink.Write(level, message);
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            Console.Error.WriteLine("[E] " + message);
        }
        else
        {
            Console.Out.WriteLine("[I] " + message);
        }
    }
}

/// <summary>
/// Appends timestamped lines to a file; each line is flushed so a crash loses nothing. A line that cannot be written
/// (a full disk) ends the file's log for this run, said once on stderr: logging never stops the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    bool failed;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>True once a write failed; later lines go to the other sinks only.</summary>
    public bool Failed => failed;

    public void Write(LogLevel level, string message)
    {
        if (failed)
        {
            return;
        }

        string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        try
        {
            writer.WriteLine($"{stamp} {(level == LogLevel.Error ? "E" : "I")} {message}");
        }
        catch (IOException e)
        {
            failed = true;
            Console.Error.WriteLine($"[E] The log file {Path} cannot be written ({e.Message}); the rest of this run is not logged there");
        }
    }

    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // The unwritten tail was reported when the write failed.
        }
    }
}

/// <summary>Keeps the lines in memory, in order, so tests can assert exact lines; past the capacity the oldest go.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<LogLine> lines = new();
    readonly int capacity;

    public MemoryLogSink(int capacity = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.capacity = capacity;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (lines)
        {
            // Trimmed a quarter at a time, so the copy is paid once per many lines.
            if (lines.Count >= capacity)
            {
                lines.RemoveRange(0, Math.Max(1, Math.Min(lines.Count, capacity / 4)));
            }

            lines.Add(new LogLine(level, message));
        }
    }

    public bool Contains(string message) => Lines.Any(l => l.Message == message);

    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }
}
