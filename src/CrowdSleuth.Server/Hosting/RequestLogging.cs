using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// The request log: method, path, status, duration and client address. The query string and the
/// headers are never logged, since they carry install keys and signatures. A refusal (4xx, 5xx)
/// is written in full only when it is the first of its kind (status and route) from its client in
/// an interval; the others are summed into one line per interval, so a flood writes a line per
/// client and kind, not per request. Accepted requests are summed per status and route over all
/// clients, one line each per interval, unless the category is enabled at Debug, which writes each
/// in full. Every sum names the instance, so that the logs of several instances can be told apart.
/// </summary>
internal sealed partial class RequestLogging : IDisposable
{
    public const string Category = "CrowdSleuth.Server.Requests";

    /// <summary>Seconds a client is told to wait while the storage engine is unreachable.</summary>
    public const int UnavailableRetrySeconds = 2;

    private const int MaxKeysPerInterval = 10_000;
    private const string OtherClients = "other clients";

    private readonly ILogger _logger;
    private readonly TimeSpan _interval;
    private readonly Timer _timer;
    private readonly InstanceName? _instance;
    private ConcurrentDictionary<(string Client, int Status, string Kind), StrongBox> _window = new();
    private ConcurrentDictionary<(int Status, string Kind), StrongBox> _accepted = new();

    public RequestLogging(ILogger logger, TimeSpan interval, InstanceName? instance = null)
    {
        _logger = logger;
        _interval = interval;
        _instance = instance;
        _timer = new Timer(_ => Flush(), null, interval, interval);
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        Exception? failure = null;
        try
        {
            await next(context);
        }
        catch (StoreUnavailableException) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.Headers.RetryAfter = UnavailableRetrySeconds.ToString(CultureInfo.InvariantCulture);
            await Protocol.LeaderboardEndpoints.Error(StatusCodes.Status503ServiceUnavailable, "storage unavailable").ExecuteAsync(context);
        }
        catch (Exception ex) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            failure = ex;
            context.Response.Clear();
            await Protocol.LeaderboardEndpoints.Error(StatusCodes.Status500InternalServerError, "internal error").ExecuteAsync(context);
        }
        finally
        {
            int status = context.Response.StatusCode;
            var address = context.Connection.RemoteIpAddress;
            if (status < 400)
            {
                if (_logger.IsEnabled(LogLevel.Debug))
                {
                    LogAccepted(_logger, context.Request.Method, context.Request.Path.Value ?? "", status,
                        Stopwatch.GetElapsedTime(start).TotalMilliseconds, address?.ToString() ?? "-");
                }
                else if (_logger.IsEnabled(LogLevel.Information))
                {
                    var box = _accepted.GetOrAdd((status, Kind(context)), _ => new StrongBox(0));
                    Interlocked.Increment(ref box.Value);
                }
            }
            else
            {
                // A failure that repeats (a damaged page, say) is written with its stack trace once per interval too.
                bool full = IsFirstOfItsKind(ClientKey.Text(address), status, Kind(context));
                if (full && failure != null) LogFailure(_logger, context.Request.Method, context.Request.Path.Value ?? "", failure);
                if (full && _logger.IsEnabled(LogLevel.Information))
                {
                    LogRequest(_logger, context.Request.Method, context.Request.Path.Value ?? "", status,
                        Stopwatch.GetElapsedTime(start).TotalMilliseconds, address?.ToString() ?? "-");
                }
            }
        }
    }

    /// <summary>Writes the sums of the interval that ends now.</summary>
    public void Flush()
    {
        var ended = Interlocked.Exchange(ref _window, new ConcurrentDictionary<(string Client, int Status, string Kind), StrongBox>());
        var accepted = Interlocked.Exchange(ref _accepted, new ConcurrentDictionary<(int Status, string Kind), StrongBox>());
        if (ended.IsEmpty && accepted.IsEmpty) return;
        string instance = _instance?.Value ?? "-";
        foreach (var ((status, kind), count) in accepted.OrderBy(a => a.Key.Kind, StringComparer.Ordinal).ThenBy(a => a.Key.Status))
        {
            long n = Interlocked.Read(ref count.Value);
            if (n > 0) LogAcceptedSum(_logger, n, kind, status, _interval.TotalSeconds, instance);
        }
        foreach (var ((client, status, kind), count) in ended)
        {
            long more = Interlocked.Read(ref count.Value);
            if (more > 0) LogRefusals(_logger, more, status, kind, client, _interval.TotalSeconds, instance);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }

    private bool IsFirstOfItsKind(string client, int status, string kind)
    {
        var window = _window;
        if (window.Count >= MaxKeysPerInterval && !window.ContainsKey((client, status, kind))) client = OtherClients;
        var box = window.GetOrAdd((client, status, kind), _ => new StrongBox(-1));
        return Interlocked.Increment(ref box.Value) == 0;
    }

    /// <summary>The route a request matched ("/update_score/{uid}/{score}"), or "-" when none did.</summary>
    private static string Kind(HttpContext context) =>
        context.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern } && !pattern.Contains('*') ? pattern : "-";

    private sealed class StrongBox(long value)
    {
        public long Value = value;
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {StatusCode} {ElapsedMs:0.000} ms {Client}")]
    private static partial void LogRequest(ILogger logger, string method, string path, int statusCode, double elapsedMs, string client);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    private static partial void LogFailure(ILogger logger, string method, string path, Exception exception);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "{Count} more {StatusCode} refusals of {Route} from {Client} in the last {Seconds} s on {Instance}")]
    private static partial void LogRefusals(ILogger logger, long count, int statusCode, string route, string client, double seconds, string instance);

    [LoggerMessage(EventId = 4, Level = LogLevel.Debug, Message = "{Method} {Path} {StatusCode} {ElapsedMs:0.000} ms {Client}")]
    private static partial void LogAccepted(ILogger logger, string method, string path, int statusCode, double elapsedMs, string client);

    [LoggerMessage(EventId = 5, Level = LogLevel.Information, Message = "{Count} requests of {Route} answered {StatusCode} in the last {Seconds} s on {Instance}")]
    private static partial void LogAcceptedSum(ILogger logger, long count, string route, int statusCode, double seconds, string instance);
}
