using System.Text;

namespace Zorlan.Engine;

/// <summary>
/// One web GET with a time limit and a size limit. It runs off the main thread; its result is handed over to
/// the main thread when the frame loop next looks, so game code only ever sees it there. Disposing of a request
/// that is still in flight cancels it: it ends soon after with the error <see cref="CancelledError"/>.
/// </summary>
public sealed class WebGet : IOperation, IDisposable
{
    public const string TimedOutError = "timed out";
    public const string CancelledError = "cancelled";

    /// <summary>The longest time limit a request may have; a larger one (or an infinite one) is cut to this.</summary>
    public static readonly TimeSpan MaxTimeLimit = TimeSpan.FromMinutes(10);

    private readonly CancellationTokenSource? _cts;
    private readonly Lock _gate = new(); // a source must not be cancelled and disposed of at once
    private volatile bool _finished;
    private volatile bool _disposed;
    private bool _handedOver;

    internal WebGet(Func<HttpClient> client, string url, TimeSpan timeLimit, long sizeLimit, GameRuntime runtime)
    {
        Url = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Refused before anything is sent, so it is done at once, without a frame's wait or real time passing.
            Error = "not an http or https address";
            _finished = true;
            _handedOver = true;
            return;
        }
        if (timeLimit <= TimeSpan.Zero) timeLimit = TimeSpan.FromMilliseconds(1);
        if (timeLimit > MaxTimeLimit || timeLimit == Timeout.InfiniteTimeSpan) timeLimit = MaxTimeLimit;
        _cts = new CancellationTokenSource(timeLimit);
        runtime.TrackWeb(this);
        _ = RunAsync(client(), uri, Math.Max(0, sizeLimit), _cts);
    }

    public string Url { get; }
    public bool IsDone => _handedOver;
    /// <summary>A 2xx answer whose body was read whole within the limits; when false, <see cref="Error"/> says why.</summary>
    public bool Success { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>Empty when there is no error.</summary>
    public string Error { get; private set; } = "";

    internal bool Finished => _finished;
    internal void HandOver() => _handedOver = true;

    private async Task RunAsync(HttpClient client, Uri uri, long sizeLimit, CancellationTokenSource cts)
    {
        try
        {
            using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            StatusCode = (int)resp.StatusCode;
            if (resp.Content.Headers.ContentLength is long declared && declared > sizeLimit)
                throw new InvalidDataException($"the answer is {declared} bytes, more than the limit of {sizeLimit}");
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > sizeLimit)
                    throw new InvalidDataException($"the answer is longer than the limit of {sizeLimit} bytes");
                ms.Write(buf, 0, n);
            }
            var bytes = ms.ToArray();
            Success = (int)resp.StatusCode is >= 200 and < 300;
            Bytes = bytes;
            // A byte order mark is not part of the text (a document saved by some editors starts with one).
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            Text = Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
            if (!Success) Error = $"HTTP {(int)resp.StatusCode}";
        }
        catch (OperationCanceledException)
        {
            Error = _disposed ? CancelledError : TimedOutError;
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException or IOException)
        {
            Error = _disposed ? CancelledError : e.Message;
        }
        finally
        {
            if (_disposed && Success)
            {
                // Disposed of before it came back: whoever still looks sees a cancelled request, never half an answer.
                Success = false;
                Error = CancelledError;
                Text = "";
                Bytes = Array.Empty<byte>();
            }
            if (!Success && Error.Length == 0) Error = "the request failed";
            _finished = true;
            // Only now: disposing of the source earlier would stop its timer, and with it the time limit.
            lock (_gate) cts.Dispose();
        }
    }

    /// <summary>Cancels the request if it is still in flight; it then ends with <see cref="CancelledError"/>.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_cts is null) return;
        lock (_gate)
        {
            if (_finished) return;
            try
            {
                _cts.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // It finished meanwhile and let go of its source.
            }
        }
    }
}
