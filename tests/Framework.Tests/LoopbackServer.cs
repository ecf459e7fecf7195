using System.Net;
using System.Net.Sockets;

namespace Tilezoo.Framework.Tests;

/// <summary>
/// A server on 127.0.0.1 and a free port, on a bare socket: it accepts connections and hands each to
/// <see cref="Serve"/>; disposing it stops listening and drops every connection. The network failures a
/// client causes while being served (resets, a stop) end that connection quietly.
/// </summary>
public abstract class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clients = new();

    protected LoopbackServer()
    {
        _listener.Start();
        _pBaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string _pBaseUrl { get; }

    /// <summary>Cancelled when the server is disposed.</summary>
    protected CancellationTokenSource _stop { get; } = new();

    /// <summary>Reads one request from the connection and answers it (or not).</summary>
    protected abstract Task Serve(NetworkStream stream);

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(client);
                _ = Task.Run(() => ServeClient(client));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private async Task ServeClient(TcpClient client)
    {
        try
        {
            await Serve(client.GetStream());
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (TcpClient c in _clients) c.Dispose();
        }
        _stop.Dispose();
        GC.SuppressFinalize(this);
    }
}
