using System.Net;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.Tests.Online;

/// <summary>One request as the fake handler saw it, with its body.</summary>
sealed record SeenRequest(HttpMethod Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body, string? ContentType);

/// <summary>
/// A headless host whose daily client talks to an in-memory handler: the test scripts each answer (or throws to
/// play a dead server) and reads back every request with its headers and body.
/// </summary>
sealed class FakeDailyServer : HttpMessageHandler, IDisposable
{
    readonly Func<SeenRequest, HttpResponseMessage> script;
    readonly List<SeenRequest> seen = new();

    readonly bool ownsHost;

    /// <param name="host">The world to answer in; null: a bare headless host of its own.</param>
    public FakeDailyServer(Func<SeenRequest, HttpResponseMessage> script, IDailySigner? signer = null, HeadlessHost? host = null)
    {
        this.script = script;
        ownsHost = host == null;
        Host = host ?? new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 5 });
        Http = new HttpService(Host.MainThread, this);
        Client = new DailyClient("http://board.test", Http, signer, TimeSpan.FromSeconds(2));
    }

    public HeadlessHost Host { get; }

    public HttpService Http { get; }

    public DailyClient Client { get; }

    public IReadOnlyList<SeenRequest> Requests
    {
        get
        {
            lock (seen)
            {
                return seen.ToArray();
            }
        }
    }

    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };

    public static HttpResponseMessage Bytes(byte[] body) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };

    public T Await<T>(Task<T> task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, 2000), "the request did not finish");
        return task.GetAwaiter().GetResult();
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        byte[] body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
        var r = new SeenRequest(request.Method, request.RequestUri!.PathAndQuery, headers, body, request.Content?.Headers.ContentType?.MediaType);
        lock (seen)
        {
            seen.Add(r);
        }

        return script(r);
    }

    void IDisposable.Dispose()
    {
        Http.Dispose();
        if (ownsHost)
        {
            Host.Dispose();
        }
    }
}
