/*
 * Sends web requests to a loopback server and checks the result, status code, body, error and
 * thread on which their outcome arrives. Answer picks a canned reply by path, and RunUntilDone
 * steps a headless TestEngine until the request is done, because an outcome lands only while a
 * frame runs. Tests that need a server declare it before the engine, so at the end of the test the
 * engine is disposed first and the server after it. The Fetcher component covers the case of a
 * routine that yields on a request.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;

namespace Korvex.Engine.Tests.Storage;

public class WebRequestTests
{
    private static readonly Encoding Latin1 = Encoding.Latin1;

    /// <summary>
    /// Null leaves the request without a reply, which the timeout, routine and dispose tests rely
    /// on. A path not listed gets 400, so a mistyped one shows up as a protocol error instead of
    /// hanging. The "/bom" body starts with the three bytes of a UTF-8 byte order mark, which the
    /// expected text "hi" leaves out.
    /// </summary>
    private static LoopbackServer.Answer? Answer(string path) => path switch
    {
        "/config" => new(200, Encoding.UTF8.GetBytes("{\"ok\":\"Zoë 🏎\"}"), "application/json"),
        "/latin" => new(200, Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"),
        "/bom" => new(200, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'], "text/plain"),
        "/empty" => new(204, []),
        "/missing" => new(404, Encoding.UTF8.GetBytes("no such file")),
        "/broken" => new(500, Encoding.UTF8.GetBytes("server fault")),
        "/hang" => null,
        _ => new(400, []),
    };

    /// <summary>Runs frames until the request is done (its outcome arrives at the start of a frame).</summary>
    private static void RunUntilDone(TestEngine t, WebRequest request, double seconds = 10)
    {
        // Measured on the wall clock, not in engine time, so a request that never ends fails the
        // test instead of looping for good.
        var limit = Stopwatch.StartNew();
        while (!request.IsDone && limit.Elapsed.TotalSeconds < seconds)
        {
            // Sleeping alone would never finish the request: the frame delivers the outcome, and
            // the pause leaves time for the network work between frames.
            t.Step();
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, $"the request did not finish within {seconds} s");
    }

    [Theory]
    [InlineData("/config", WebRequestResult.Success, 200, "{\"ok\":\"Zoë 🏎\"}")]
    [InlineData("/latin", WebRequestResult.Success, 200, "café")]
    [InlineData("/bom", WebRequestResult.Success, 200, "hi")]
    [InlineData("/empty", WebRequestResult.Success, 204, "")]
    [InlineData("/missing", WebRequestResult.ProtocolError, 404, "no such file")]
    [InlineData("/broken", WebRequestResult.ProtocolError, 500, "server fault")]
    public void Answers_give_their_status_and_body(string path, WebRequestResult result, int code, string body)
    {
        using var server = new LoopbackServer(Answer);
        using var t = new TestEngine();
        var request = WebRequest.Get(server.Url(path)).Send();
        RunUntilDone(t, request);
        Assert.Equal((result, code, body), (request.Result, request.ResponseCode, request.Text));
        // The flags are worked out from the expected result: a 404 or 500 counts as a protocol
        // error with a non-empty Error, yet its body stays readable in Text.
        Assert.Equal(result == WebRequestResult.ProtocolError, request.IsProtocolError);
        Assert.False(request.IsConnectionError);
        Assert.Equal(result == WebRequestResult.Success, request.Error.Length == 0);
    }

    [Fact]
    public void The_body_is_kept_as_received_and_one_larger_than_the_request_allows_is_refused()
    {
        using var server = new LoopbackServer(Answer);
        using var t = new TestEngine();
        var latin = WebRequest.Get(server.Url("/latin")).Send();
        // The "/config" body has 12 ASCII characters besides its two others, so it exceeds the cap
        // of 10 bytes however those are encoded.
        var capped = new WebRequest(server.Url("/config")) { MaxBodyBytes = 10 }.Send();
        RunUntilDone(t, latin);
        RunUntilDone(t, capped);
        // Data holds the undecoded bytes: "café" is 4 bytes in Latin-1 but would be 5 had the body
        // been converted to UTF-8.
        Assert.Equal(Latin1.GetBytes("café"), latin.Data);
        // A body over the limit is dropped whole, not cut at 10 bytes, and reported as a
        // connection error although the server answered 200.
        Assert.Equal((WebRequestResult.ConnectionError, "", 0), (capped.Result, capped.Text, capped.Data.Length));
        Assert.Contains("larger than 10 bytes", capped.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var t = new TestEngine();
        // No server is started on this port, so the connection attempt is expected to fail before
        // any status exists; hence code 0 below.
        var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/config").Send();
        RunUntilDone(t, request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsConnectionError);
        Assert.False(request.IsTimedOut);
        Assert.Equal((0, ""), (request.ResponseCode, request.Text));
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var server = new LoopbackServer(Answer);
        using var t = new TestEngine();
        var request = new WebRequest(server.Url("/hang")) { TimeoutSeconds = 0.3f };
        // Started before Send so that the whole timeout falls inside the measurement. The lower
        // bound of 0.29 s leaves a little slack under 0.3 s; the upper bound of 5 s is loose for
        // slow machines.
        var clock = Stopwatch.StartNew();
        request.Send();
        RunUntilDone(t, request);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.29, 5);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsTimedOut);
        Assert.Contains("Timed out", request.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        using var t = new TestEngine();
        var request = WebRequest.Get(url).Send();
        // No server runs here: a refused address still reports through a frame like other
        // outcomes, and two seconds are enough because nothing is fetched.
        RunUntilDone(t, request, seconds: 2);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("not an http or https address", request.Error);
    }

    /// <summary>
    /// Fetch reads url when it starts and overwrites request, so set url before starting the
    /// routine and keep the old request yourself if it is still needed.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string url = "";
        public readonly List<string> steps = new();
        public WebRequest? request;

        public IEnumerator Fetch()
        {
            request = WebRequest.Get(url);
            steps.Add("sent");
            // Execution goes on past this line only when the request is done, so the step added
            // next already sees the final Result and Text.
            yield return request.Send();
            steps.Add($"resumed {request.Result} {request.Text}");
        }
    }

    [Fact]
    public void A_routine_waits_for_the_request_without_blocking_frames_and_hears_of_it_on_the_main_thread()
    {
        using var server = new LoopbackServer(Answer);
        using var t = new TestEngine();
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.url = server.Url("/hang");
        fetcher.StartRoutine(fetcher.Fetch());
        t.Step(5);
        // Frames run on while the server keeps the request waiting.
        Assert.Equal(["sent"], fetcher.steps);
        Assert.False(fetcher.request!.IsDone);

        int mainThread = Environment.CurrentManagedThreadId;
        fetcher.url = server.Url("/config");
        fetcher.steps.Clear();
        fetcher.StartRoutine(fetcher.Fetch());
        int? completedOn = null;
        bool doneSeenInEvent = false;
        // This relies on StartRoutine running Fetch up to its first yield before it returns.
        // Otherwise request would still be the hanging one and the handler would be attached to
        // the wrong object.
        fetcher.request!.Completed += r => { completedOn = Environment.CurrentManagedThreadId; doneSeenInEvent = r.IsDone; };
        // The outcome only ever lands while a frame runs, never in between.
        Thread.Sleep(300);
        Assert.False(fetcher.request.IsDone);
        RunUntilDone(t, fetcher.request);
        // One more frame, so the check below does not depend on the routine resuming in the very
        // frame that completes the request.
        t.Step();
        Assert.Equal(["sent", "resumed Success {\"ok\":\"Zoë 🏎\"}"], fetcher.steps);
        Assert.Equal(mainThread, completedOn);
        Assert.True(doneSeenInEvent);
        Assert.True(fetcher.request.Completion.IsCompleted);
    }

    [Fact]
    public void Disposing_a_running_request_cancels_it()
    {
        using var server = new LoopbackServer(Answer);
        using var t = new TestEngine();
        var request = WebRequest.Get(server.Url("/hang")).Send();
        t.Step(2);
        request.Dispose();
        RunUntilDone(t, request, seconds: 3);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The server never replies to "/hang", so the request can end only by the dispose or by a
        // timeout; this rules out the timeout.
        Assert.False(request.IsTimedOut);
    }
}
