using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrowdSleuth.Tests.Shared;

/// <summary>One request as the scripted server saw it.</summary>
public sealed record ScriptedRequest(string Method, string RawTarget, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>The path with each percent-escape decoded as UTF-8.</summary>
    public string DecodedPath => Uri.UnescapeDataString(RawTarget.Split('?')[0]);
}

/// <summary>What the scripted server does with a request.</summary>
public sealed record ScriptedReply(int Status, string Body, Task? Gate = null, bool Hold = false, bool Raw = false)
{
    public static ScriptedReply Json(string body, Task? gate = null) => new(200, body, gate);

    public static ScriptedReply WithStatus(int status, string body = "{}") => new(status, body);

    /// <summary>Reads the request and never answers (until the server is disposed).</summary>
    public static ScriptedReply Silent() => new(0, "", Hold: true);

    /// <summary>Writes <paramref name="bytes"/> as they are, no HTTP framing, then closes the connection.</summary>
    public static ScriptedReply Garbage(string bytes) => new(0, bytes, Raw: true);
}

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port whose answers the test scripts: it records every request and
/// answers with the reply the script returns, optionally after a gate task completes, or holds the connection.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    readonly TcpListener listener;
    readonly Func<ScriptedRequest, ScriptedReply> script;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<ScriptedRequest> requests = new();
    readonly ConcurrentBag<TcpClient> clients = new();

    public ScriptedHttpServer(Func<ScriptedRequest, ScriptedReply> script)
    {
        this.script = script;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<ScriptedRequest> Requests => requests.ToArray();

    /// <summary>A loopback port with nothing listening on it (connections are refused).</summary>
    public static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            clients.Add(client);
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            ScriptedRequest? request = await ReadRequest(stream);
            if (request == null)
            {
                return;
            }

            requests.Enqueue(request);
            ScriptedReply reply = script(request);
            if (reply.Hold)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }

            if (reply.Gate != null)
            {
                await reply.Gate.WaitAsync(stop.Token);
            }

            byte[] body = Encoding.UTF8.GetBytes(reply.Body);
            if (reply.Raw)
            {
                await stream.WriteAsync(body, stop.Token);
                await stream.FlushAsync(stop.Token);
                return;
            }

            string head = $"HTTP/1.1 {reply.Status} Scripted\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(body, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception)
        {
            // A test that ends mid-exchange closes the connection; nothing to report.
        }
        finally
        {
            client.Dispose();
        }
    }

    static async Task<ScriptedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1024];
        while (true)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0)
            {
                return null;
            }

            buffer.AddRange(one.AsSpan(0, n).ToArray());
            string text = Encoding.ASCII.GetString(buffer.ToArray());
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0)
            {
                continue;
            }

            string[] lines = text[..end].Split("\r\n");
            string[] first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0)
                {
                    headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
            }

            return new ScriptedRequest(first[0], first[1], headers);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (TcpClient c in clients)
        {
            c.Dispose();
        }
    }
}
