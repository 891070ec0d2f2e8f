using System.Net.Http.Headers;
using System.Text;

namespace Zindlepop.Engine;

/// <summary>
/// An HTTP request that runs off the main thread. Frame routines yield on <see cref="SendWebRequest"/>
/// (or poll <see cref="isDone"/>); results are read on the main thread once it is done.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        // A busy server may take a moment to refuse; the body goes out anyway once this has passed.
        Expect100ContinueTimeout = TimeSpan.FromSeconds(3),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Bodies above this size are sent only once the server has said go ahead ("Expect: 100-continue"). A server
    /// that refuses a request without reading its body (not signed in, too many uploads, too large) closes the
    /// connection under a client still sending it, and the refusal would arrive as a broken connection.
    /// </summary>
    public const int ContinueAboveBytes = 64 * 1024;

    readonly List<KeyValuePair<string, string>> _headers = new();
    volatile bool _done;
    long _sent, _received, _uploadTotal, _downloadTotal;
    CancellationTokenSource _cts;

    public string url { get; }
    public string method { get; }
    /// <summary>Raw request body (null for none).</summary>
    public byte[] uploadData { get; set; }
    public string contentType { get; set; }
    public int timeout { get; set; } = 30;

    public bool isDone => _done;
    public long responseCode { get; private set; }
    /// <summary>Transport or HTTP error text; null on a 2xx answer.</summary>
    public string error { get; private set; }
    public byte[] downloadedBytes { get; private set; }
    public string text => downloadedBytes == null ? null : Encoding.UTF8.GetString(downloadedBytes);
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = new Dictionary<string, string>();
    public float uploadProgress => _uploadTotal <= 0 ? (_done ? 1f : 0f) : System.Math.Clamp((float)Interlocked.Read(ref _sent) / _uploadTotal, 0f, 1f);
    public float downloadProgress => _done ? 1f : _downloadTotal <= 0 ? 0f : System.Math.Clamp((float)Interlocked.Read(ref _received) / _downloadTotal, 0f, 1f);
    public IReadOnlyList<KeyValuePair<string, string>> requestHeaders => _headers;

    /// <summary>Called for every request sent (tests record the wire format here).</summary>
    public static event Action<WebRequest> Sending;

    public WebRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public static WebRequest Get(string url) => new(url, "GET");
    public static WebRequest Delete(string url) => new(url, "DELETE");

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new(url, "POST") { uploadData = body == null ? null : Encoding.UTF8.GetBytes(body), contentType = contentType };

    public static WebRequest Post(string url, byte[] body, string contentType = "application/json") =>
        new(url, "POST") { uploadData = body, contentType = contentType };

    /// <summary>Headers are sent in the order they were set; setting one again replaces its value in place.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("header name is empty");
        if ((value ?? "").IndexOfAny(new[] { '\r', '\n' }) >= 0) throw new ArgumentException($"header '{name}' holds a line break");
        int i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _headers[i] = new(name, value ?? "");
        else _headers.Add(new(name, value ?? ""));
    }

    public string GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Starts the request; the returned operation finishes with it.</summary>
    public WebRequestOperation SendWebRequest()
    {
        var op = new WebRequestOperation(this);
        Sending?.Invoke(this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Complete(0, $"Cannot connect to destination host: bad address '{url}'", null);
            return op;
        }
        _cts = new CancellationTokenSource(TimeSpan.FromSeconds(System.Math.Max(1, timeout)));
        _ = Task.Run(() => RunAsync(uri, _cts.Token));
        return op;
    }

    async Task RunAsync(Uri uri, CancellationToken ct)
    {
        try
        {
            using var req = new HttpRequestMessage(new HttpMethod(method), uri);
            if (uploadData != null)
            {
                _uploadTotal = uploadData.Length;
                var content = new ProgressContent(uploadData, n => Interlocked.Add(ref _sent, n));
                if (!string.IsNullOrEmpty(contentType)) content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
                req.Content = content;
                if (uploadData.Length > ContinueAboveBytes) req.Headers.ExpectContinue = true;
            }
            foreach (var (k, v) in _headers)
            {
                if (k.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    if (req.Content != null) req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(v);
                    continue;
                }
                if (!req.Headers.TryAddWithoutValidation(k, v)) req.Content?.Headers.TryAddWithoutValidation(k, v);
            }
            using var resp = await s_client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            _downloadTotal = resp.Content.Headers.ContentLength ?? 0;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(",", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            responseHeaders = headers;
            using var ms = new MemoryStream();
            await using (var s = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
            {
                var buf = new byte[16384];
                int n;
                while ((n = await s.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
                {
                    ms.Write(buf, 0, n);
                    Interlocked.Add(ref _received, n);
                }
            }
            int code = (int)resp.StatusCode;
            Complete(code, code is >= 200 and < 300 ? null : $"HTTP/1.1 {code} {resp.ReasonPhrase}", ms.ToArray());
        }
        catch (OperationCanceledException)
        {
            Complete(0, "Request timeout", null);
        }
        catch (Exception e)
        {
            // Any failure ends the request: an exception left in this task would keep isDone false for ever.
            Complete(0, "Cannot connect to destination host: " + e.Message, null);
        }
    }

    void Complete(long code, string err, byte[] body)
    {
        responseCode = code;
        error = err;
        downloadedBytes = body;
        _done = true;
    }

    /// <summary>Decodes the answer as a picture (null when it is not one).</summary>
    public Texture2D GetTexture() => downloadedBytes == null ? null : Texture2D.FromPng(downloadedBytes);

    public void Abort() => _cts?.Cancel();
    public void Dispose() => _cts?.Dispose();

    sealed class ProgressContent : HttpContent
    {
        readonly byte[] _data;
        readonly Action<int> _progress;
        public ProgressContent(byte[] data, Action<int> progress) { _data = data; _progress = progress; }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext context)
        {
            const int chunk = 64 * 1024;
            for (int off = 0; off < _data.Length; off += chunk)
            {
                int n = System.Math.Min(chunk, _data.Length - off);
                await stream.WriteAsync(_data.AsMemory(off, n)).ConfigureAwait(false);
                _progress(n);
            }
        }

        protected override bool TryComputeLength(out long length) { length = _data.Length; return true; }
    }
}

public sealed class WebRequestOperation : CustomYieldInstruction
{
    public WebRequest webRequest { get; }
    internal WebRequestOperation(WebRequest r) { webRequest = r; }
    public bool isDone => webRequest.isDone;
    public override bool keepWaiting => !webRequest.isDone;
}
