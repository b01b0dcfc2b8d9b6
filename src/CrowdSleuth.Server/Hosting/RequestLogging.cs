using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// One structured line per request: method, path, status, duration and client address. The query
/// string and the headers are never logged, since they carry install keys and signatures.
/// </summary>
internal static partial class RequestLogging
{
    public const string Category = "CrowdSleuth.Server.Requests";

    public static async Task InvokeAsync(HttpContext context, RequestDelegate next, ILogger logger)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        catch (Exception ex) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            LogFailure(logger, context.Request.Method, context.Request.Path.Value ?? "", ex);
            context.Response.Clear();
            await Protocol.LeaderboardEndpoints.Error(StatusCodes.Status500InternalServerError, "internal error").ExecuteAsync(context);
        }
        finally
        {
            if (logger.IsEnabled(LogLevel.Information))
            {
                LogRequest(logger, context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(start).TotalMilliseconds, context.Connection.RemoteIpAddress?.ToString() ?? "-");
            }
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {StatusCode} {ElapsedMs:0.000} ms {Client}")]
    private static partial void LogRequest(ILogger logger, string method, string path, int statusCode, double elapsedMs, string client);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    private static partial void LogFailure(ILogger logger, string method, string path, Exception exception);
}
