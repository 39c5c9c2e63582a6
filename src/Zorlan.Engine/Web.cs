/*
 * Fetches one address in the background and reports through properties instead of throwing to the
 * caller. The constructor registers the request with the runtime and starts RunAsync, which fills
 * in the results and sets _finished last. IsDone stays false until HandOver is called, so
 * finishing and being seen as done are separate steps.
 */
using System.Net;
using System.Text;

namespace Zorlan.Engine;

/// <summary>
/// One web GET with a time limit and a size limit. It runs off the main thread; its result is handed over to
/// the main thread when the frame loop next looks, so game code only ever sees it there.
/// </summary>
public sealed class WebGet : IOperation, IDisposable
{
    private readonly CancellationTokenSource _cts;
    /// <summary>
    /// Volatile and written after the results, so a thread that reads true also sees them.
    /// </summary>
    private volatile bool _finished;
    private bool _handedOver;

    internal WebGet(HttpClient client, string url, TimeSpan timeLimit, long sizeLimit, GameRuntime runtime)
    {
        Url = url;
        // The clock starts here and covers connecting, headers and the whole body.
        _cts = new CancellationTokenSource(timeLimit);
        runtime.TrackWeb(this);
        _ = RunAsync(client, url, sizeLimit);
    }

    public string Url { get; }
    public bool IsDone => _handedOver;
    public bool Success { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Error { get; private set; } = "";

    internal bool Finished => _finished;
    internal void HandOver() => _handedOver = true;

    private async Task RunAsync(HttpClient client, string url, long sizeLimit)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("not an http or https address");
            // Returns once the headers are in, so a declared length over the limit is refused
            // before the body is read.
            using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            // Set before the body is read, so a 200 can stand beside Success false.
            StatusCode = (int)resp.StatusCode;
            if (resp.Content.Headers.ContentLength is long declared && declared > sizeLimit)
                throw new InvalidDataException($"the answer is {declared} bytes, more than the limit of {sizeLimit}");
            await using var stream = await resp.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(buf, _cts.Token).ConfigureAwait(false)) > 0)
            {
                // The declared length may be absent, so the bytes are counted too, before they are
                // stored; exactly sizeLimit bytes still pass.
                if (ms.Length + n > sizeLimit)
                    throw new InvalidDataException($"the answer is longer than the limit of {sizeLimit} bytes");
                ms.Write(buf, 0, n);
            }
            // The body is kept for error statuses as well: a 404 leaves its page in Text and "HTTP
            // 404" in Error.
            Bytes = ms.ToArray();
            Text = Encoding.UTF8.GetString(Bytes);
            Success = resp.StatusCode == HttpStatusCode.OK || ((int)resp.StatusCode >= 200 && (int)resp.StatusCode < 300);
            if (!Success) Error = $"HTTP {(int)resp.StatusCode}";
        }
        catch (OperationCanceledException)
        {
            Error = "timed out";
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException or ArgumentException or IOException)
        {
            Error = e.Message;
        }
        finally
        {
            _finished = true;
        }
    }

    public void Dispose() => _cts.Dispose();
}
