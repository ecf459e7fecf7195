/*
 * Answers HTTP requests on loopback with scripted replies and records what it was asked. A test
 * stores an `Answer` per path with `Set`; for each connection `Serve` reads one request, records
 * it in `_seen` and `_counts`, and hands the matching answer to `Respond`, which writes it in the
 * way its mode demands. Each connection carries one request, as the reply says with "Connection:
 * close". The shared state is held in concurrent collections and interlocked counters, because
 * tests read it while connections are being served. Waits and socket calls take the `_stop` token,
 * so cancelling it ends them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilezoo.Framework.Tests.Web;

/// <summary>
/// A loopback HTTP server on a bare socket, so a test decides every byte: the status, each header,
/// the body, and the faults a real network has (no answer at all, a body cut short, a slow trickle,
/// redirects). Each path has its own answer; requests are counted per path, and the most answered at
/// once is kept.
/// </summary>
public sealed class FaultServer : LoopbackServer
{
    public enum EMode
    {
        NORMAL,

        /// <summary>Reads the request and never answers.</summary>
        STALL,

        /// <summary>Announces the whole length, sends half the body and closes.</summary>
        CUT_SHORT,

        /// <summary>Sends the body a byte at a time, <see cref="Answer.TrickleDelayMs"/> apart.</summary>
        TRICKLE,
    }

    /// <summary>
    /// A null `Body` is sent as an empty one. Content-Length and Connection are added by `Respond`,
    /// so `Headers` should not name them again.
    /// </summary>
    public sealed record Answer(int Status = 200, byte[]? Body = null, EMode Mode = EMode.NORMAL, int TrickleDelayMs = 0, int DelayMs = 0, params (string Name, string Value)[] Headers)
    {
        public static Answer Text(string body, params (string, string)[] headers) => new(200, Encoding.UTF8.GetBytes(body), EMode.NORMAL, 0, 0, headers);

        public static Answer Redirect(string location, int status = 302) => new(status, Array.Empty<byte>(), EMode.NORMAL, 0, 0, ("Location", location));
    }

    /// <summary>
    /// `Head` is the request line and the headers as received, without the blank line that ends
    /// them.
    /// </summary>
    public sealed record Seen(string Method, string Path, string Head, string Body);

    private readonly ConcurrentDictionary<string, Answer> _answers = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private readonly ConcurrentQueue<Seen> _seen = new();
    private int _busy;
    private int _maxBusy;

    /// <summary>When set, every answer waits for a release first.</summary>
    public SemaphoreSlim? _pGate { get; set; }

    public int _pMaxBusy => Volatile.Read(ref _maxBusy);

    public int _pBusy => Volatile.Read(ref _busy);

    public IReadOnlyCollection<Seen> _pSeen => _seen;

    public string Url(string path) => _pBaseUrl + path;

    /// <summary>
    /// Replaces an earlier answer for the path but leaves its count alone, so a test can change the
    /// content and keep counting. A path that was never set is answered with 404.
    /// </summary>
    public string Set(string path, Answer answer)
    {
        _answers[path] = answer;
        return Url(path);
    }

    public int Count(string path) => _counts.TryGetValue(path, out int n) ? n : 0;

    protected override async Task Serve(NetworkStream stream)
    {
        var received = new List<byte>();
        byte[] buffer = new byte[4096];
        int headEnd;
        // A head can arrive in several pieces, so reading goes on until the blank line is there. A
        // client that closes before that is neither recorded nor counted.
        while ((headEnd = IndexOfHeadEnd(received)) < 0)
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            if (n <= 0) return;
            received.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        string head = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray());
        int length = ContentLength(head);
        // The 4 is the length of the blank-line separator after the head. If the client closes
        // early, the part of the body that came is still recorded.
        while (received.Count < headEnd + 4 + length)
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            if (n <= 0) break;
            received.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        string body = Encoding.UTF8.GetString(received.GetRange(headEnd + 4, Math.Max(0, received.Count - headEnd - 4)).ToArray());
        string[] requestLine = head.Split("\r\n")[0].Split(' ');
        // From "GET /ok HTTP/1.1" this takes "/ok". A query string stays part of the path, so it
        // must also be part of the key given to `Set` and `Count`.
        string path = requestLine.Length > 1 ? requestLine[1] : "/";
        // Recorded before answering, so stalled and cut-off requests count too.
        _seen.Enqueue(new Seen(requestLine[0], path, head, body));
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        int busy = Interlocked.Increment(ref _busy);
        // Raises the maximum without a lock. If another connection changes it between the read and
        // the exchange, the exchange does nothing and the loop looks again: with 2 against a
        // maximum that has just become 3, it stops and leaves the 3.
        for (int seen = Volatile.Read(ref _maxBusy); busy > seen; seen = Volatile.Read(ref _maxBusy))
        {
            Interlocked.CompareExchange(ref _maxBusy, busy, seen);
        }
        try
        {
            await Respond(stream, _answers.TryGetValue(path, out Answer? a) ? a : new Answer(404, Encoding.UTF8.GetBytes("no such path")));
        }
        finally
        {
            // In a finally block so that a hang-up, a failed write or a cancelled wait also brings
            // `_pBusy` back down.
            Interlocked.Decrement(ref _busy);
        }
    }

    private async Task Respond(NetworkStream stream, Answer a)
    {
        // Handled before the gate and the delay, so a stalled answer uses up no release.
        if (a.Mode == EMode.STALL)
        {
            // Silent until the client hangs up.
            byte[] scratch = new byte[256];
            while (await stream.ReadAsync(scratch, _stop.Token) > 0)
            {
            }
            return;
        }
        if (_pGate != null) await _pGate.WaitAsync(_stop.Token);
        if (a.DelayMs > 0) await Task.Delay(a.DelayMs, _stop.Token);
        byte[] body = a.Body ?? Array.Empty<byte>();
        var head = new StringBuilder("HTTP/1.1 " + a.Status + " " + Reason(a.Status) + "\r\n");
        foreach ((string name, string value) in a.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        // The full length is announced in every mode; that is how a client can tell that a
        // `CUT_SHORT` body is incomplete.
        head.Append("Content-Length: ").Append(body.Length).Append("\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
        switch (a.Mode)
        {
            case EMode.CUT_SHORT:
                // Integer division: 4000 bytes send 2000, and a one-byte body sends nothing. An
                // empty body cannot be cut short.
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                return;
            case EMode.TRICKLE:
                for (int i = 0; i < body.Length; i++)
                {
                    await stream.WriteAsync(body.AsMemory(i, 1), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    // No pause after the last byte, so n bytes take n - 1 delays.
                    if (i < body.Length - 1) await Task.Delay(a.TrickleDelayMs, _stop.Token);
                }
                return;
            default:
                await stream.WriteAsync(body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                return;
        }
    }

    /// <summary>
    /// Tests find these phrases in the client's error text, such as "404 Not Found", so a new
    /// status that a test names needs its own entry.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    /// <summary>
    /// Returns the index where the blank line starts, or -1. It searches from the beginning each
    /// time, so a separator split over two reads is still found.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        }
        return -1;
    }

    /// <summary>
    /// 15 is the length of "Content-Length:". A missing or unreadable value gives 0, which makes
    /// `Serve` expect no body.
    /// </summary>
    private static int ContentLength(string head)
    {
        foreach (string line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase) && int.TryParse(line.AsSpan(15).Trim(), out int n)) return n;
        }
        return 0;
    }

}
