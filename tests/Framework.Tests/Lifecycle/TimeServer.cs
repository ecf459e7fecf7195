using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilezoo.Framework.Tests.Lifecycle;

/// <summary>
/// A loopback HTTP server on 127.0.0.1 written on a bare socket, so a test decides every byte of the
/// "date" header (or leaves it out), the status code, and whether an answer comes at all.
/// </summary>
internal sealed class TimeServer : LoopbackServer
{
    private int _requests;

    public TimeServer(string? date)
    {
        _pDate = date;
        _pUrl = _pBaseUrl + "/time";
    }

    public string _pUrl { get; }

    /// <summary>The "date" header's text; none leaves the header out.</summary>
    public volatile string? _pDate;

    public volatile int _pStatus = 200;

    /// <summary>Read requests and never answer them.</summary>
    public volatile bool _pSilent;

    /// <summary>When set, each answer waits for a release.</summary>
    public SemaphoreSlim? _pGate;

    public int _pRequests => Volatile.Read(ref _requests);

    protected override async Task Serve(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            if (n <= 0) return;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        Interlocked.Increment(ref _requests);
        if (_pSilent)
        {
            await Task.Delay(Timeout.Infinite, _stop.Token);
            return;
        }
        if (_pGate != null) await _pGate.WaitAsync(_stop.Token);
        string date = _pDate is string d ? "Date: " + d + "\r\n" : "";
        string answer = "HTTP/1.1 " + _pStatus + " " + (_pStatus == 200 ? "OK" : "Unavailable") + "\r\n" + date + "Content-Length: 2\r\nConnection: close\r\n\r\nok";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

}
