using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// Kestrel refuses some requests itself, before any middleware runs (a NUL in the path: 400, a
/// request line too long: 414, headers too large: 431, an HTTP version it does not speak: 505),
/// and answers them with an empty body. This connection middleware sees the bytes Kestrel writes
/// and gives such an answer the server's <c>{"code","error"}</c> body. Every answer of the app
/// carries a body, so a 4xx or 505 with <c>Content-Length: 0</c> is always one of Kestrel's.
/// </summary>
internal static class KestrelRefusals
{
    public static ConnectionDelegate Rewrite(ConnectionDelegate next) => async context =>
    {
        var original = context.Transport;
        var output = new RewritingWriter(original.Output);
        context.Transport = new Pipe(original.Input, output);
        try
        {
            await next(context);
        }
        finally
        {
            context.Transport = original;
        }
    };

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>Holds what is written until a flush, then passes it on, rewritten when it is a bare Kestrel refusal.</summary>
    private sealed class RewritingWriter(PipeWriter inner) : PipeWriter
    {
        private static readonly byte[] StatusPrefix = "HTTP/1.1 4"u8.ToArray();
        private static readonly byte[] VersionRefusal = "HTTP/1.1 505 "u8.ToArray();
        private static readonly byte[] EmptyBody = "\r\nContent-Length: 0\r\n"u8.ToArray();
        private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

        private readonly ArrayBufferWriter<byte> _pending = new(512);

        public override bool CanGetUnflushedBytes => true;

        public override long UnflushedBytes => _pending.WrittenCount;

        public override void Advance(int bytes) => _pending.Advance(bytes);

        public override Memory<byte> GetMemory(int sizeHint = 0) => _pending.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => _pending.GetSpan(sizeHint);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null)
        {
            Forward();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            Forward();
            await inner.FlushAsync();
            await inner.CompleteAsync(exception);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            Forward();
            return inner.FlushAsync(cancellationToken);
        }

        private void Forward()
        {
            if (_pending.WrittenCount == 0) return;
            var written = _pending.WrittenSpan;
            if (IsBareRefusal(written)) WriteWithBody(written);
            else inner.Write(written);
            _pending.ResetWrittenCount();
        }

        private static bool IsBareRefusal(ReadOnlySpan<byte> bytes) =>
            (bytes.StartsWith(StatusPrefix) || bytes.StartsWith(VersionRefusal)) && bytes.EndsWith(HeadEnd) && bytes.IndexOf(HeadEnd) == bytes.Length - HeadEnd.Length
            && bytes.IndexOf(EmptyBody) >= 0;

        private void WriteWithBody(ReadOnlySpan<byte> head)
        {
            string text = Encoding.ASCII.GetString(head);
            int status = int.Parse(text.AsSpan(9, 3));
            string reason = status switch
            {
                400 => "malformed request",
                414 => "request line too long",
                431 => "request headers too large",
                505 => "HTTP version not supported",
                _ => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status),
            };
            byte[] body = Encoding.UTF8.GetBytes($"{{\"code\":{status},\"error\":\"{reason}\"}}");
            string rewritten = text[..^2].Replace("\r\nContent-Length: 0\r\n", "\r\n", StringComparison.Ordinal)
                + $"Content-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n";
            inner.Write(Encoding.ASCII.GetBytes(rewritten));
            inner.Write(body);
        }
    }
}
