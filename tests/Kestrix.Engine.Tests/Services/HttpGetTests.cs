/*
 * Runs real HTTP GET requests against a loopback server and checks what the caller is told.
 * Requests begin in one of two ways: HttpGet.Get, whose callbacks the Fetcher component records,
 * or HttpGet.Start, whose returned object is polled. Where a request has to travel, the test steps
 * the host until the outcome arrives or a limit in real seconds passes, and only then asserts.
 * Server, host and request share one process, so the server's own record of requests can be
 * compared with the client's result.
 */
using System.Diagnostics;
using System.Text;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Services;

public class HttpGetTests
{
    private sealed class Fetcher : Component
    {
        /// <summary>
        /// Lists instead of single values, so a callback that ran twice before the assertions would
        /// show up as an extra element.
        /// </summary>
        public readonly List<string> ok = new();
        public readonly List<string> err = new();
        public int okThread, errThread;
        /// <summary>
        /// Starts outside the range asserted later, so an error callback that never ran cannot pass
        /// for one that ran on time.
        /// </summary>
        public double errAtRealtime = -1;

        /// <summary>
        /// The thread id and the clock are read inside the callbacks, because afterwards the test
        /// could see only its own thread. The component passes itself as the last argument, which
        /// ties the request to it: once its object is deactivated, no callback is expected.
        /// </summary>
        public void Fetch(string url, float timeout) => HttpGet.Get(url, timeout,
            t => { ok.Add(t); okThread = Environment.CurrentManagedThreadId; },
            e => { err.Add(e); errThread = Environment.CurrentManagedThreadId; errAtRealtime = Time.RealtimeSinceStartup; },
            this);

        /// <summary>
        /// Turns true with the first callback of either kind, which is what ends the stepping loop.
        /// </summary>
        public bool Finished => ok.Count + err.Count > 0;
    }

    [Fact]
    public void A_served_page_reaches_the_success_callback_on_the_main_thread()
    {
        using var server = new LoopbackHttpServer().Serve("PROD/0/Editor.json", "{\"timerCtr_ReAdCD\":60}");
        using var host = TestHost.Create();
        var f = new GameObject("FsmMgr").AddComponent<Fetcher>();
        // The test's own thread steps the host, so it counts as the main thread that the callback
        // must run on.
        int main = Environment.CurrentManagedThreadId;

        f.Fetch(server.Url("PROD/0/Editor.json"), 2f);
        // The limit is longer than the request's 2 s, so the request can reach its own time-out
        // before the stepping gives up.
        host.StepUntilReal(() => f.Finished, 5f);

        Assert.Equal(new[] { "{\"timerCtr_ReAdCD\":60}" }, f.ok);
        Assert.Empty(f.err);
        Assert.Equal(main, f.okThread);
        Assert.Equal("/PROD/0/Editor.json", server.Requests.Single().Path);
    }

    [Fact]
    public void A_server_that_accepts_but_never_answers_ends_in_the_error_callback_after_the_time_out()
    {
        using var server = new LoopbackHttpServer().NeverAnswer("PROD/0/Editor.json");
        using var host = TestHost.Create();
        var f = new GameObject("FsmMgr").AddComponent<Fetcher>();
        int main = Environment.CurrentManagedThreadId;
        // Started before the request, so the measured time covers the whole wait, connecting
        // included.
        var watch = Stopwatch.StartNew();

        f.Fetch(server.Url("PROD/0/Editor.json"), 2f);
        host.StepUntilReal(() => f.Finished, 10f);
        double took = watch.Elapsed.TotalSeconds;

        Assert.Empty(f.ok);
        Assert.Equal(new[] { "Request timeout" }, f.err);
        Assert.Equal(main, f.errThread);
        Assert.Equal(1, server.RequestCount); // it did connect and ask
        // The time-out is 2 s. The lower bound allows for small clock differences, and the upper
        // one leaves 1.5 s for a slow machine.
        Assert.InRange(took, 1.9, 3.5);
        Assert.InRange(f.errAtRealtime, 1.9, 3.5); // the game's real clock saw the same wait
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    public void An_error_status_is_an_error_and_keeps_the_page_text(int status, string error)
    {
        // The page has a body as well as an error status, so the test can show that Text is filled
        // in although Succeeded is false.
        using var server = new LoopbackHttpServer().Serve("x", "oops", status, "text/plain");
        using var host = TestHost.Create();
        var req = HttpGet.Start(server.Url("x"), 2f);
        host.StepUntilReal(() => req.IsDone, 5f);
        Assert.False(req.Succeeded);
        Assert.Equal(status, req.StatusCode);
        Assert.Equal(error, req.Error);
        Assert.Equal("oops", req.Text);
    }

    [Theory]
    [InlineData(301, true)]
    [InlineData(302, true)]
    [InlineData(307, true)]
    [InlineData(308, true)]
    [InlineData(302, false)]
    [InlineData(307, false)]
    public void A_redirect_is_followed_only_when_asked_and_otherwise_fails_without_asking_the_other_address(int status, bool follow)
    {
        using var server = new LoopbackHttpServer().Serve("elsewhere", "{\"moved\":true}");
        // Registered in a second step because the redirect needs the absolute address of the other
        // page, which only an existing server can give.
        server.Serve("here", LoopbackResponse.Redirect(server.Url("elsewhere"), status));
        using var host = TestHost.Create();
        // The following case leaves the argument out, so it also fixes following as the default.
        var req = follow ? HttpGet.Start(server.Url("here"), 2f) : HttpGet.Start(server.Url("here"), 2f, followRedirects: false);
        host.StepUntilReal(() => req.IsDone, 5f);

        // The paths in the order the server received them. This is the evidence that a refused
        // redirect caused no second request; the client's result alone could not show that.
        var asked = server.Requests.Select(r => r.Path).ToList();
        if (!follow)
        {
            Assert.False(req.Succeeded);
            Assert.True(req.RedirectRefused);
            Assert.Equal(status, req.StatusCode);
            Assert.Equal(["/here"], asked);
        }
        else
        {
            Assert.True(req.Succeeded);
            Assert.False(req.RedirectRefused);
            Assert.Equal("{\"moved\":true}", req.Text);
            Assert.Equal(["/here", "/elsewhere"], asked);
        }
    }

    [Fact]
    public void An_error_status_is_not_taken_for_a_refused_redirect()
    {
        using var server = new LoopbackHttpServer().Serve("x", "oops", 404, "text/plain");
        using var host = TestHost.Create();
        var req = HttpGet.Start(server.Url("x"), 2f, followRedirects: false);
        host.StepUntilReal(() => req.IsDone, 5f);
        // Redirects are switched off here as well, so the false in the middle shows that
        // RedirectRefused depends on the status and not just on the option.
        Assert.Equal((false, false, 404), (req.Succeeded, req.RedirectRefused, req.StatusCode));
    }

    [Fact]
    public void An_unknown_path_of_the_loopback_server_is_a_404()
    {
        using var server = new LoopbackHttpServer();
        using var host = TestHost.Create();
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.Fetch(server.Url("PROD/7/Huawei.json"), 2f);
        host.StepUntilReal(() => f.Finished, 5f);
        Assert.Equal(new[] { "HTTP/1.1 404 Not Found" }, f.err);
    }

    [Theory]
    [InlineData("application/json; charset=utf-8", false)]
    [InlineData("text/plain; charset=iso-8859-1", false)] // a wrong label does not garble it
    [InlineData("application/octet-stream", true)]         // nor does a byte-order mark
    public void The_body_is_read_as_utf8(string contentType, bool bom)
    {
        // Mixes characters of two bytes (é) and three bytes (€ and the Chinese text) in UTF-8.
        // Decoded as iso-8859-1, é alone would become two characters and the comparison would
        // fail.
        const string text = "{\"msg\":\"欢迎您进入《Kestrix》\",\"e\":\"é€\"}";
        var bytes = Encoding.UTF8.GetBytes(text);
        // The mark goes in front of the bytes but not into the expected text, so the reader has to
        // drop it.
        if (bom) bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray();
        using var server = new LoopbackHttpServer().Serve("t", new LoopbackResponse { Body = bytes, ContentType = contentType });
        using var host = TestHost.Create();
        var req = HttpGet.Start(server.Url("t"), 2f);
        host.StepUntilReal(() => req.IsDone, 5f);
        Assert.True(req.Succeeded, req.Error);
        Assert.Equal(text, req.Text);
    }

    [Fact]
    public void A_refused_connection_fails_quickly_without_waiting_for_the_time_out()
    {
        int port;
        using (var s = new LoopbackHttpServer()) port = s.Port; // closed again: nothing listens there
        using var host = TestHost.Create();
        var watch = Stopwatch.StartNew();
        // The 20 s time-out is longer than the 10 s of stepping, so a request that is done within
        // the limit cannot have ended by timing out.
        var req = HttpGet.Start($"http://127.0.0.1:{port}/x", 20f);
        host.StepUntilReal(() => req.IsDone, 10f);
        Assert.False(req.Succeeded);
        Assert.False(req.TimedOut);
        Assert.StartsWith("Cannot connect", req.Error);
        Assert.True(watch.Elapsed.TotalSeconds < 10);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_bad_address_fails_at_once_instead_of_throwing(string url)
    {
        // No host is created and nothing is stepped: the request must already be done when Start
        // returns.
        var req = HttpGet.Start(url, 2f);
        Assert.True(req.IsDone);
        Assert.False(req.Succeeded);
        Assert.StartsWith("Invalid URL", req.Error);
    }

    [Fact]
    public void A_routine_waits_on_the_request_and_a_deactivated_owner_gets_no_callback()
    {
        // The 300 ms delay leaves time to step once and deactivate the owner before the answer
        // arrives.
        using var server = new LoopbackHttpServer().Serve("slow", new LoopbackResponse
        {
            Body = Encoding.UTF8.GetBytes("late"),
            Delay = TimeSpan.FromMilliseconds(300),
        });
        using var host = TestHost.Create();
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.Fetch(server.Url("slow"), 2f);
        host.Step();
        f.GameObject.SetActive(false);
        // A second request for the same page, with no owner, serves as the timer. It starts later
        // and waits equally long, so when it is done the first answer is due too; three more steps
        // give a wrong callback the chance to run.
        var probe = HttpGet.Start(server.Url("slow"), 2f);
        host.StepUntilReal(() => probe.IsDone, 5f).Step(3);
        Assert.Equal("late", probe.Text);
        Assert.False(f.Finished);
    }

    [Fact]
    public void Query_values_reach_the_server_decoded_and_whole()
    {
        using var server = new LoopbackHttpServer().Serve("idCard/chkByNormal", "{}");
        using var host = TestHost.Create();
        // Holds a space, an ampersand and an equals sign besides the Chinese characters. If the
        // ampersand were not escaped, the server would see a third key, x, and a shortened name.
        string name = "张 三&x=1";
        var req = HttpGet.Start(server.Url("idCard/chkByNormal") + "?name=" + Uri.EscapeDataString(name) + "&idNumber=11010", 2f);
        host.StepUntilReal(() => req.IsDone, 5f);
        var seen = server.Requests.Single();
        Assert.Equal(new[] { "name", "idNumber" }, seen.QueryKeys);
        Assert.Equal(name, seen.Query["name"]);
    }
}
