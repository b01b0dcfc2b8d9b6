/*
 * Exercises the host's HTTP client against a local scripted server: success, failures,
 * cancellation and an oversized body. Each test builds a headless host, starts a request and
 * passes the pending task to Run, which drives the host until the task has completed and reports
 * whether that happened on the main thread. The outcome is read from the HttpGetResult, since
 * failures come back as values rather than exceptions.
 */
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Tests.Shared;

namespace CrowdSleuth.Engine.Tests.Net;

public sealed class HttpServiceTests
{
    /// <summary>
    /// Kept short because the silent case has to wait it out in full before its result arrives.
    /// </summary>
    static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Drives the host until the request has finished, then returns its result. task.Result is read
    /// only after the probe has completed, so it does not block.
    /// </summary>
    static HttpGetResult Run(HeadlessHost host, Task<HttpGetResult> task, out bool completedOnMainThread)
    {
        bool? onMain = null;
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so IsMainThread describes that thread. For a task that is already complete it is
        // the calling thread.
        Task probe = task.ContinueWith(_ => onMain = host.MainThread.IsMainThread, TaskContinuationOptions.ExecuteSynchronously);
        Assert.True(host.RunUntil(() => probe.IsCompleted, 3000));
        completedOnMainThread = onMain == true;
        return task.Result;
    }

    [Fact]
    public void A_success_hands_over_the_body_on_the_main_thread_and_sends_the_given_headers()
    {
        using HeadlessHost host = TestWorld.New();
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Json("{\"ok\":\"名字\"}"));

        var headers = new[] { new KeyValuePair<string, string>("X-Probe", "abc") };
        HttpGetResult r = Run(host, host.Http.GetAsync(server.BaseAddress + "/a/b?c=1", Short, headers), out bool onMain);

        Assert.True(r.Success);
        Assert.Equal((HttpGetFailure.None, 200, "{\"ok\":\"名字\"}"), (r.Failure, r.StatusCode, r.Body));
        Assert.True(onMain);
        ScriptedRequest seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/a/b?c=1", "abc"), (seen.Method, seen.RawTarget, seen.Headers["X-Probe"]));
    }

    /// <summary>
    /// Mode, expected failure and expected status. The status is 0 where no HTTP response arrived.
    /// </summary>
    public static TheoryData<string, HttpGetFailure, int> FailureCases => new()
    {
        { "refused", HttpGetFailure.ConnectError, 0 },
        { "silent", HttpGetFailure.Timeout, 0 },
        { "500", HttpGetFailure.HttpStatus, 500 },
        { "404", HttpGetFailure.HttpStatus, 404 },
        { "not-a-url", HttpGetFailure.ConnectError, 0 },
        { "ftp", HttpGetFailure.ConnectError, 0 },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Failures_are_reported_in_the_result_never_thrown(string mode, HttpGetFailure want, int wantStatus)
    {
        using HeadlessHost host = TestWorld.New();
        using var server = new ScriptedHttpServer(_ => mode switch
        {
            "silent" => ScriptedReply.Silent(),
            "500" => ScriptedReply.WithStatus(500, "{\"rank\":1,\"score\":2}"),
            _ => ScriptedReply.WithStatus(404),
        });
        string url = mode switch
        {
            "refused" => $"http://127.0.0.1:{ScriptedHttpServer.UnusedPort()}/x",
            "not-a-url" => "",
            "ftp" => $"ftp://127.0.0.1:{server.Port}/x",
            _ => server.BaseAddress + "/x",
        };

        HttpGetResult r = Run(host, host.Http.GetAsync(url, Short), out bool onMain);

        Assert.False(r.Success);
        // The body is empty even for the 500, whose reply carries JSON: an error body is not
        // handed over.
        Assert.Equal((want, wantStatus, ""), (r.Failure, r.StatusCode, r.Body));
        Assert.NotEmpty(r.Error);
        Assert.True(onMain);
    }

    [Fact]
    public void Cancelling_is_told_apart_from_a_time_out()
    {
        using HeadlessHost host = TestWorld.New();
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Silent());
        using var cancel = new CancellationTokenSource();

        // The long time-out keeps it from ending the request before the cancel does.
        Task<HttpGetResult> task = host.Http.GetAsync(server.BaseAddress + "/x", TimeSpan.FromSeconds(30), cancellationToken: cancel.Token);
        // Waits until the server has seen the request, so that the cancel hits one in flight.
        Assert.True(host.RunUntil(() => server.Requests.Count == 1, 3000));
        cancel.Cancel();

        HttpGetResult r = Run(host, task, out _);
        Assert.Equal(HttpGetFailure.Cancelled, r.Failure);
    }

    [Fact]
    public void A_body_larger_than_the_limit_is_refused_rather_than_buffered()
    {
        using HeadlessHost host = TestWorld.New();
        string big = new('x', (int)HttpService.MaxBodyBytes + 10);
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Json(big));

        HttpGetResult r = Run(host, host.Http.GetAsync(server.BaseAddress + "/x", TimeSpan.FromSeconds(5)), out _);
        // Reported as ConnectError although the server did answer.
        Assert.Equal(HttpGetFailure.ConnectError, r.Failure);
    }
}
