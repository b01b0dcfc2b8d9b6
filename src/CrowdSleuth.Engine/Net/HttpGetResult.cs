namespace CrowdSleuth.Engine;

/// <summary>Why an HTTP GET gave no usable answer.</summary>
public enum HttpGetFailure
{
    /// <summary>The request succeeded.</summary>
    None,

    /// <summary>No connection could be made, or the transport broke (refused, unreachable, reset, bad URL, oversized answer).</summary>
    ConnectError,

    /// <summary>The time-out passed before the whole answer arrived.</summary>
    Timeout,

    /// <summary>The server answered with a status outside 2xx.</summary>
    HttpStatus,

    /// <summary>The caller cancelled the request.</summary>
    Cancelled,
}

/// <summary>Outcome of one GET: the body on success, otherwise the failure kind and a short description.</summary>
public sealed record HttpGetResult(HttpGetFailure Failure, int StatusCode, string Body, string Error)
{
    public bool Success => Failure == HttpGetFailure.None;

    public static HttpGetResult Ok(int status, string body) => new(HttpGetFailure.None, status, body, "");

    public static HttpGetResult Failed(HttpGetFailure failure, string error, int status = 0) => new(failure, status, "", error);
}

/// <summary>
/// Outcome of one exchange of <see cref="HttpService.SendAsync"/>: the status and body of any answer (an error
/// status keeps its body), the server's <c>Retry-After</c> delay when it gave one, or the transport failure.
/// </summary>
public sealed record HttpExchangeResult(HttpGetFailure Failure, int StatusCode, byte[] Body, string Error, TimeSpan? RetryAfter = null)
{
    public bool Success => Failure == HttpGetFailure.None;

    /// <summary>The server answered, with any status.</summary>
    public bool Answered => Failure is HttpGetFailure.None or HttpGetFailure.HttpStatus;

    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    public static HttpExchangeResult Failed(HttpGetFailure failure, string error) => new(failure, 0, [], error);
}
