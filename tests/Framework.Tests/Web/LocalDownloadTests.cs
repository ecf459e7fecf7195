/*
 * Checks which copy on the device a request reads, the one in the cache folder or the one shipped
 * with the package, and what happens when a copy or its header file is missing, empty or out of
 * date. Most tests make the request first, since it works out its own file paths, then plant files
 * at those paths and run it. Level bundles are instead addressed by a file URL, once through the
 * global queue and once directly. One test also starts a real server to show the step from an old
 * shipped copy to the network.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Web;

/// <summary>Copies on the device: the persistent and the shipped one, level bundles by file: URL, and their header files.</summary>
public sealed class LocalDownloadTests : WebTest
{
    [Fact]
    public void A_local_only_request_with_no_copy_anywhere_tries_the_shipped_copy_four_times_then_fails()
    {
        DownloadRequest r = Make<DownloadRequest_LocalOnly>("http://zoo.example/absent", q => q.doDebug = true);
        Ends ends = Run(r);
        Assert.Equal((0, 1), (ends._successes, ends._failures));
        Assert.Equal(DownloadStatus.FAILED, r._pCurrentStatus);
        Assert.Equal(4, LogCapture._pEntries.Count(e => e.Message.StartsWith("DownloadRequest: Downloading from Local file path [jar:file://", StringComparison.Ordinal)));
        Assert.True(LogCapture.Contains("DownloadRequest: Unable to download local file."));
        Assert.True(r.hasTriedStreamingAssets);
        Assert.Null(r._updateObject);
    }

    [Fact]
    public void The_shipped_copy_is_read_when_no_cached_one_exists_and_the_cached_one_wins_when_it_does()
    {
        DownloadRequest shipped = Make<DownloadRequest_LocalOnly>("http://zoo.example/prices");
        File.WriteAllText(shipped.streamingFilePath, "shipped prices");
        Run(shipped);
        Assert.Equal(DownloadStatus.SUCCEEDED, shipped._pCurrentStatus);
        Assert.Equal(DownloadLocation.LOCAL_STREAMING, shipped._pDownloadLocation);
        Assert.Equal("shipped prices", shipped._pResponseString);

        // The shipped file stays in place, so both copies exist for the second request and the
        // result shows which one is preferred. Both requests use the same URL and therefore share
        // the paths taken from the first one.
        Directory.CreateDirectory(CacheFolder);
        File.WriteAllText(shipped.localFilePath, "cached prices");
        DownloadRequest cached = Make<DownloadRequest_LocalOnly>("http://zoo.example/prices");
        Run(cached);
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, cached._pDownloadLocation);
        Assert.Equal("cached prices", cached._pResponseString);
    }

    [Fact]
    public void An_out_of_date_shipped_copy_gives_way_to_the_server_in_one_run()
    {
        using var server = new FaultServer();
        string url = server.Set("/prices", FaultServer.Answer.Text("server prices"));
        DeviceClock.Set(new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        DownloadRequest r = Make(url);
        File.WriteAllText(r.streamingFilePath, "old shipped prices");
        // Built with the request's own formatter so that the file has the layout it reads back. A
        // copy from January 2029 with 60 seconds of life is long stale on the clock set above.
        File.WriteAllText(r._streamingHeaderInfoFilePath, DownloadRequest.BuildHeaderText(new Dictionary<string, string> { ["DATE"] = "Mon, 01 Jan 2029 00:00:00 GMT", ["CACHE-CONTROL"] = "max-age=60" }));
        Ends ends = Run(r);
        // Exactly one success and no failure: giving up the stale shipped copy is not reported to
        // the listeners as a failed download.
        Assert.Equal((1, 0), (ends._successes, ends._failures));
        Assert.Equal(DownloadLocation.REMOTE, r._pDownloadLocation);
        Assert.Equal("server prices", r._pResponseString);
        // The server's answer goes to the cache folder, where it takes precedence over the shipped
        // copy next time.
        Assert.Equal("server prices", ReadText(r.localFilePath));
    }

    [Fact]
    public void A_level_bundle_is_read_by_file_url_through_the_global_queue_from_either_folder()
    {
        string shippedPath = StreamingFolder + "Android/Zoo.assetbundle";
        Directory.CreateDirectory(Path.GetDirectoryName(shippedPath)!);
        File.WriteAllText(shippedPath, "level table from the package");
        string persistentPath = CacheFolder + "Android/Zoo.assetbundle";
        Directory.CreateDirectory(Path.GetDirectoryName(persistentPath)!);
        File.WriteAllText(persistentPath, "level table downloaded earlier");

        GlobalDownloadQueue queue = GlobalDownloadQueue._pInstance!;
        // The two files differ in text as well as place, so reading the wrong folder shows in both
        // the location and the content.
        foreach ((string path, DownloadLocation where, string text) in new[]
        {
            (shippedPath, DownloadLocation.LOCAL_STREAMING, "level table from the package"),
            (persistentPath, DownloadLocation.LOCAL_PERSISTANT, "level table downloaded earlier"),
        })
        {
            // What the scene loader does.
            var request = new DownloadRequest_LocalOnly { dataPath = CacheFolder, requestUrl = FileHelper.AddLocalFileUrlScheme(path) };
            request.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
            Assert.True(queue.Download(request) >= 0);
            // All three final states end the wait, so a failed load is reported by the assertion
            // below instead of being waited for.
            StepRealTimeUntil(() => request._pCurrentStatus is DownloadStatus.SUCCEEDED or DownloadStatus.FAILED or DownloadStatus.ERROR);

            Assert.Equal(DownloadStatus.SUCCEEDED, request._pCurrentStatus);
            Assert.Equal(where, request._pDownloadLocation);
            Assert.NotNull(request._pAssetBundle);
            Assert.Equal(text, request._pAssetBundle._pText);
            // One more step lets the queue take note of the ended request before it is asked
            // whether everything has finished.
            Host.Step();
            Assert.True(queue.IsAllDownloadsEnded());
        }
        // The two entries are the Android folder and the bundle planted in it. A third would mean
        // that a load by file URL had written a copy or a header file into the cache.
        Assert.Equal(2, Directory.EnumerateFileSystemEntries(CacheFolder, "*", SearchOption.AllDirectories).Count());
    }

    [Fact]
    public void An_empty_bundle_file_fails_with_its_reason()
    {
        string path = StreamingFolder + "Empty.assetbundle";
        // The file exists but holds zero bytes, so this tests the bundle loader's refusal and not
        // a missing file.
        File.WriteAllBytes(path, Array.Empty<byte>());
        var request = new DownloadRequest_LocalOnly { dataPath = CacheFolder, requestUrl = FileHelper.AddLocalFileUrlScheme(path), doDebug = true };
        request.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        Run(request);
        Assert.Equal(DownloadStatus.FAILED, request._pCurrentStatus);
        Assert.Null(request._pAssetBundle);
        Assert.Contains("is empty", request._pErrorString);
    }

    [Fact]
    public void A_header_file_that_is_missing_or_empty_leaves_the_load_a_success_without_headers()
    {
        DownloadRequest r = Make<DownloadRequest_LocalOnly>("http://zoo.example/a", q => q.doDebug = true);
        File.WriteAllText(r.streamingFilePath, "a");
        // Present but empty, unlike the second half of the test, which has no header file at all.
        // That half uses another URL so that this file does not belong to it.
        File.WriteAllText(r._streamingHeaderInfoFilePath, "");
        Run(r);
        Assert.Equal(DownloadStatus.SUCCEEDED, r._pCurrentStatus);
        Assert.Empty(r._pResponseHeaders);
        Assert.True(LogCapture.Contains("DownloadRequest: local header file download succeeded but was empty!"));

        DownloadRequest missing = Make<DownloadRequest_LocalOnly>("http://zoo.example/b");
        File.WriteAllText(missing.streamingFilePath, "b");
        Run(missing);
        Assert.Equal(DownloadStatus.SUCCEEDED, missing._pCurrentStatus);
        // Without headers there is no age to judge, so the timeout ends up switched off and the
        // copy is accepted as it is.
        Assert.False(missing.doUseCacheTimeout);
    }

    [Fact]
    public void Without_a_running_engine_a_request_fails_at_once_with_a_clear_error()
    {
        ExpectErrors("No engine is running");
        DownloadRequest r = Make<DownloadRequest_RemoteOnly>("http://127.0.0.1:1/x");
        var ends = new Ends(r);
        // The order matters: the listener is attached first, then the engine goes away, then the
        // download starts. With nothing left to step, the failure has to be reported inside the
        // `download` call, so the assertions follow at once without `Run`.
        Host.Dispose();
        r.download();
        Assert.Equal((0, 1), (ends._successes, ends._failures));
        Assert.Equal(DownloadStatus.FAILED, r._pCurrentStatus);
    }
}
