/*
 * Runs download requests end to end against a real loopback server and checks what each request
 * reports, what it leaves in the cache folder and how often the server was asked. A typical test
 * registers an answer with `Set`, builds a request for the returned URL with `Make`, drives it
 * with `Run`, then reads the request's state next to the server's counts. The server is a field,
 * and xUnit builds a new instance of the class for each test, so answers and counts do not carry
 * over. Tests about freshness set `DeviceClock` first, because the age of a cached copy is judged
 * against it.
 */
using System.Text;
using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.Framework.Tests.Web.FaultServer;

namespace Tilezoo.Framework.Tests.Web;

/// <summary>Download requests against a real server on loopback: the cache, retries, and the faults of a network.</summary>
public sealed class DownloadRequestServerTests : WebTest
{
    /// <summary>
    /// The same instant as `SERVER_NOW`, in the form of an HTTP Date header. Change the two
    /// together: the cache test sends this text and expects it back as `SERVER_NOW` in
    /// `_pDownloadDate`.
    /// </summary>
    private const string DATE = "Wed, 01 May 2030 12:00:00 GMT";
    private static readonly DateTime SERVER_NOW = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly FaultServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_download_is_cached_with_its_headers_then_served_locally_while_fresh_then_fetched_again()
    {
        // With the clock at the moment the server puts in its Date header, the copy starts at age
        // zero and its 60 seconds run from here.
        DeviceClock.Set(SERVER_NOW);
        string url = _server.Set("/animals.txt", Answer.Text("zebra, lion", ("Date", DATE), ("Cache-Control", "max-age=60"), ("ETag", "\"v1\"")));

        DownloadRequest first = Make(url);
        Ends ends = Run(first);
        Assert.Equal((1, 0), (ends._successes, ends._failures));
        Assert.Equal(DownloadStatus.SUCCEEDED, first._pCurrentStatus);
        Assert.Equal(DownloadLocation.REMOTE, first._pDownloadLocation);
        Assert.Equal("zebra, lion", first._pResponseString);
        Assert.Equal("zebra, lion", ReadText(first.localFilePath));
        // The header file has one tab-indented line per header with CRLF between them and the
        // names in upper case. The quotes that belong to the ETag value are escaped, so "v1" is
        // stored with a backslash before each quote.
        string headerFile = ReadText(first._persistantHeaderInfoFilePath);
        Assert.StartsWith("{\r\n\t\"", headerFile);
        Assert.Contains("\t\"CACHE-CONTROL\":\"max-age=60\"", headerFile);
        Assert.Contains("\t\"ETAG\":\"\\\"v1\\\"\"", headerFile);
        Assert.EndsWith("\r\n}", headerFile);
        Assert.Null(first._updateObject);

        // Age 30 of 60 seconds: still fresh, so the body, the headers and the date must come from
        // disk. The server count staying at 1 shows that not even a revalidation was sent.
        DeviceClock.Set(SERVER_NOW.AddSeconds(30));
        DownloadRequest second = Make(url);
        Run(second);
        Assert.Equal(DownloadStatus.SUCCEEDED, second._pCurrentStatus);
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, second._pDownloadLocation);
        Assert.Equal("zebra, lion", second._pResponseString);
        Assert.Equal("\"v1\"", second._pResponseHeaders["ETAG"]);
        Assert.Equal(SERVER_NOW, second._pDownloadDate);
        Assert.Equal(1, _server.Count("/animals.txt"));

        // Age 61 of 60 seconds: one second too old. The new answer is dated 12:01:01, which is
        // this same moment. `Set` replaces the answer but keeps the count, so the second fetch
        // brings it to 2.
        DeviceClock.Set(SERVER_NOW.AddSeconds(61));
        _server.Set("/animals.txt", Answer.Text("zebra, lion, panda", ("Date", "Wed, 01 May 2030 12:01:01 GMT"), ("Cache-Control", "max-age=60")));
        DownloadRequest third = Make(url);
        Ends thirdEnds = Run(third);
        Assert.Equal((1, 0), (thirdEnds._successes, thirdEnds._failures));
        Assert.Equal(DownloadLocation.REMOTE, third._pDownloadLocation);
        Assert.Equal("zebra, lion, panda", ReadText(third.localFilePath));
        Assert.False(third.doLocalDownload);
        Assert.Equal(2, _server.Count("/animals.txt"));
    }

    [Fact]
    public void A_cached_copy_whose_header_file_is_garbage_counts_as_stale()
    {
        DeviceClock.Set(SERVER_NOW);
        string url = _server.Set("/data", Answer.Text("new", ("Date", DATE), ("Cache-Control", "max-age=600")));
        // Made before the files exist, because the request itself knows the paths where the
        // planted copy and its header file must lie.
        DownloadRequest probe = Make(url);
        Directory.CreateDirectory(CacheFolder);
        File.WriteAllText(probe.localFilePath, "old");
        // Only the date is unreadable. The max-age of 600 would keep the copy fresh if the date
        // could be parsed, so fetching "new" shows that an unknown age counts as too old.
        File.WriteAllText(probe._persistantHeaderInfoFilePath, "{\r\n\t\"DATE\":\"yesterday-ish\",\r\n\t\"CACHE-CONTROL\":\"max-age=600\"\r\n}");

        Run(probe);
        Assert.Equal(DownloadStatus.SUCCEEDED, probe._pCurrentStatus);
        Assert.Equal(DownloadLocation.REMOTE, probe._pDownloadLocation);
        Assert.Equal("new", ReadText(probe.localFilePath));
    }

    /// <summary>
    /// Each row holds a path, the answer served there and a fragment of the message logged for
    /// every attempt. The 206 row shows that a 2xx status is not enough for success, "/cut"
    /// announces 4000 bytes but delivers 2000, "/loop" redirects to itself, and "/to-file" shows
    /// that a redirect to a file URL is not followed to the disk.
    /// </summary>
    public static TheoryData<string, Answer, string> Faults => new()
    {
        { "/missing", new Answer(404, Encoding.UTF8.GetBytes("not here")), "Error [HTTP/1.1 404 Not Found]" },
        { "/broken", new Answer(500, Encoding.UTF8.GetBytes("oops")), "Error [HTTP/1.1 500 Internal Server Error]" },
        { "/cut", new Answer(200, new byte[4000], EMode.CUT_SHORT), "Error [Body could not be read" },
        { "/partial", new Answer(206, Encoding.UTF8.GetBytes("half")), "Download had response code 206 ( partial content )" },
        { "/loop", Answer.Redirect("/loop"), "Error [Redirect not followed" },
        { "/to-file", Answer.Redirect("file:///etc/passwd"), "Error [Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_answer_is_tried_four_times_then_fails_and_nothing_is_cached(string path, Answer answer, string message)
    {
        string url = _server.Set(path, answer);
        // Debug output is switched on because the assertions below count log entries.
        DownloadRequest r = Make<DownloadRequest_RemoteWCaching>(url, q => q.doDebug = true);
        Ends ends = Run(r);

        Assert.Equal((0, 1), (ends._successes, ends._failures));
        Assert.Equal(DownloadStatus.FAILED, r._pCurrentStatus);
        // `numAttempts` counts the retries and leaves out the first try: 1 + 3 gives the four
        // failure messages, with three "Retrying" lines between them.
        Assert.Equal(3, r.numAttempts);
        Assert.Equal(4, LogCapture._pEntries.Count(e => e.Message.Contains(message, StringComparison.Ordinal)));
        Assert.Equal(3, LogCapture._pEntries.Count(e => e.Message == "DownloadRequest: Retrying download..."));
        // The loop is left out because every redirect followed asks for the same path again, so
        // one attempt adds more than one to its count.
        if (path != "/loop") Assert.Equal(4, _server.Count(path));
        // The existence check comes first, since enumerating a missing folder throws, and a folder
        // that was never created is a pass here.
        Assert.False(Directory.Exists(CacheFolder) && Directory.EnumerateFileSystemEntries(CacheFolder).Any(), "something was cached");
        Assert.Null(r._updateObject);
    }

    [Fact]
    public void A_redirect_is_followed_and_cached_under_the_url_asked_for()
    {
        // The returned URL is not needed: the redirect names its target by path alone, which the
        // client resolves against the same server.
        _server.Set("/new-home", Answer.Text("moved content"));
        string url = _server.Set("/old-home", Answer.Redirect("/new-home", 301));
        DownloadRequest r = Make(url);
        Run(r);
        Assert.Equal(DownloadStatus.SUCCEEDED, r._pCurrentStatus);
        Assert.Equal("moved content", ReadText(r.localFilePath));
        // The cache name comes from the URL asked for and not from the redirect's target, so a
        // later request for the old address can find the copy.
        Assert.EndsWith("old-home", r.fileName);
    }

    [Fact]
    public void A_stalled_answer_times_out_each_attempt_and_lets_go_of_its_connection()
    {
        string url = _server.Set("/stall", new Answer(Mode: EMode.STALL));
        DownloadRequest r = Make<DownloadRequest_RemoteOnly>(url, q =>
        {
            q._requestTimeout = 0.2f;
            q.doDebug = true;
        });
        Ends ends = Run(r);
        Assert.Equal((0, 1), (ends._successes, ends._failures));
        Assert.Equal(DownloadStatus.FAILED, r._pCurrentStatus);
        Assert.Equal("Download request timed out", r._pErrorString);
        Assert.Equal(4, LogCapture._pEntries.Count(e => e.Message == "DownloadRequest: Timed out after [0.2] seconds."));
        // The server learns of a hang-up only when its pending read returns, on its own time, so
        // the busy count may fall shortly after the request has failed. Asserting zero without
        // this wait would depend on timing.
        StepRealTimeUntil(() => _server.Count("/stall") == 4 && _server._pBusy == 0, 5);
        Assert.Equal(4, _server.Count("/stall"));
        Assert.Equal(0, _server._pBusy);
    }

    [Fact]
    public void A_negative_time_out_waits_on_a_stalled_answer_for_good()
    {
        string url = _server.Set("/stall", new Answer(Mode: EMode.STALL));
        DownloadRequest r = Make<DownloadRequest_RemoteOnly>(url, q => q._requestTimeout = -1f);
        // Subscribed before `download` so that no early end is missed. The request is started by
        // hand because it is not expected to finish, and the test steps the host for a fixed
        // amount instead of waiting for an end.
        var ends = new Ends(r);
        r.download();
        Host.Step(3000);
        Assert.False(ends._pEnded);
        Assert.Equal(DownloadStatus.DOWNLOADING, r._pCurrentStatus);
        Assert.Null(r._pErrorString);
    }

    [Fact]
    public void A_slow_trickle_that_keeps_moving_never_times_out()
    {
        // Ten bytes with nine pauses of 150 ms take about 1.35 seconds, well over the 0.4 second
        // limit, while each single gap stays under it. The limit therefore has to measure silence
        // and not the total time. Keep the delay below the limit when changing either.
        string url = _server.Set("/trickle", new Answer(200, Encoding.UTF8.GetBytes("0123456789"), EMode.TRICKLE, TrickleDelayMs: 150));
        DownloadRequest r = Make<DownloadRequest_RemoteOnly>(url, q => q._requestTimeout = 0.4f);
        Ends ends = Run(r);
        Assert.Equal((1, 0), (ends._successes, ends._failures));
        Assert.Equal("0123456789", r._pResponseString);
        Assert.Equal(0, r.numAttempts);
    }

    [Fact]
    public void A_form_a_body_and_request_headers_reach_the_server()
    {
        string url = _server.Set("/echo", Answer.Text("ok"));
        DownloadRequest form = Make<DownloadRequest_RemoteOnly>(url, q =>
        {
            q.formData.Add(new PondraEngine.SaveData.FormDataEntry("name", "Mr Zebra", false));
            q.formHeaders["X-Keeper"] = "sam";
        });
        Run(form);
        DownloadRequest json = Make<DownloadRequest_RemoteOnly>(url, q => q._postData = "{\"a\":1}");
        Run(json);
        DownloadRequest get = Make<DownloadRequest_RemoteOnly>(url);
        Run(get);

        // The three requests ran one after another, so their order in the queue is form, JSON,
        // GET. Form data or `_postData` turns a request into a POST; with neither it stays a GET.
        Seen[] seen = _server._pSeen.ToArray();
        Assert.Equal(("POST", "name=Mr%20Zebra"), (seen[0].Method, seen[0].Body));
        Assert.Contains("X-Keeper: sam", seen[0].Head);
        Assert.Contains("application/x-www-form-urlencoded", seen[0].Head);
        Assert.Equal(("POST", "{\"a\":1}"), (seen[1].Method, seen[1].Body));
        Assert.Contains("Content-Type: application/json", seen[1].Head);
        Assert.Equal("GET", seen[2].Method);
    }

    [Fact]
    public void A_png_becomes_a_texture_and_an_8x8_one_can_count_as_failed()
    {
        // Red follows x and green follows y, so swapped axes or flipped rows would show. Pixel (2,
        // 1) has red 2 * 100 = 200 and green 1 * 200 = 200, with blue 7 and alpha 255 fixed.
        string url = _server.Set("/zebra.png", new Answer(200, Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255))));
        DownloadRequest r = Make<DownloadRequest_RemoteOnly>(url, q => q.SetAssetType(EDownloadAssetType.TEXTURE));
        Run(r);
        DecodedTexture? texture = r._pResponseTexture;
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture._pWidth, texture._pHeight));
        Assert.Equal(((byte)200, (byte)200, (byte)7, (byte)255), texture.GetPixel(2, 1));

        string tiny = _server.Set("/tiny.png", new Answer(200, Png(8, 8, (_, _) => (0, 0, 0, 0))));
        DownloadRequest failing = Make<DownloadRequest_RemoteOnly>(tiny, q =>
        {
            q.SetAssetType(EDownloadAssetType.TEXTURE);
            q.doFail8x8Textures = true;
            // `maxAttempts` limits the retries, not the tries: 1 allows one retry, hence the two
            // requests counted below. The picture decodes, but its 8x8 size counts as a failure
            // and is retried like one.
            q.maxAttempts = 1;
        });
        Ends failed = Run(failing);
        Assert.Equal((0, 1), (failed._successes, failed._failures));
        Assert.Equal(2, _server.Count("/tiny.png"));

        string junk = _server.Set("/junk.png", Answer.Text("<html>not a picture</html>"));
        DownloadRequest notPng = Make<DownloadRequest_RemoteOnly>(junk, q =>
        {
            q.SetAssetType(EDownloadAssetType.TEXTURE);
            // Zero retries leaves a single try, which is enough to read the decoder's reason from
            // the error string.
            q.maxAttempts = 0;
        });
        Run(notPng);
        Assert.Equal(DownloadStatus.FAILED, notPng._pCurrentStatus);
        Assert.StartsWith("Texture decode failed: Not a readable PNG", notPng._pErrorString);
        Assert.Null(notPng._pResponseTexture);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_an_error_without_retries()
    {
        ExpectErrors("Failed to Create directory, EXEPTION");
        string url = _server.Set("/data", Answer.Text("content"));
        // A plain file occupies the name of the cache folder, so creating the directory has to
        // fail.
        File.WriteAllText(Folder + "/blocked", "a file where the cache folder should be");
        DownloadRequest r = Make(url, q => q.dataPath = Folder + "/blocked/");
        Ends ends = Run(r);
        Assert.Equal((0, 1), (ends._successes, ends._failures));
        Assert.Equal(DownloadStatus.ERROR, r._pCurrentStatus);
        Assert.True(r._pHasEncounteredFatalError);
        // The body did arrive once. A cache that cannot be written ends in ERROR, not FAILED, and
        // is not worth asking the server again for.
        Assert.Equal(1, _server.Count("/data"));
    }

    [Fact]
    public void A_subscriber_that_throws_does_not_keep_the_others_from_the_result()
    {
        ExpectErrors("onSuccessCallBack");
        string url = _server.Set("/ok", Answer.Text("fine"));
        DownloadRequest r = Make<DownloadRequest_RemoteOnly>(url);
        // Registered before the counting listener: if this exception escaped the notification,
        // `heard` would stay at 0.
        r.onSuccessCallBack += _ => throw new InvalidOperationException("a careless listener");
        int heard = 0;
        ((IWebRequest)r)._pOnResult += () => heard++;
        Run(r);
        Assert.Equal(1, heard);
    }
}
