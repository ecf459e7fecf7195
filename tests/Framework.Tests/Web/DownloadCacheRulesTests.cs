/*
 * Checks the rules a DownloadRequest applies to its cache without going to the network. A URL is
 * turned into one flat file name, which gives the paths of the cached copy and of the text file
 * holding its response headers. Once a request has succeeded, its DATE and CACHE-CONTROL headers
 * and the place the copy came from decide whether the copy is still fresh. The freshness tests use
 * Finished to put a request into that state by hand and move DeviceClock to age it. Further tests
 * cover local file URLs, status lines, form fields and URL handlers.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Web;

/// <summary>File names from URLs, the header file's text, and freshness from the headers.</summary>
public sealed class DownloadCacheRulesTests : WebTest
{
    [Fact]
    public void A_url_gives_the_file_name_the_cache_file_and_the_header_file()
    {
        DownloadRequest r = Make("http://zoo.example/x/y.png?a=1&b=2");
        // The "://" becomes one underscore, as does each other separator. That is why the file URL
        // below has two: one for "://" and one for the slash that starts its path.
        Assert.Equal("http_zoo_example_x_y_png_a_1_b_2", r.fileName);
        Assert.Equal(CacheFolder + r.fileName, r.localFilePath);
        Assert.Equal(StreamingFolder + r.fileName, r.streamingFilePath);
        // The name contains no dot, so there is no extension to drop before the suffix.
        Assert.Equal(r.localFilePath + "_headerInfo.txt", r._persistantHeaderInfoFilePath);
        Assert.Equal("file__x_y_png", DownloadRequest.GenerateFileNameFromURL("file:///x/y.png"));
    }

    /// <summary>
    /// Tries parent folders written plainly, percent-encoded and with backslashes, then a drive
    /// letter, a null character, characters outside ASCII and an empty URL.
    /// </summary>
    [Theory]
    [InlineData("http://h/../../../../etc/passwd")]
    [InlineData("http://h/..%2F..%2Fescape")]
    [InlineData("http://h/a\\..\\..\\b")]
    [InlineData("http://h/c:/windows\u0000/x*y|z<>\"")]
    [InlineData("http://h/\u00e9l\u00e9phant/\u2603")]
    [InlineData("")]
    public void No_url_makes_a_name_that_leaves_the_cache_folder(string url)
    {
        DownloadRequest r = Make(url);
        Assert.DoesNotContain('/', r.fileName);
        Assert.DoesNotContain('\\', r.fileName);
        Assert.DoesNotContain('.', r.fileName);
        Assert.All(r.fileName, c => Assert.True(char.IsAsciiLetterOrDigit(c) || "_-~%+,@".Contains(c), "character " + (int)c));
        // GetDirectoryName leaves off the closing slash that the cache folder's path has, so it is
        // added back for the comparison.
        Assert.Equal(Path.GetFullPath(CacheFolder), Path.GetDirectoryName(Path.GetFullPath(r.localFilePath)) + "/");
    }

    [Fact]
    public void Names_that_had_to_be_cleaned_or_cut_stay_distinct_and_short()
    {
        // Both clean to the same http_h_a_b, so something must follow it to keep two URLs from
        // sharing one cache file.
        string a = DownloadRequest.GenerateFileNameFromURL("http://h/a*b");
        string b = DownloadRequest.GenerateFileNameFromURL("http://h/a|b");
        Assert.NotEqual(a, b);
        Assert.StartsWith("http_h_a_b_", a);

        // These differ only in the last character, after 5000 equal ones, so cutting alone would
        // make them collide.
        string longA = DownloadRequest.GenerateFileNameFromURL("http://h/" + new string('a', 5000) + "1");
        string longB = DownloadRequest.GenerateFileNameFromURL("http://h/" + new string('a', 5000) + "2");
        Assert.NotEqual(longA, longB);
        Assert.True(longA.Length <= DownloadRequest.MAX_FILE_NAME_LENGTH);
    }

    [Theory]
    [InlineData("/a/b.c", "/a/b_headerInfo.txt")]
    [InlineData("/a.b/c", "/a.b/c_headerInfo.txt")]
    [InlineData("name", "name_headerInfo.txt")]
    public void The_header_file_drops_the_extension_of_the_file_only(string path, string expected)
    {
        // A dot in a folder name, as in /a.b/c, is not an extension and must stay.
        Assert.Equal(expected, DownloadRequest.makeLocalHeaderFilePath(path));
    }

    [Theory]
    [InlineData("", "file:///")]
    [InlineData("/tmp/zoo/level.assetbundle", "file:///tmp/zoo/level.assetbundle")]
    [InlineData("C:/zoo/level", "file:///C:/zoo/level")]
    [InlineData("/tmp/a#b%c?d", "file:///tmp/a%23b%25c%3Fd")]
    public void Local_file_urls(string path, string expected)
    {
        // The characters #, % and ? are escaped because they have their own meaning in a URL. A
        // drive path gains a third slash, while a rooted path brings its own.
        Assert.Equal(expected, FileHelper.AddLocalFileUrlScheme(path));
        // Only rooted paths are read back; the empty path and the drive path are left out of the
        // round trip.
        if (path.StartsWith('/')) Assert.Equal(path, DownloadRequest.LocalPathOfFileUrl(expected));
    }

    [Fact]
    public void The_header_file_text_and_its_reading_back()
    {
        var two = new Dictionary<string, string> { ["A"] = "1", ["B"] = "2" };
        Assert.Equal("{\r\n\t\"A\":\"1\",\r\n\t\"B\":\"2\"\r\n}", DownloadRequest.BuildHeaderText(two));
        Assert.Equal("{\r\n}", DownloadRequest.BuildHeaderText(new Dictionary<string, string>()));

        // Entity tags come quoted; unescaped, they would shift every later pair.
        var awkward = new Dictionary<string, string> { ["ETAG"] = "\"v1\"", ["X-PATH"] = "C:\\zoo\\", ["CACHE-CONTROL"] = "max-age=60" };
        var back = new Dictionary<string, string>();
        // Writes and reads back values with quotes and backslashes, including one that ends in a
        // backslash just before the closing quote.
        DownloadRequest.ReadHeaderText(DownloadRequest.BuildHeaderText(awkward), back);
        Assert.Equal(awkward, back);

        // An empty key counts as no key: the token after it is the key.
        var read = new Dictionary<string, string> { ["A"] = "kept" };
        // After the empty key is skipped, B pairs with 2. A is already in the target and keeps its
        // old value, and the last token has no partner, so it is dropped.
        DownloadRequest.ReadHeaderText("{\"\":\"B\",\"2\", \"A\":\"new\", \"unpaired", read);
        Assert.Equal(new Dictionary<string, string> { ["A"] = "kept", ["B"] = "2" }, read);
    }

    /// <summary>
    /// A status line needs a reason phrase after the code: "HTTP/1.1 404" gives 0, as do a code
    /// that is not a number and a null line.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK", 200)]
    [InlineData("HTTP/1.1 404", 0)]
    [InlineData("HTTP/1.1 abc OK", 0)]
    [InlineData(null, 0)]
    public void Response_codes_from_status_lines(string? line, int code)
    {
        Assert.Equal(code, Make("http://h/").parseResponseCode(line));
    }

    /// <summary>
    /// The same moment as the DATE header in most rows below, so that "seconds later" is the age of
    /// the copy.
    /// </summary>
    private static readonly DateTime NOW = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Directives are read in order and the later one wins: max-age=60 after no-cache is fresh at
    /// 30 seconds, the reverse is not. Lifetimes that are zero, negative, unreadable or too large
    /// for an int are stale at once. So are dates that cannot be read, lie in the future or would
    /// pass the last possible date once the lifetime is added. Without a date a local copy is
    /// stale, but a remote one counts from the device clock.
    /// </summary>
    public static TheoryData<string?, string?, DownloadLocation, double, bool> Freshness => new()
    {
        // DATE, CACHE-CONTROL, where the copy is, seconds later, fresh?
        { "Wed, 01 May 2030 12:00:00 GMT", "max-age=60", DownloadLocation.LOCAL_PERSISTANT, 59, true },
        { "Wed, 01 May 2030 12:00:00 GMT", "max-age=60", DownloadLocation.LOCAL_PERSISTANT, 61, false },
        { "Wed, 01 May 2030 12:00:00 GMT", "no-cache, max-age=60", DownloadLocation.LOCAL_PERSISTANT, 30, true },
        { "Wed, 01 May 2030 12:00:00 GMT", "max-age=60, no-cache", DownloadLocation.LOCAL_PERSISTANT, 30, false },
        { "Wed, 01 May 2030 12:00:00 GMT", "max-age=60, public, no-store", DownloadLocation.LOCAL_PERSISTANT, 30, false },
        { "Wed, 01 May 2030 12:00:00 GMT", "Max-Age=60", DownloadLocation.LOCAL_PERSISTANT, 30, true },
        { "Wed, 01 May 2030 12:00:00 GMT", "max-age=0", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { "Wed, 01 May 2030 12:00:00 GMT", "max-age=abc", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { "Wed, 01 May 2030 12:00:00 GMT", "max-age=99999999999", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { "Wed, 01 May 2030 12:00:00 GMT", "max-age=-5", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { "Wed, 01 May 2030 12:00:00 GMT", "garbage", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { "Wed, 01 May 2030 12:00:00 GMT", "", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { "not a date", "max-age=60", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { "Fri, 31 Dec 9999 23:59:59 GMT", "max-age=2147483647", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { "Thu, 01 May 2031 12:00:00 GMT", "max-age=60", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { null, "max-age=60", DownloadLocation.LOCAL_PERSISTANT, 0, false },
        { null, "max-age=60", DownloadLocation.REMOTE, 30, true },
    };

    [Theory]
    [MemberData(nameof(Freshness))]
    public void Freshness_from_date_and_cache_control(string? date, string? cacheControl, DownloadLocation location, double later, bool fresh)
    {
        // The clock stands at NOW while the request finishes, then moves on to age the copy.
        DeviceClock.Set(NOW);
        DownloadRequest r = Finished(location, date, cacheControl);
        DeviceClock.Set(NOW.AddSeconds(later));
        Assert.Equal(fresh, r._pIsCacheInDate);
        // Each row has a CACHE-CONTROL header, if only an empty one, so the check stays switched
        // on.
        Assert.True(r.doUseCacheTimeout);
    }

    [Fact]
    public void Lifetimes_and_a_missing_cache_control_that_switches_the_check_off()
    {
        DeviceClock.Set(NOW);
        Assert.Equal(TimeSpan.FromSeconds(60), Finished(DownloadLocation.REMOTE, null, "no-cache, max-age=60")._pCacheTimeout);
        // A later no-cache replaces the 60 seconds with a lifetime of minus one second, which no
        // age can satisfy.
        Assert.Equal(TimeSpan.FromSeconds(-1), Finished(DownloadLocation.REMOTE, null, "max-age=60, no-cache")._pCacheTimeout);

        DownloadRequest none = Finished(DownloadLocation.LOCAL_PERSISTANT, "Wed, 01 May 2030 12:00:00 GMT", null);
        Assert.Equal(TimeSpan.Zero, none._pCacheTimeout);
        // A header that is absent switches the check off, unlike the empty one in the table.
        Assert.False(none.doUseCacheTimeout);
        Assert.Equal(NOW, none._pDownloadDate);

        // Nothing is parsed before a download has finished.
        DownloadRequest early = Make("http://h/x");
        // The header is there but the status was never set to succeeded, so the flag keeps its
        // starting value.
        early._responseHeaders["CACHE-CONTROL"] = "max-age=60";
        Assert.False(early._pIsCacheInDate);
        Assert.True(early.doUseCacheTimeout);
    }

    /// <summary>
    /// A null argument leaves its header out, whereas an empty string adds an empty header; the two
    /// give different results. The status comes last because headers count only for a finished
    /// download.
    /// </summary>
    private DownloadRequest Finished(DownloadLocation location, string? date, string? cacheControl)
    {
        DownloadRequest r = Make("http://h/x");
        if (date != null) r._responseHeaders["DATE"] = date;
        if (cacheControl != null) r._responseHeaders["CACHE-CONTROL"] = cacheControl;
        r._downloadLocation = location;
        r._currentStatus = DownloadStatus.SUCCEEDED;
        return r;
    }

    [Fact]
    public void Form_fields_and_the_url_with_them()
    {
        DownloadRequest r = Make("http://h/score");
        Assert.Equal("http://h/score", r._pRequestURLWithFormData);
        r.formData.Add(new PondraEngine.SaveData.FormDataEntry("name", "Mr Zebra", false));
        r.formData.Add(new PondraEngine.SaveData.FormDataEntry("n", "3", false));
        // Fields follow a question mark in the order they were added, and values go in as they
        // are: the space is not escaped.
        Assert.Equal("http://h/score?name=Mr Zebra&n=3", r._pRequestURLWithFormData);
        Assert.Equal("3", r.FindFormData("n", "none"));
        Assert.Equal("none", r.FindFormData("x", "none"));
    }

    [Fact]
    public void Parse_handlers_may_replace_the_url_and_the_same_url_again_does_nothing()
    {
        int parses = 0;
        // Starts with an empty URL so that the handler is attached before the first real one is
        // parsed.
        DownloadRequest r = Make("");
        r._pOnParseUrl += (ref string url) =>
        {
            parses++;
            url = url.Replace("{v}", "7");
        };
        r.requestUrl = "http://h/{v}/data";
        // The comparison is with the text as assigned, not with the replaced URL that requestUrl
        // returns; otherwise this would parse again.
        r.requestUrl = "http://h/{v}/data";
        Assert.Equal(1, parses);
        Assert.Equal("http://h/7/data", r.requestUrl);
        Assert.Equal("http_h_7_data", r.fileName);

        // A cache folder given without its slash still holds the files.
        r.dataPath = Folder + "/other";
        Assert.Equal(Folder + "/other/http_h_7_data", r.localFilePath);
        Assert.Equal(2, parses);
    }

    [Fact]
    public void Removing_a_result_handler_is_refused()
    {
        // Held as the interface, through which the handler is added and then removed; adding works
        // and only the removal throws.
        IWebRequest r = Make("http://h/");
        Action handler = () => { };
        r._pOnResult += handler;
        Assert.Throws<NotImplementedException>(() => r._pOnResult -= handler);
    }
}
