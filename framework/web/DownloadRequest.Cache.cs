using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tilezoo.Platform;

namespace PondraEngine;

public partial class DownloadRequest
{
    /// <summary>Longer names are cut and made unique again with a hash of the URL.</summary>
    public const int MAX_FILE_NAME_LENGTH = 120;

    private const int HASH_CHARS = 16;

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // ---- file names --------------------------------------------------------------------------

    /// <summary>
    /// The cache file name of a URL: "://", ".", "/", "?", "&amp;" and "=" each become "_" (so
    /// file:///x/y.png gives file__x_y_png), and so does a ":". A URL is outside input, so what is left
    /// must also be a plain file name on every system: any character other than letters, digits and
    /// _ - ~ % + , @ becomes "_" as well, and a name that needed that, or is longer than
    /// <see cref="MAX_FILE_NAME_LENGTH"/>, ends in a hash of the whole URL so that two URLs still get
    /// two files. No name can hold a separator or a dot, so none can leave the cache folder.
    /// </summary>
    public static string GenerateFileNameFromURL(string? url)
    {
        string name = url ?? "";
        foreach (string part in URL_FILENAME_PARTS_TO_REPLACE) name = name.Replace(part, URL_FILENAME_REPLACEMENT);
        var sb = new StringBuilder(name.Length);
        bool changed = false;
        foreach (char c in name)
        {
            if (IsPlainFileNameChar(c))
            {
                sb.Append(c);
            }
            else if (c == ':')
            {
                // The port's colon: a plain replacement like the ones above, so host:port URLs keep readable names.
                sb.Append('_');
            }
            else
            {
                sb.Append('_');
                changed = true;
            }
        }
        if (!changed && sb.Length <= MAX_FILE_NAME_LENGTH) return sb.ToString();
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? ""))).Substring(0, HASH_CHARS).ToLowerInvariant();
        int keep = Math.Min(sb.Length, MAX_FILE_NAME_LENGTH - HASH_CHARS - 1);
        return sb.ToString(0, keep) + "_" + hash;
    }

    /// <summary>The header file beside a copy: the path without its extension, then "_headerInfo.txt".</summary>
    public static string makeLocalHeaderFilePath(string? path)
    {
        string p = path ?? "";
        int dot = p.LastIndexOf('.');
        int slash = Math.Max(p.LastIndexOf('/'), p.LastIndexOf('\\'));
        if (dot > slash) p = p.Substring(0, dot);
        return p + HEADER_INFO_FILE_SUFFIX;
    }

    private static bool IsPlainFileNameChar(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '~' or '%' or '+' or ',' or '@';

    protected void parseURL()
    {
        string url = _rawURL ?? "";
        _onParseUrl?.Invoke(ref url);
        url ??= "";
        if (!string.Equals(ASSET_BUNDLE_DEFAULT_FILETYPE, ASSET_BUNDLE_MOBILE_FILETYPE, StringComparison.Ordinal) && url.Contains(ASSET_BUNDLE_DEFAULT_FILETYPE, StringComparison.Ordinal))
        {
            url = url.Replace(ASSET_BUNDLE_DEFAULT_FILETYPE, ASSET_BUNDLE_MOBILE_FILETYPE, StringComparison.Ordinal);
        }
        _requestURL = url;
        fileName = GenerateFileNameFromURL(url);
        localFilePath = _dataPath + fileName;
        streamingFilePath = _streamingPath + fileName;
        // A file: URL's copy is the file it names; only a file inside the cache folder may ever be
        // written, so one anywhere else is taken as a shipped (read-only) copy.
        string? own = LocalPathOfFileUrl(url);
        if (own != null)
        {
            if (IsInsideFolder(own, _dataPath)) localFilePath = own;
            else streamingFilePath = own;
        }
        _persistantHeaderInfoFilePath = makeLocalHeaderFilePath(localFilePath);
        _streamingHeaderInfoFilePath = makeLocalHeaderFilePath(streamingFilePath);
        InferAssetType();
    }

    private void InferAssetType()
    {
        int dot = fileName.LastIndexOf('.');
        if (dot < 0) return;
        string extension = fileName.Substring(dot + 1).ToLowerInvariant();
        foreach (string e in IMAGE_FILE_EXTENSIONS)
        {
            if (e == extension) _assetTypeExpected = EDownloadAssetType.TEXTURE;
        }
    }

    /// <summary>The full path a file: (or jar:file:) URL names, or none for any other URL.</summary>
    public static string? LocalPathOfFileUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        string u = url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase) ? url.Substring(4) : url;
        if (!u.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return null;
        if (!Uri.TryCreate(u, UriKind.Absolute, out Uri? uri) || !uri.IsFile) return null;
        try
        {
            return Path.GetFullPath(uri.LocalPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static bool IsInsideFolder(string path, string folder)
    {
        try
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            string full = Path.GetFullPath(path);
            return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full.Length > root.Length + 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    // ---- writing the cache -------------------------------------------------------------------

    /// <summary>Writes a server download to the persistent copy; true when there was nothing to write.</summary>
    protected bool cacheDownload(byte[] bytes)
    {
        if (_downloadLocation != DownloadLocation.REMOTE || !doCacheDownload) return true;
        Log("Download complete. Writing download to file [" + localFilePath + "]");
        if (!EnsureCacheDirectory()) return false;
        string? failure = WriteInsideCache(localFilePath, bytes);
        if (failure == null) return true;
        Tilezoo.Platform.Log.Error(LOG_TAG + "Failed to write download [" + requestName + "] to file! Error [" + failure + "]");
        return false;
    }

    /// <summary>Writes the response headers beside the persistent copy; true when there was nothing to write.</summary>
    protected bool cacheHeaderInfo()
    {
        if (_downloadLocation != DownloadLocation.REMOTE || !doCacheHeaderInfo) return true;
        string text = BuildHeaderText(_responseHeaders);
        Log("Header info save location [" + _persistantHeaderInfoFilePath + "]");
        if (!EnsureCacheDirectory()) return false;
        string? failure = WriteInsideCache(_persistantHeaderInfoFilePath, _utf8.GetBytes(text));
        if (failure == null) return true;
        Tilezoo.Platform.Log.Error(LOG_TAG + "Failed to write header info to file! Error [" + failure + "]");
        return false;
    }

    private bool EnsureCacheDirectory()
    {
        try
        {
            if (Directory.Exists(_dataPath)) return true;
            Log("Directory [" + _dataPath + "] did not exist, attempting to Create.");
            Directory.CreateDirectory(_dataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Tilezoo.Platform.Log.Error(LOG_TAG + "Failed to Create directory, EXEPTION: " + e);
            return false;
        }
    }

    /// <summary>
    /// Writes beside the target and moves over it, so a crash mid-write leaves the old copy, never half
    /// a new one. Gives the reason for a failure, or none.
    /// </summary>
    private string? WriteInsideCache(string path, byte[] bytes)
    {
        if (!IsInsideFolder(path, _dataPath)) return "'" + path + "' lies outside the cache folder " + _dataPath;
        string temp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // A stray temporary file; the next write replaces it.
            }
            return e.Message;
        }
    }

    // ---- the header file ---------------------------------------------------------------------

    /// <summary>
    /// "{", a line per header (tab, "key":"value", a comma between pairs), "}", lines ended by CR LF.
    /// A quote or backslash inside a key or value is written with a backslash before it: entity tags
    /// come quoted, and unescaped they would shift every later pair when the file is read back.
    /// </summary>
    public static string BuildHeaderText(IReadOnlyDictionary<string, string>? headers)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        if (headers != null)
        {
            foreach (KeyValuePair<string, string> h in headers)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append(NEW_LINE).Append(TAB).Append(QUOTE);
                AppendEscaped(sb, h.Key);
                sb.Append(QUOTE).Append(':').Append(QUOTE);
                AppendEscaped(sb, h.Value);
                sb.Append(QUOTE);
            }
        }
        return sb.Append(NEW_LINE).Append('}').ToString();
    }

    /// <summary>
    /// Reads the pairs of a header file into <paramref name="into"/> (keys already there stay): each two
    /// quotes enclose a token, tokens alternate key and value, an empty key is no key. A backslash
    /// before a quote or a backslash stands for that character.
    /// </summary>
    public static void ReadHeaderText(string? text, Dictionary<string, string> into)
    {
        if (string.IsNullOrEmpty(text)) return;
        string? key = null;
        var token = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf(QUOTE, i);
            if (open < 0) return;
            token.Clear();
            int j = open + 1;
            bool closed = false;
            while (j < text.Length)
            {
                char c = text[j];
                if (c == '\\' && j + 1 < text.Length && (text[j + 1] == QUOTE || text[j + 1] == '\\'))
                {
                    token.Append(text[j + 1]);
                    j += 2;
                    continue;
                }
                if (c == QUOTE)
                {
                    closed = true;
                    break;
                }
                token.Append(c);
                j++;
            }
            if (!closed) return;
            i = j + 1;
            if (key == null)
            {
                if (token.Length > 0) key = token.ToString();
            }
            else
            {
                into.TryAdd(key, token.ToString());
                key = null;
            }
        }
    }

    private static void AppendEscaped(StringBuilder sb, string? text)
    {
        foreach (char c in text ?? "")
        {
            if (c == QUOTE || c == '\\') sb.Append('\\');
            sb.Append(c);
        }
    }

    // ---- date and lifetime -------------------------------------------------------------------

    /// <summary>
    /// The download date from "DATE" and the lifetime from "CACHE-CONTROL" (the last directive that sets
    /// one wins; no-cache, no-store, a max-age of 0 or an unreadable one mean always out of date).
    /// Without "CACHE-CONTROL" the freshness check is switched off. Only for a finished download.
    /// </summary>
    protected void parseDownloadTime()
    {
        if (_currentStatus != DownloadStatus.SUCCEEDED) return;
        DateTime now = DeviceClock._pUtcNow;
        if (_responseHeaders.TryGetValue(DATE_KEY, out string? date))
        {
            _downloadTime = ParseHttpDate(date);
        }
        else
        {
            // A fresh answer without a date is from now; a kept copy without one is of unknown age.
            _downloadTime = _downloadLocation == DownloadLocation.REMOTE ? now : DateTime.MinValue;
        }
        _hasDLDateBeenSet = true;

        if (_responseHeaders.TryGetValue(CACHE_CONTROL_KEY, out string? cacheControl))
        {
            bool set = false;
            foreach (string directive in (cacheControl ?? "").Split(','))
            {
                if (directive.Contains(MAX_AGE_KEY, StringComparison.OrdinalIgnoreCase))
                {
                    string[] parts = directive.Split('=');
                    if (parts.Length != 2) continue;
                    if (!int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds)) seconds = 0;
                    if (seconds == 0) seconds = -1;
                    SetCacheTimeout(TimeSpan.FromSeconds(seconds));
                    set = true;
                }
                else if (directive.Contains("no-cache", StringComparison.OrdinalIgnoreCase) || directive.Contains("no-store", StringComparison.OrdinalIgnoreCase))
                {
                    SetCacheTimeout(TimeSpan.FromSeconds(-1));
                    set = true;
                }
            }
            if (!set) SetCacheTimeout(TimeSpan.FromSeconds(-1));
        }
        else if (!_hasCacheTimeoutBeenSet)
        {
            SetCacheTimeout(TimeSpan.Zero);
            doUseCacheTimeout = false;
        }
    }

    private void SetCacheTimeout(TimeSpan lifetime)
    {
        _cacheTimeout = lifetime;
        _hasCacheTimeoutBeenSet = true;
    }

    /// <summary>An HTTP date in universal time; an unreadable one gives the smallest date (so the copy counts as stale).</summary>
    public static DateTime ParseHttpDate(string? text)
    {
        const DateTimeStyles STYLES = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal;
        string t = (text ?? "").Trim();
        if (DateTime.TryParseExact(t, "r", CultureInfo.InvariantCulture, STYLES, out DateTime exact)) return exact;
        return DateTime.TryParse(t, CultureInfo.InvariantCulture, STYLES, out DateTime parsed) ? parsed : DateTime.MinValue;
    }
}
