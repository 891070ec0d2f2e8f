/*
 * Tests WebRequest against an HttpListener that runs in the same process. The constructor starts
 * the listener and the Serve loop on a background task, which records each request in _seen and
 * answers according to its path. Run starts a request as a coroutine and steps the engine frame by
 * frame until the coroutine reports that it is done, so tests can check the outcome straight
 * afterwards.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zindlepop.Engine.Tests;

/// <summary>Requests against a small server on loopback, polled by a frame routine.</summary>
public class WebRequestTests : EngineTest
{
    readonly HttpListener _listener = new();
    readonly string _base;
    readonly List<(string method, string path, List<string> headers, byte[] body)> _seen = new();

    public WebRequestTests()
    {
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    static int FreePort()
    {
        // Port 0 asks the system to pick an unused port. The probe is stopped again so that the
        // HTTP listener can bind to that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener in Dispose makes the pending wait throw, which is how this
            // loop normally ends.
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            var headers = ctx.Request.Headers.AllKeys.Select(k => k + ": " + ctx.Request.Headers[k]).ToList();
            // Recorded before the answer is sent, so a test whose request has finished finds its
            // entry here. The lock is needed because this loop runs off the test's thread.
            lock (_seen) _seen.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, ms.ToArray()));
            var path = ctx.Request.Url.AbsolutePath;
            if (path == "/slow") await Task.Delay(300);
            ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
            // "/echo" returns the received body, which lets a test compare what arrived with what
            // it sent; other paths get a fixed JSON answer.
            var answer = Encoding.UTF8.GetBytes(path == "/echo" ? Encoding.UTF8.GetString(ms.ToArray()) : "{\"code\":200}");
            ctx.Response.ContentLength64 = answer.Length;
            await ctx.Response.OutputStream.WriteAsync(answer);
            ctx.Response.Close();
        }
    }

    public override void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        base.Dispose();
    }

    sealed class Poller : MonoBehaviour
    {
        public WebRequest Request;
        public int FramesWaited;
        public bool Done;
        public IEnumerator Send(WebRequest r)
        {
            Request = r;
            var op = r.SendWebRequest();
            // Yields once per frame instead of waiting, so FramesWaited counts the frames that ran
            // while the request was in flight.
            while (!op.isDone) { FramesWaited++; yield return null; }
            Done = true;
        }
    }

    Poller Run(WebRequest r, int maxFrames = 2000)
    {
        var p = new GameObject("net").AddComponent<Poller>();
        p.StartCoroutine(p.Send(r));
        // The short sleep gives the network time to work between frames. With 2000 frames the
        // limit is at least two seconds, after which the assertion fails instead of hanging.
        for (int i = 0; i < maxFrames && !p.Done; i++) { Host.RunFrame(); Thread.Sleep(1); }
        Assert.True(p.Done, "request did not finish");
        return p;
    }

    [Fact]
    public void PostSendsHeadersInOrderAndTheRawBody()
    {
        // The "é" takes two bytes in UTF-8, so the echoed text matches only if encoding and
        // decoding agree.
        var r = WebRequest.Post(_base + "echo", "{\"name\":\"Duck\",\"é\":1}");
        r.SetRequestHeader("Authorization", "Bearer ");
        r.SetRequestHeader("AppID", "");
        r.SetRequestHeader("AppVersion", "EN");
        Run(r);
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.error);
        Assert.Equal("{\"name\":\"Duck\",\"é\":1}", r.text);
        Assert.Equal(1f, r.uploadProgress);
        var seen = _seen.Single();
        Assert.Equal("POST", seen.method);
        // The HTTP stack adds headers of its own, so only the three set here are kept. Their
        // names, the part before the colon, are then compared in order.
        var ours = seen.headers.Where(h => h.StartsWith("Authorization") || h.StartsWith("AppID") || h.StartsWith("AppVersion")).ToList();
        Assert.Equal(new[] { "Authorization: Bearer", "AppID: ", "AppVersion: EN" }.Select(s => s.Split(':')[0]), ours.Select(s => s.Split(':')[0]));
    }

    [Fact]
    public void ASlowAnswerNeverBlocksAFrame()
    {
        var p = Run(WebRequest.Get(_base + "slow"));
        // The server holds its answer for 300 ms; if sending blocked the frame, hardly any frames
        // would be counted.
        Assert.True(p.FramesWaited > 5, $"only {p.FramesWaited} frames passed while the server waited 300 ms");
        Assert.Equal("{\"code\":200}", p.Request.text);
    }

    [Theory]
    [InlineData("missing", 404)]
    public void HttpErrorsCarryTheirCode(string path, int code)
    {
        var r = WebRequest.Delete(_base + path);
        Run(r);
        Assert.Equal(code, r.responseCode);
        Assert.Contains(code.ToString(), r.error);
        // Single also fails if the request reached the server more than once.
        Assert.Equal("DELETE", _seen.Single().method);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/nothing-listens")]
    [InlineData("ftp://example/file")]
    [InlineData("not a url")]
    public void UnreachableOrBadAddressesFailCleanly(string url)
    {
        var r = WebRequest.Get(url);
        // Covers a port with no listener, a scheme other than HTTP and text that is no address.
        // Each must still finish, with code 0 and no text, rather than throw or leave Run waiting.
        Run(r);
        Assert.Equal(0, r.responseCode);
        Assert.StartsWith("Cannot connect", r.error);
        Assert.Null(r.text);
    }

    [Fact]
    public void ARequestThatCannotBeBuiltStillFinishes()
    {
        // An empty method name is refused by the HTTP stack with an ArgumentException.
        var r = new WebRequest(_base + "echo", "");
        Run(r);
        Assert.Equal(0, r.responseCode);
        Assert.StartsWith("Cannot connect", r.error);
        // The failure must come before anything is sent, so the server has seen no request.
        Assert.Empty(_seen);
    }

    /// <summary>
    /// A line break inside a value would start a second header line. The exception comes from
    /// SetRequestHeader itself, before any sending.
    /// </summary>
    [Fact]
    public void HeadersWithLineBreaksAreRefused() =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get(_base).SetRequestHeader("X", "a\r\nEvil: 1"));
}
