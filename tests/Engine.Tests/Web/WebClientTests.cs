/*
 * Tests WebClient against a real HTTP server on the loopback address. EchoServer answers with the
 * method, content type, authorization header and body it received, so a test can check the whole
 * request from the reply text. Requests finish only while the world runs frames, so tests start
 * one and then call RunUntil, which pumps frames on the test's own thread.
 */
using System.Collections;
using System.Net;
using System.Text;
using CashCircuit.Engine;
using CashCircuit.TestPorts;

namespace CashCircuit.Engine.Tests.Web;

/// <summary>A loopback HTTP server that echoes what it received.</summary>
sealed class EchoServer : IDisposable
{
    readonly HttpListener _listener;
    public string Url { get; }
    public EchoServer()
    {
        (_listener, var port) = LoopbackPorts.StartHttpListener();
        Url = $"http://127.0.0.1:{port}/";
        // The loop runs unawaited beside the test; its first wait for a request hands control back
        // to the constructor.
        _ = Loop();
    }
    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how Dispose ends the
            // loop.
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            using var reader = new StreamReader(ctx.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            if (ctx.Request.Url!.AbsolutePath == "/slow") await Task.Delay(2000);
            // Cutting at the semicolon drops the random multipart boundary, so the reply can be
            // compared as fixed text.
            var reply = $"{ctx.Request.HttpMethod} {ctx.Request.ContentType?.Split(';')[0]} auth={ctx.Request.Headers["Authorization"]} {body}";
            ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/fail" ? 500 : 200;
            var bytes = Encoding.UTF8.GetBytes(reply);
            // A client that aborted may be gone by now. The failed write is swallowed so that the
            // loop can take the next request.
            try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); } catch { }
        }
    }
    public void Dispose() { _listener.Stop(); _listener.Close(); }
}

public sealed class WebClientTests : IDisposable
{
    readonly EchoServer _server = new();
    readonly World _world = new();
    readonly WebClient _web;
    public WebClientTests() { _web = new WebClient(_world.MainThread, _world.Log); _web.DefaultHeaders["Authorization"] = "Bearer s3cret"; }
    public void Dispose() { _web.Dispose(); _server.Dispose(); }

    /// <summary>
    /// Gives up after ten seconds without failing, so callers must assert the outcome themselves
    /// afterwards.
    /// </summary>
    void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until) { _world.RunFrame(0.02f); Thread.Sleep(2); }
    }

    [Fact]
    public void A_form_post_completes_on_the_main_thread_between_frames()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        var r = _web.PostForm(_server.Url + "dev/login", new Dictionary<string, string> { ["username"] = "a b&c", ["password"] = "ü" });
        r.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Gives the reply time to arrive while no frame runs, so IsDone can only still be false
        // because completion waits for the loop.
        Thread.Sleep(300);
        Assert.False(r.IsDone); // nothing completes until the frame loop drains the queue
        RunUntil(() => r.IsDone);
        Assert.True(r.Succeeded);
        Assert.Equal(mainThread, completedOn);
        // The space becomes +, the ampersand %26, and ü its two UTF-8 bytes, %C3%BC.
        Assert.Equal("POST application/x-www-form-urlencoded auth=Bearer s3cret username=a+b%26c&password=%C3%BC", r.Text);
    }

    sealed class Waiter : Behaviour { }

    [Fact]
    public void A_routine_waits_on_a_request_and_multipart_and_errors_are_reported()
    {
        var b = _world.CreateObject("w").AddBehaviour<Waiter>();
        WebRequest? seen = null;
        IEnumerator Step()
        {
            var req = _web.PostMultipart(_server.Url + "fail", new Dictionary<string, string> { ["user_id"] = "7" },
                new[] { new FormFile("file", "qr.png", new byte[] { 137, 80, 78, 71 }, "image/png") });
            yield return req;
            // Set only after the yield resumes, so a non-null value proves the routine waited for
            // the request.
            seen = req;
        }
        b.StartRoutine(Step());
        RunUntil(() => seen != null);
        Assert.NotNull(seen);
        // A 500 is still an answer: GotResponse is true while Succeeded is false. The refused
        // connection below has neither.
        Assert.True(seen!.GotResponse);
        Assert.False(seen.Succeeded);
        Assert.Equal(500, seen.StatusCode);
        Assert.StartsWith("POST multipart/form-data", seen.Text);

        var refused = _web.Get("http://127.0.0.1:1/nothing-listens");
        RunUntil(() => refused.IsDone);
        Assert.False(refused.GotResponse);
        Assert.Contains("connection failed", refused.Error);
    }

    [Fact]
    public void An_aborted_request_never_runs_its_handler()
    {
        bool handled = false;
        var r = _web.Get(_server.Url + "slow");
        r.Completed += _ => handled = true;
        // No frame has run since the request was made, so the handler cannot have fired before the
        // abort.
        r.Abort();
        RunUntil(() => r.IsDone);
        Assert.True(r.IsDone);
        Assert.True(r.Aborted);
        Assert.False(handled);
    }
}
