using System.IO.Pipelines;
using System.Text;

namespace Zorlan.Server.Net;

/// <summary>
/// A connection's pipes with one change on the way out: a request Kestrel refuses itself, before any endpoint runs (a
/// malformed request line or header, headers too large or too slow, a URI too long), is answered by Kestrel with an
/// empty body; here that answer gets a problem document, as every other refusal of the server has. Kestrel writes
/// such an answer as one block of headers with "Content-Length: 0" and "Connection: close", which no endpoint of the
/// server writes. After a switch of protocols (the live channel) everything passes as it is.
/// </summary>
internal sealed class ProblemBodies(IDuplexPipe inner) : IDuplexPipe
{
    public PipeReader Input { get; } = inner.Input;

    public PipeWriter Output { get; } = new Writer(inner.Output);

    private sealed class Writer(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> _given;
        private bool _through;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _through ? inner.GetMemory(sizeHint) : _given = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => _through ? inner.GetSpan(sizeHint) : (_given = inner.GetMemory(sizeHint)).Span;

        public override void Advance(int bytes)
        {
            if (!_through && bytes is >= 16 and <= 2048 && bytes <= _given.Length)
            {
                var written = _given.Span[..bytes];
                if (written.StartsWith("HTTP/1.1 101"u8)) _through = true;
                else if (Replacement(written) is { } answer)
                {
                    // The refusal was written into memory not yet advanced over: the answer takes its place.
                    answer.CopyTo(inner.GetSpan(answer.Length));
                    inner.Advance(answer.Length);
                    return;
                }
            }
            inner.Advance(bytes);
        }

        public override ValueTask<FlushResult> WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancel = default) =>
            _through ? inner.WriteAsync(source, cancel) : base.WriteAsync(source, cancel);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancel = default) => inner.FlushAsync(cancel);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;

        public override Stream AsStream(bool leaveOpen = false) => base.AsStream(leaveOpen);
    }

    /// <summary>Kestrel's own empty refusal with a problem document in its body, or null for anything else.</summary>
    internal static byte[]? Replacement(ReadOnlySpan<byte> written)
    {
        if (!written.StartsWith("HTTP/1.1 "u8) || written.Length < 16 || written[9] is not ((byte)'4' or (byte)'5')) return null;
        if (!written.EndsWith("\r\n\r\n"u8)) return null;
        const string empty = "\r\nContent-Length: 0\r\n";
        int at = written.IndexOf(Encoding.ASCII.GetBytes(empty));
        if (at < 0 || written.IndexOf("\r\nConnection: close\r\n"u8) < 0) return null;
        int lineEnd = written.IndexOf("\r\n"u8);
        string statusLine = Encoding.ASCII.GetString(written[9..lineEnd]);
        if (!int.TryParse(statusLine.AsSpan(0, 3), System.Globalization.CultureInfo.InvariantCulture, out int status)) return null;
        string title = statusLine.Length > 4 ? statusLine[4..] : "Bad request";
        string body = System.Text.Json.JsonSerializer.Serialize(new KestrelProblem("about:blank", title, status, Detail(status)), ServerJson.Default.KestrelProblem);
        var answer = new StringBuilder(written.Length + body.Length + 64);
        answer.Append(Encoding.ASCII.GetString(written[..at]));
        answer.Append("\r\nContent-Type: application/problem+json\r\nContent-Length: ").Append(Encoding.UTF8.GetByteCount(body).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("\r\n");
        answer.Append(Encoding.ASCII.GetString(written[(at + empty.Length)..]));
        answer.Append(body);
        return Encoding.UTF8.GetBytes(answer.ToString());
    }

    private static string Detail(int status) => status switch
    {
        408 => "the request's headers did not come in time",
        413 => "the request body is too large",
        414 => "the request line is too long",
        431 => "the request's headers are too large",
        505 => "this server speaks HTTP/1.1",
        _ => "the request line or its headers are malformed",
    };
}

/// <summary>The problem document of a request the web server refused before any endpoint saw it.</summary>
public sealed record KestrelProblem(string Type, string Title, int Status, string Detail);
