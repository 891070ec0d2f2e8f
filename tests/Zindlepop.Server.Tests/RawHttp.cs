/*
 * Sends a POST over a plain TCP socket, so a test controls the declared length and the timing of
 * each piece. StartAsync connects, starts a background reader and writes the headers; the test
 * then calls SendAsync as often as it likes and collects the result with AnswerAsync. The reader
 * stops when the answer is complete or the connection ends, and works out the status and body by
 * hand.
 */
using System.Net.Sockets;
using System.Text;

namespace Zindlepop.Server.Tests;

/// <summary>
/// One HTTP/1.1 request over a bare socket, written at the pace a test chooses: how a hostile client
/// trickles a body or sends more than it may. The answer is read while the body is still going out.
/// </summary>
public sealed class RawRequest : IAsyncDisposable
{
    readonly TcpClient _tcp;
    readonly NetworkStream _stream;
    readonly Task<(int Status, string Body)> _answer;

    RawRequest(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        // Started last, because the reader uses _stream at once.
        _answer = Task.Run(ReadAnswerAsync);
    }

    /// <summary>
    /// contentLength is only declared, never compared with what is sent, so a test may send less or
    /// more. head is the first piece of the body and goes out together with the headers.
    /// </summary>
    public static async Task<RawRequest> StartAsync(string baseUrl, string path, string bearer, long contentLength, string head = "")
    {
        var uri = new Uri(baseUrl);
        var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var request = new RawRequest(tcp);
        var headers = $"POST /{path} HTTP/1.1\r\nHost: {uri.Authority}\r\nAuthorization: Bearer {bearer}\r\n" +
                      $"Content-Type: application/json\r\nContent-Length: {contentLength}\r\n\r\n{head}";
        await request.SendAsync(Encoding.ASCII.GetBytes(headers));
        return request;
    }

    /// <summary>False once the server has closed the connection.</summary>
    public async Task<bool> SendAsync(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            await _stream.WriteAsync(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Also true when the connection ended without an answer.
    /// </summary>
    public bool Answered => _answer.IsCompleted;

    /// <summary>The status and body; status 0 when the connection ended without an answer.</summary>
    public async Task<(int Status, string Body)> AnswerAsync(TimeSpan guard)
    {
        // The guard limits the wait only; the reader keeps running after a timeout.
        var done = await Task.WhenAny(_answer, Task.Delay(guard));
        Assert.True(done == _answer, $"no answer within {guard.TotalSeconds} s");
        return await _answer;
    }

    async Task<(int, string)> ReadAnswerAsync()
    {
        var got = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await _stream.ReadAsync(buffer);
                if (n == 0) break;
                got.Write(buffer, 0, n);
                // A kept-alive connection stays open after the answer, so waiting for a read of 0
                // bytes could hang.
                if (Complete(got.ToArray())) break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        var text = Encoding.UTF8.GetString(got.ToArray());
        // "HTTP/1.1 " takes 9 characters and the status the next 3, hence the minimum of 12.
        if (!text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) || text.Length < 12) return (0, text);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (split < 0) return (int.Parse(text.AsSpan(9, 3)), "");
        var body = text[(split + 4)..];
        return (int.Parse(text.AsSpan(9, 3)), Chunked(text[..split]) ? Unchunk(body) : body);
    }

    static bool Chunked(string head) =>
        head.Split("\r\n").Any(h => h.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase) && h.Contains("chunked"));

    /// <summary>
    /// For "5\r\nhello\r\n0\r\n\r\n", eol is 1 and size 5, so "hello" is copied from index 3 and at
    /// moves to 10, where size 0 ends the loop.
    /// </summary>
    static string Unchunk(string body)
    {
        var sb = new StringBuilder();
        int at = 0;
        while (at < body.Length)
        {
            var eol = body.IndexOf("\r\n", at, StringComparison.Ordinal);
            if (eol < 0) break;
            // Chunk sizes are hexadecimal, and anything after a semicolon is an extension.
            var size = Convert.ToInt32(body[at..eol].Split(';')[0].Trim(), 16);
            if (size == 0) break;
            sb.Append(body, eol + 2, Math.Min(size, body.Length - eol - 2));
            at = eol + 2 + size + 2;
        }
        return sb.ToString();
    }

    static bool Complete(byte[] data)
    {
        // ASCII decoding gives one character per byte, so split can be used with data.Length
        // below.
        var text = Encoding.ASCII.GetString(data);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (split < 0) return false;
        var head = text[..split];
        if (Chunked(head)) return text.EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal);
        var length = head.Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // "Content-Length:" is 15 characters. With neither a length nor chunks the answer counts
        // as unfinished, and reading goes on until the connection closes.
        return length != null && data.Length - split - 4 >= long.Parse(length[15..].Trim());
    }

    public ValueTask DisposeAsync()
    {
        // Closing the socket also ends a read still pending; the reader catches that error and
        // returns what it has.
        _tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
