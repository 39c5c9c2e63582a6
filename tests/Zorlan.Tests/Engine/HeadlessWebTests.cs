using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

[Collection(RealTimeCollection.Name)]
public class HeadlessWebTests
{
    private sealed class Owner : Component { }

    /// <summary>A headless runtime with one empty scene, and a routine that waits on one GET.</summary>
    private sealed class Run
    {
        public readonly GameRuntime Runtime = new(TestGame.Identity, log: _ => { }, seed: 1);
        public readonly HeadlessHost Host;
        /// <summary>
        /// Stays null until the coroutine resumes, which makes it the signal that ends the loop in
        /// RunToAnswer.
        /// </summary>
        public WebGet? Result;
        public long StepsWhenDone;
        public double RealWhenDone;

        public Run(string url, TimeSpan limit, long sizeLimit = 1 << 20)
        {
            Host = new HeadlessHost(Runtime);
            Runtime.Scenes.Register("T", s => s.CreateObject("owner").AddComponent<Owner>());
            Runtime.Scenes.LoadScene("T");
            // The scene opens in a frame, so Find has to wait until after this one.
            Host.Frame();
            var owner = Runtime.Scene!.Find("owner")!.GetRequired<Owner>();
            // The body runs up to its yield within this call, so the request is already under way
            // when the constructor returns.
            owner.StartCoroutine(Body(url, limit, sizeLimit));
        }

        private IEnumerator Body(string url, TimeSpan limit, long sizeLimit)
        {
            var get = Runtime.Get(url, limit, sizeLimit);
            yield return get;
            Result = get;
            // Read in the frame in which the routine resumes, so the values belong to the moment
            // the answer was seen.
            StepsWhenDone = Runtime.Time.FixedStepCount;
            RealWhenDone = Runtime.Time.RealSeconds;
        }

        /// <summary>Runs frames until the routine has its answer, for at most ten seconds of wall time.</summary>
        public void RunToAnswer()
        {
            var wall = Stopwatch.StartNew();
            while (Result is null && wall.Elapsed < TimeSpan.FromSeconds(10)) Host.Frame();
            Assert.NotNull(Result);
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
            // From before the request goes out, so that the wait is measured whole however late this thread runs.
            var watch = Stopwatch.StartNew();
            var run = new Run($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", TimeSpan.FromMilliseconds(300));
            long stepsBefore = run.Runtime.Time.FixedStepCount;
            double realBefore = run.Runtime.Time.RealSeconds;

            run.RunToAnswer();
            var wall = watch.Elapsed;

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

    /// <summary>
    /// The limit is inclusive: 50 against a limit of 50 passes. The oversized body must be refused
    /// whether or not its length is declared.
    /// </summary>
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
        using var server = new LoopbackServer(new Reply(status, body, declareLength));
        var run = new Run(server.Url + "doc.json", TimeSpan.FromSeconds(5), sizeLimit);

        run.RunToAnswer();

        var r = run.Result!;
        Assert.Equal(success, r.Success);
        // Checked for failures too: a body over the limit still reports the 200 it came with.
        Assert.Equal(status, r.StatusCode);
        if (success) Assert.Equal(body, r.Text);
        else Assert.Contains(error, r.Error);
    }

    [Fact]
    public void A_request_disposed_of_in_flight_is_cancelled_and_says_so()
    {
        using var server = new LoopbackServer(Reply.Never);
        var runtime = new GameRuntime(TestGame.Identity, log: _ => { }, seed: 1);
        var host = new HeadlessHost(runtime);
        // A long limit: only the cancel can end it within the test's patience.
        var get = runtime.Get(server.Url + "doc.json", TimeSpan.FromSeconds(30));
        // One stopwatch bounds both loops, so arrival and cancel share the five seconds.
        var wall = Stopwatch.StartNew();
        while (server.Requests.IsEmpty && wall.Elapsed < TimeSpan.FromSeconds(5)) host.Frame();
        // The server has seen the request by now, so the Dispose below hits one that is in flight
        // and not one still to be sent.
        Assert.False(get.IsDone);

        // The end may arrive in a later frame, so frames keep running until IsDone turns true.
        get.Dispose();
        while (!get.IsDone && wall.Elapsed < TimeSpan.FromSeconds(5)) host.Frame();

        Assert.True(get.IsDone, "the disposed request never ended");
        Assert.False(get.Success);
        Assert.Equal(WebGet.CancelledError, get.Error);
        Assert.Equal("", get.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Addresses_other_than_http_fail_at_once_without_a_request(string url)
    {
        var runtime = new GameRuntime(TestGame.Identity, log: _ => { }, seed: 1);
        var get = runtime.Get(url, TimeSpan.FromSeconds(1));
        // Done before any frame, and no real time is let pass for it on the headless host.
        Assert.True(get.IsDone);
        Assert.False(runtime.WaitingOnOutside);
        Assert.False(get.Success);
        Assert.Contains("http", get.Error);
    }
}
