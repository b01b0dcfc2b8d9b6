using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrowdSleuth.Server.Tests.Support;

/// <summary>One HTTP/1.1 answer as read off the wire; <see cref="Status"/> is 0 when none came.</summary>
internal sealed record RawResponse(int Status, string Head, byte[] Body, bool ServerClosed)
{
    public static readonly RawResponse None = new(0, "", [], true);

    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name)
    {
        foreach (string line in Head.Split("\r\n").Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)) return line[(colon + 1)..].Trim();
        }
        return null;
    }
}

/// <summary>
/// A keep-alive HTTP/1.1 connection that sends exactly the bytes it is given, so requests no HTTP library would
/// write (odd bytes, oversized heads, bad framing) reach the server as they are. It reconnects after the server
/// closes, and can bind its end to a chosen loopback address so that a rate limit sees many clients.
/// </summary>
internal sealed class RawHttpConnection(IPEndPoint server, IPAddress? source = null) : IDisposable
{
    private const int MaxHeadBytes = 64 * 1024;

    private Socket? _socket;
    private NetworkStream? _stream;
    private byte[] _buffer = new byte[16 * 1024];
    private int _start, _end;

    /// <summary>
    /// Sends <paramref name="request"/> and reads <paramref name="answers"/> answers. A write the server cut short
    /// (it may refuse an oversized request before reading it all) still reads whatever answer it sent.
    /// </summary>
    public async Task<RawResponse[]> SendAsync(byte[] request, int answers, bool head, CancellationToken ct)
    {
        if (_stream == null) await ConnectAsync(ct);
        try
        {
            await _stream!.WriteAsync(request, ct);
        }
        catch (IOException)
        {
            // Read what the server answered before it closed.
        }

        var replies = new RawResponse[answers];
        for (int i = 0; i < answers; i++)
        {
            RawResponse? reply;
            try
            {
                reply = await ReadResponseAsync(head, ct);
            }
            catch (IOException)
            {
                reply = null;
            }
            replies[i] = reply ?? RawResponse.None;
            if (reply == null || reply.ServerClosed)
            {
                Close();
                for (int j = i + 1; j < answers; j++) replies[j] = RawResponse.None;
                break;
            }
        }
        return replies;
    }

    /// <summary>Writes <paramref name="request"/> and hangs up without reading (a client that goes away mid-request).</summary>
    public async Task SendAndHangUpAsync(byte[] request, CancellationToken ct)
    {
        if (_stream == null) await ConnectAsync(ct);
        try
        {
            await _stream!.WriteAsync(request, ct);
        }
        catch (IOException)
        {
        }
        Close();
    }

    private async Task ConnectAsync(CancellationToken ct)
    {
        var socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (source != null) socket.Bind(new IPEndPoint(source, 0));
        await socket.ConnectAsync(server, ct);
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _start = _end = 0;
    }

    /// <summary>Hangs up; the next request connects afresh.</summary>
    public void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _socket = null;
        _start = _end = 0;
    }

    private async Task<RawResponse?> ReadResponseAsync(bool head, CancellationToken ct)
    {
        int headEnd;
        while ((headEnd = IndexOf("\r\n\r\n"u8)) < 0)
        {
            if (_end - _start >= MaxHeadBytes) throw new IOException("answer head too large");
            if (!await FillAsync(ct)) return null;
        }
        string headText = Encoding.Latin1.GetString(_buffer, _start, headEnd - _start);
        _start = headEnd + 4;

        string[] statusLine = headText.Split("\r\n")[0].Split(' ');
        if (statusLine.Length < 2 || !statusLine[0].StartsWith("HTTP/1.", StringComparison.Ordinal) || !int.TryParse(statusLine[1], out int status))
            throw new IOException("not an HTTP answer: " + headText[..Math.Min(80, headText.Length)]);
        var reply = new RawResponse(status, headText, [], false);
        bool closes = string.Equals(reply.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase);

        byte[] body;
        if (head || status is 204 or 304 || status < 200)
        {
            body = [];
        }
        else if (string.Equals(reply.Header("Transfer-Encoding"), "chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = await ReadChunkedAsync(ct);
        }
        else if (reply.Header("Content-Length") is { } length)
        {
            body = await ReadExactlyAsync(int.Parse(length), ct);
        }
        else
        {
            // Without a length the body runs to the end of the connection.
            while (await FillAsync(ct))
            {
            }
            body = _buffer[_start.._end];
            _start = _end;
            closes = true;
        }
        return reply with { Body = body, ServerClosed = closes };
    }

    private async Task<byte[]> ReadChunkedAsync(CancellationToken ct)
    {
        var body = new MemoryStream();
        while (true)
        {
            string sizeLine = await ReadLineAsync(ct);
            int size = Convert.ToInt32(sizeLine.Split(';')[0].Trim(), 16);
            if (size == 0)
            {
                while ((await ReadLineAsync(ct)).Length > 0)
                {
                }
                return body.ToArray();
            }
            body.Write(await ReadExactlyAsync(size, ct));
            await ReadLineAsync(ct);
        }
    }

    private async Task<string> ReadLineAsync(CancellationToken ct)
    {
        int end;
        while ((end = IndexOf("\r\n"u8)) < 0)
        {
            if (!await FillAsync(ct)) throw new IOException("connection closed inside a chunked body");
        }
        string line = Encoding.ASCII.GetString(_buffer, _start, end - _start);
        _start = end + 2;
        return line;
    }

    private async Task<byte[]> ReadExactlyAsync(int count, CancellationToken ct)
    {
        while (_end - _start < count)
        {
            if (!await FillAsync(ct)) throw new IOException("connection closed inside a body");
        }
        byte[] bytes = _buffer[_start..(_start + count)];
        _start += count;
        return bytes;
    }

    private int IndexOf(ReadOnlySpan<byte> pattern)
    {
        int at = _buffer.AsSpan(_start, _end - _start).IndexOf(pattern);
        return at < 0 ? -1 : _start + at;
    }

    private async Task<bool> FillAsync(CancellationToken ct)
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        int n;
        try
        {
            n = await _stream!.ReadAsync(_buffer.AsMemory(_end), ct);
        }
        catch (IOException)
        {
            return false;
        }
        _end += n;
        return n > 0;
    }

    public void Dispose() => Close();
}
