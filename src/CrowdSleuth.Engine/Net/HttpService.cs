using System.Net;
using System.Net.Http.Headers;

namespace CrowdSleuth.Engine;

/// <summary>
/// HTTP GET for game code, on one shared <see cref="HttpClient"/> per host. Requests run on the thread pool;
/// every result is handed over on the main thread (completions step of a frame), and network failures are
/// reported in the result, never thrown.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>Answers larger than this are refused rather than buffered (a leaderboard answer is a few KiB).</summary>
    public const long MaxBodyBytes = 1 << 20;

    readonly MainThreadContext mainThread;
    readonly HttpClient client;
    bool disposed;

    public HttpService(MainThreadContext mainThread, HttpMessageHandler? handler = null)
    {
        this.mainThread = mainThread;
        handler ??= new SocketsHttpHandler
        {
            // Re-resolve names now and then; the client lives as long as the host.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
        };
        client = new HttpClient(handler, disposeHandler: true)
        {
            // Each request carries its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
    }

    /// <summary>
    /// Sends a GET to <paramref name="url"/> and completes on the main thread with the body or the failure.
    /// <paramref name="timeout"/> bounds the whole exchange (connect, headers and body);
    /// <see cref="Timeout.InfiniteTimeSpan"/> waits without bound.
    /// <paramref name="headers"/> are added to the request as given.
    /// </summary>
    public Task<HttpGetResult> GetAsync(
        string url,
        TimeSpan timeout,
        IEnumerable<KeyValuePair<string, string>>? headers = null,
        CancellationToken cancellationToken = default)
    {
        var done = new TaskCompletionSource<HttpGetResult>();
        _ = Task.Run(async () =>
        {
            HttpGetResult result;
            try
            {
                result = await SendAsync(url, timeout, headers, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the caller gets a result rather than a task that never ends.
                result = HttpGetResult.Failed(HttpGetFailure.ConnectError, e.Message);
            }

            mainThread.Post(_ => done.TrySetResult(result), null);
        });
        return done.Task;
    }

    async Task<HttpGetResult> SendAsync(string url, TimeSpan timeout, IEnumerable<KeyValuePair<string, string>>? headers, CancellationToken cancellationToken)
    {
        if (disposed)
        {
            return HttpGetResult.Failed(HttpGetFailure.Cancelled, "the HTTP service is closed");
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return HttpGetResult.Failed(HttpGetFailure.ConnectError, "not an http(s) URL: " + url);
        }

        if (timeout <= TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan)
        {
            return HttpGetResult.Failed(HttpGetFailure.Timeout, "no time to wait for an answer");
        }

        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (timeout != Timeout.InfiniteTimeSpan)
        {
            timer.CancelAfter(timeout);
        }

        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    request.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timer.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                return HttpGetResult.Failed(HttpGetFailure.HttpStatus, $"HTTP {status} {response.ReasonPhrase}", status);
            }

            string body = await response.Content.ReadAsStringAsync(timer.Token).ConfigureAwait(false);
            return HttpGetResult.Ok(status, body);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return HttpGetResult.Failed(HttpGetFailure.Cancelled, "cancelled");
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return HttpGetResult.Failed(HttpGetFailure.Timeout, $"no complete answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            // Refused, unreachable, reset, malformed answer, oversized body: all end the exchange the same way.
            return HttpGetResult.Failed(HttpGetFailure.ConnectError, e.Message);
        }
    }

    /// <summary>
    /// Sends <paramref name="method"/> to <paramref name="url"/> with an optional <paramref name="body"/> and completes
    /// on the main thread with the raw answer, whatever its status: callers that read error bodies or
    /// <c>Retry-After</c> use this rather than <see cref="GetAsync"/>. Failures are reported, never thrown.
    /// </summary>
    public Task<HttpExchangeResult> SendAsync(
        HttpMethod method,
        string url,
        TimeSpan timeout,
        IEnumerable<KeyValuePair<string, string>>? headers = null,
        byte[]? body = null,
        string contentType = "application/octet-stream")
    {
        var done = new TaskCompletionSource<HttpExchangeResult>();
        _ = Task.Run(async () =>
        {
            HttpExchangeResult result;
            try
            {
                result = await ExchangeAsync(method, url, timeout, headers, body, contentType).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = HttpExchangeResult.Failed(HttpGetFailure.ConnectError, e.Message);
            }

            mainThread.Post(_ => done.TrySetResult(result), null);
        });
        return done.Task;
    }

    async Task<HttpExchangeResult> ExchangeAsync(HttpMethod method, string url, TimeSpan timeout, IEnumerable<KeyValuePair<string, string>>? headers, byte[]? body, string contentType)
    {
        if (disposed)
        {
            return HttpExchangeResult.Failed(HttpGetFailure.Cancelled, "the HTTP service is closed");
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return HttpExchangeResult.Failed(HttpGetFailure.ConnectError, "not an http(s) URL: " + url);
        }

        using var timer = new CancellationTokenSource();
        if (timeout != Timeout.InfiniteTimeSpan)
        {
            timer.CancelAfter(timeout);
        }

        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }

            foreach (var (name, value) in headers ?? [])
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }

            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timer.Token).ConfigureAwait(false);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(timer.Token).ConfigureAwait(false);
            TimeSpan? retryAfter = response.Headers.RetryAfter?.Delta;
            return new HttpExchangeResult(response.IsSuccessStatusCode ? HttpGetFailure.None : HttpGetFailure.HttpStatus, (int)response.StatusCode, bytes, response.IsSuccessStatusCode ? "" : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", retryAfter);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return HttpExchangeResult.Failed(HttpGetFailure.Timeout, $"no complete answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            return HttpExchangeResult.Failed(HttpGetFailure.ConnectError, e.Message);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        client.Dispose();
    }
}
