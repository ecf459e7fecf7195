/*
 * Gives the device tests a way to wait for a web request and a real HTTP server on the loopback
 * address to send it to. A test builds LoopbackServer with a handler, aims a request at _pUrl and
 * calls StepUntilDone, which runs frames on the test's own thread while the server answers from
 * pool threads. The accept loop starts each handler in a task of its own, so one slow answer does
 * not hold up the next. Dispose stops the listener, and that ends the loop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Device;

/// <summary>An engine test that talks to the device services (its data folder is the test's own).</summary>
public abstract class DeviceTest : EngineTest
{
    protected string _pDataRoot => Folder;

    /// <summary>Steps frames in real time until the request is done (or 10 s pass).</summary>
    protected void StepUntilDone(WebRequest request, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!request._pIsDone && watch.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            // Gives the server and the socket work time between frames; the number of frames a
            // request takes therefore varies from run to run.
            Thread.Sleep(2);
        }
        Assert.True(request._pIsDone, "request did not finish: " + request);
    }
}

/// <summary>A loopback HTTP server on 127.0.0.1 that answers with the test's handler.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // Take a free port from the system, then listen on it.
        for (int attempt = 0; ; attempt++)
        {
            // Port 0 makes the system choose. The probe must let go of the port before the
            // listener can bind it, and another process may take it in between, hence the retries.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            // Failures at attempts 0 to 4 try a new port; a sixth one leaves the constructor as an
            // exception.
            try
            {
                _listener.Start();
                _pUrl = "http://127.0.0.1:" + port + "/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _loop = Task.Run(LoopAsync);
    }

    public string _pUrl { get; } = "";

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw, so this is the normal way
                // out.
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The client went away.
                }
                finally
                {
                    // Closing here completes the response, so handlers only write and never need
                    // to close.
                    try
                    {
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                    {
                    }
                }
            });
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
