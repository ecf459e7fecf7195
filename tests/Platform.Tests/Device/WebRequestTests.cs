/*
 * Runs WebRequest against loopback servers, a silent socket, a closed port and local files, so no
 * outside network is needed. Most tests build a server with a handler, create a request, call Send
 * and let StepUntilDone run frames until the outcome can be read. Handlers run on the server's
 * pool threads, while completion callbacks are expected on the thread that steps the host.
 * Failures are reported through the request's result and error text, not through exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Device;

public sealed class WebRequestTests : DeviceTest
{
    /// <summary>
    /// Writes a whole response but does not close it; LoopbackServer does that once the handler
    /// ends. Status and length go first because they can no longer change once the body has
    /// started. The length counts UTF-8 bytes, which can exceed the number of characters.
    /// </summary>
    private static async Task Answer(HttpListenerContext c, int code, string body)
    {
        c.Response.StatusCode = code;
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
    }

    [Fact]
    public void A_get_sends_its_headers_and_gets_code_headers_and_body_on_the_main_thread()
    {
        using var server = new LoopbackServer(c =>
        {
            // Headers must be added before Answer writes the body, as the first write sends them.
            c.Response.AddHeader("X-Zoo", "penguin");
            c.Response.AddHeader("Cache-Control", "max-age=60");
            // Echoes the request header and the raw query, so the body shows what really went over
            // the wire.
            return Answer(c, 200, "hello " + c.Request.Headers["X-Keeper"] + " " + c.Request.Url!.Query);
        });
        // Unescaped, the '&' would begin a second query parameter; escaped, the value travels as
        // a%20b%26c.
        var request = WebRequest.Get(server._pUrl + "time?q=" + WebRequest.EscapeURL("a b&c"));
        Assert.True(request.SetRequestHeader("X-Keeper", "sam"));
        int callbackThread = -1;
        int calls = 0;
        request.Send(r =>
        {
            calls++;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        StepUntilDone(request);

        Assert.Equal(1, calls);
        // The test's thread is the one that steps the host, so equal ids show that the callback
        // did not run on a pool thread.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.Equal(EWebRequestResult.SUCCESS, request._pResult);
        Assert.Null(request._pError);
        Assert.Equal(200, request._pResponseCode);
        Assert.Equal("hello sam ?q=a%20b%26c", request._pText);
        // Header lookup ignores case: the server sent "X-Zoo".
        Assert.Equal("penguin", request.GetResponseHeader("x-zoo"));
        Assert.NotNull(request.GetResponseHeader("date"));
        // Names are handed out upper-cased, so exact lookups in a copied map work too.
        Assert.Equal("max-age=60", new Dictionary<string, string>(request._pResponseHeaders)["CACHE-CONTROL"]);
        Assert.Equal(1f, request._pDownloadProgress);
    }

    [Fact]
    public void A_post_carries_its_body_and_content_type_and_a_form_is_url_encoded()
    {
        using var server = new LoopbackServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream);
            string body = await reader.ReadToEndAsync();
            await Answer(c, 201, c.Request.HttpMethod + "|" + c.Request.ContentType + "|" + body);
        });
        // A plain string body is sent as JSON, while a WebForm sets the form content type.
        var json = WebRequest.Post(server._pUrl, "{\"a\":1}");
        var form = WebRequest.Post(server._pUrl, new WebForm().AddField("name", "Mr Zebra").AddField("x", "1&2"));
        // Both requests are under way together; the frames stepped for the first one serve the
        // second as well.
        json.Send();
        form.Send();
        StepUntilDone(json);
        StepUntilDone(form);
        Assert.Equal(201, json._pResponseCode);
        Assert.Equal("POST|application/json|{\"a\":1}", json._pText);
        // A space becomes %20 rather than '+', and the '&' within a value becomes %26 so that it
        // cannot split the pair.
        Assert.Equal("POST|application/x-www-form-urlencoded|name=Mr%20Zebra&x=1%262", form._pText);
    }

    /// <summary>
    /// An error status still counts as an answer: the result is PROTOCOL_ERROR, the error holds the
    /// status line, and the body stays readable.
    /// </summary>
    [Theory]
    [InlineData(200, EWebRequestResult.SUCCESS, null)]
    [InlineData(404, EWebRequestResult.PROTOCOL_ERROR, "HTTP/1.1 404 Not Found")]
    [InlineData(500, EWebRequestResult.PROTOCOL_ERROR, "HTTP/1.1 500 Internal Server Error")]
    public void Response_codes_set_the_result_and_the_error_and_keep_the_body(int code, EWebRequestResult result, string? error)
    {
        using var server = new LoopbackServer(c => Answer(c, code, "body " + code));
        var request = WebRequest.Get(server._pUrl);
        request.Send();
        StepUntilDone(request);
        Assert.Equal(code, request._pResponseCode);
        Assert.Equal(result, request._pResult);
        Assert.Equal(error, request._pError);
        Assert.Equal("body " + code, request._pText);
    }

    [Fact]
    public void Progress_moves_as_the_body_arrives()
    {
        // Holds back the second half of the body until the test has looked at the progress.
        using var gate = new SemaphoreSlim(0);
        using var server = new LoopbackServer(async c =>
        {
            // Progress needs a declared total: 1000 of 2000 bytes gives 0.5. The flush below
            // pushes the first half out before the handler waits.
            c.Response.ContentLength64 = 2000;
            await c.Response.OutputStream.WriteAsync(new byte[1000]);
            await c.Response.OutputStream.FlushAsync();
            await gate.WaitAsync(TimeSpan.FromSeconds(10));
            await c.Response.OutputStream.WriteAsync(new byte[1000]);
        });
        var request = WebRequest.Get(server._pUrl);
        request.Send();
        // This wait steps no frames, so the byte count has to advance without the main thread.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (request._pDownloadedBytes < 1000 && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(2);
        Assert.Equal(0.5f, request._pDownloadProgress, 3);
        Assert.False(request._pIsDone);

        gate.Release();
        StepUntilDone(request);
        Assert.Equal(2000, request._pBytes.Length);
        Assert.Equal(1f, request._pDownloadProgress);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_abort_ends_a_request_at_once()
    {
        // Accepts connections but never writes a byte, so a request connects and then waits for an
        // answer that does not come.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted clients referenced until the end, so that no connection closes early
        // and turns the timeout into another error.
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await silent.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        string url = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/";
        try
        {
            var timed = WebRequest.Get(url);
            // Far below the 10 s limit of StepUntilDone, so the request's own timeout ends the
            // wait.
            timed._pTimeoutSeconds = 0.3f;
            timed.Send();
            StepUntilDone(timed);
            Assert.Equal(EWebRequestResult.CONNECTION_ERROR, timed._pResult);
            Assert.Equal("Request timeout", timed._pError);
            Assert.Equal(0, timed._pResponseCode);

            var aborted = WebRequest.Get(url);
            int calls = 0;
            aborted.Send(_ => calls++);
            aborted.Abort();
            // Checked before any further frame: Abort itself finishes the request.
            Assert.True(aborted._pIsDone);
            Assert.Equal("Request aborted", aborted._pError);
            // Extra frames would expose a second callback for the same request.
            Host.Step(3);
            Assert.Equal(1, calls);
        }
        finally
        {
            silent.Stop();
            foreach (TcpClient c in held) c.Dispose();
        }
    }

    [Fact]
    public void Unreachable_hosts_bad_urls_and_headers_with_line_breaks_fail_cleanly()
    {
        // Takes a free port and releases it again, leaving a port number where nothing listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var refused = WebRequest.Get("http://127.0.0.1:" + closedPort + "/");
        // Get accepts a malformed URL without throwing; the error shows up on the request once it
        // has been sent.
        var invalid = WebRequest.Get("not a url");
        // The line break would end this header and begin another one, so the value is refused with
        // false and a logged error.
        Assert.False(invalid.SetRequestHeader("X-Evil", "a\r\nHost: elsewhere"));
        refused.Send();
        invalid.Send();
        StepUntilDone(refused);
        StepUntilDone(invalid);
        Assert.Equal(EWebRequestResult.CONNECTION_ERROR, refused._pResult);
        Assert.StartsWith("Cannot connect to destination host", refused._pError);
        Assert.Equal("Invalid URL: not a url", invalid._pError);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[WebRequest] Refused request header 'X-Evil'"));
    }

    [Fact]
    public void A_file_url_reads_the_local_file()
    {
        Assert.True(DeviceFiles._pPersistent.WriteAllText("cache/a.txt", "local copy"));
        var found = WebRequest.Get("file://" + Path.Combine(DeviceFiles._pPersistentDataPath, "cache/a.txt"));
        var missing = WebRequest.Get("file://" + Path.Combine(DeviceFiles._pPersistentDataPath, "cache/none.txt"));
        found.Send();
        missing.Send();
        StepUntilDone(found);
        StepUntilDone(missing);
        // A file that was read reports 200 like a web answer, but without headers. A missing file
        // gives CONNECTION_ERROR, not a 404 protocol error.
        Assert.Equal(200, found._pResponseCode);
        Assert.Equal("local copy", found._pText);
        Assert.Empty(found._pResponseHeaders);
        Assert.Equal(EWebRequestResult.CONNECTION_ERROR, missing._pResult);
    }

    [Fact]
    public void Escaping_round_trips_text_that_a_url_cannot_hold()
    {
        string text = "a b&c=d/é?";
        // The é takes two UTF-8 bytes and so becomes two escapes, %C3%A9.
        Assert.Equal("a%20b%26c%3Dd%2F%C3%A9%3F", WebRequest.EscapeURL(text));
        Assert.Equal(text, WebRequest.UnEscapeURL(WebRequest.EscapeURL(text)));
        Assert.Equal("", WebRequest.EscapeURL(null));
    }
}
