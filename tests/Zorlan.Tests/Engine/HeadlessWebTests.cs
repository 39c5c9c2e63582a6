using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorlan.Engine;

namespace Zorlan.Tests.Engine;

public class HeadlessWebTests
{
    private sealed class Owner : Component { }

    /// <summary>A headless runtime with one empty scene, and a routine that waits on one GET.</summary>
    private sealed class Run
    {
        public readonly GameRuntime Runtime = new(log: _ => { }, seed: 1);
        public readonly HeadlessHost Host;
        public WebGet? Result;
        public long StepsWhenDone;
        public double RealWhenDone;

        public Run(string url, TimeSpan limit, long sizeLimit = 1 << 20)
        {
            Host = new HeadlessHost(Runtime);
            Runtime.Scenes.Register("T", s => s.CreateObject("owner").AddComponent<Owner>());
            Runtime.Scenes.LoadScene("T");
            Host.Frame();
            var owner = Runtime.Scene!.Find("owner")!.GetRequired<Owner>();
            owner.StartCoroutine(Body(url, limit, sizeLimit));
        }

        private IEnumerator Body(string url, TimeSpan limit, long sizeLimit)
        {
            var get = Runtime.Get(url, limit, sizeLimit);
            yield return get;
            Result = get;
            StepsWhenDone = Runtime.Time.FixedStepCount;
            RealWhenDone = Runtime.Time.RealSeconds;
        }

        /// <summary>Runs frames until the routine has its answer, for at most ten seconds of wall time.</summary>
        public TimeSpan RunToAnswer()
        {
            var wall = Stopwatch.StartNew();
            while (Result is null && wall.Elapsed < TimeSpan.FromSeconds(10)) Host.Frame();
            Assert.NotNull(Result);
            return wall.Elapsed;
        }
    }

    [Fact]
    public void A_request_that_never_answers_times_out_in_real_time()
    {
        // Accepts the connection (the kernel does, from the backlog) and never says a word.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var run = new Run($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", TimeSpan.FromMilliseconds(300));
            long stepsBefore = run.Runtime.Time.FixedStepCount;
            double realBefore = run.Runtime.Time.RealSeconds;

            var wall = run.RunToAnswer();

            Assert.False(run.Result!.Success);
            Assert.Equal("timed out", run.Result.Error);
            Assert.InRange(wall.TotalSeconds, 0.29, 2.0);
            // The runtime's clock followed the wall clock instead of racing ahead on virtual steps.
            double waited = run.RealWhenDone - realBefore;
            Assert.InRange(waited, 0.29, wall.TotalSeconds + 0.05);
            Assert.InRange(run.StepsWhenDone - stepsBefore, 1, (long)((wall.TotalSeconds + 0.05) / 0.015) + 1);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Theory]
    [InlineData(200, 100, true, 1000, true, "")]
    [InlineData(200, 100, false, 1000, true, "")]
    [InlineData(200, 100, true, 50, false, "limit of 50")]
    [InlineData(200, 100, false, 50, false, "limit of 50")]
    [InlineData(200, 50, true, 50, true, "")]
    [InlineData(404, 10, true, 1000, false, "HTTP 404")]
    public void Answers_are_checked_against_the_size_limit_and_status(
        int status, int length, bool declareLength, long sizeLimit, bool success, string error)
    {
        string body = new string('z', length);
        using var server = new CannedServer(status, body, declareLength);
        var run = new Run(server.Url, TimeSpan.FromSeconds(5), sizeLimit);

        run.RunToAnswer();

        var r = run.Result!;
        Assert.Equal(success, r.Success);
        Assert.Equal(status, r.StatusCode);
        if (success) Assert.Equal(body, r.Text);
        else Assert.Contains(error, r.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    public void Addresses_other_than_http_fail_without_a_request(string url)
    {
        var run = new Run(url, TimeSpan.FromSeconds(1));
        run.RunToAnswer();
        Assert.False(run.Result!.Success);
        Assert.Contains("http", run.Result.Error);
    }

    /// <summary>A one-answer HTTP server on the loopback: it reads a request and writes the same reply each time.</summary>
    private sealed class CannedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public CannedServer(int status, string body, bool declareLength)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/doc.json";
            string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: text/plain\r\nConnection: close\r\n"
                + (declareLength ? $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n" : "") + "\r\n";
            byte[] reply = Encoding.UTF8.GetBytes(head + body);
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    var buf = new byte[4096];
                    var seen = new StringBuilder();
                    while (!seen.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(buf, _stop.Token);
                        if (n == 0) break;
                        seen.Append(Encoding.ASCII.GetString(buf, 0, n));
                    }
                    await stream.WriteAsync(reply, _stop.Token);
                    client.Client.Shutdown(SocketShutdown.Send); // without a length, the close ends the body
                }
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
