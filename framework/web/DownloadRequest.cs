using System.Text;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Fetches one resource named by a URL (text, a PNG decoded into a texture, or a bundle) from the
/// best source it is allowed: the copy cached earlier in the persistent folder, the copy shipped with
/// the game (streaming assets), or the server. Server answers are kept in the cache folder with their
/// headers, and the headers' date and cache lifetime later decide whether a local copy is fresh. An
/// attempt whose progress stalls is timed out; failed attempts are retried; the end is reported once
/// through <see cref="onSuccessCallBack"/> or <see cref="onFailCallback"/>. While under way it owns a
/// scene object whose per-frame step drives it. Main thread only.
/// <para>
/// A file: URL names its own local copy: the file itself, taken as the persistent copy when it lies
/// in the cache folder and as the shipped copy otherwise. So a level bundle on the device is read with
/// <c>new DownloadRequest_LocalOnly { requestUrl = FileHelper.AddLocalFileUrlScheme(path) }</c>.
/// </para>
/// </summary>
public partial class DownloadRequest : IWebRequest, IFormDataRequest
{
    public const string LOG_TAG = "[DownloadRequest] ";
    public const char RETURN = '\r';
    public const char NEW_L = '\n';
    public const char TAB = '\t';
    public const char QUOTE = '"';
    public const string NEW_LINE = "\r\n";
    public const string DATE_KEY = "DATE";
    public const string CACHE_CONTROL_KEY = "CACHE-CONTROL";
    public const string MAX_AGE_KEY = "max-age";

    /// <summary>This platform's bundles carry the same extension as the mobile ones.</summary>
    public const string ASSET_BUNDLE_DEFAULT_FILETYPE = ".assetbundle";

    public const string ASSET_BUNDLE_MOBILE_FILETYPE = ".assetbundle";
    public const int MAX_RETRYS = 3;
    public const float DEFAULT_TIMEOUT = 2.5f;
    public const string URL_FILENAME_REPLACEMENT = "_";
    public const string HEADER_INFO_FILE_SUFFIX = "_headerInfo.txt";

    public static readonly IReadOnlyList<string> URL_FILENAME_PARTS_TO_REPLACE = new[] { "://", ".", "/", "?", "&", "=" };
    public static readonly IReadOnlyList<string> IMAGE_FILE_EXTENSIONS = new[] { "png", "jpeg", "jpg", "bmp", "gif", "tiff", "ppm", "pgm", "pbm", "pnm" };

    public delegate void DParseUrl(ref string url);

    // ---- settings ----------------------------------------------------------------------------

    public string? requestName;
    public string? _postData;
    public Dictionary<string, string> formHeaders = new();
    public bool doDebug;
    public bool doVerboseDebug;

    /// <summary>Seconds the progress may stand still before an attempt counts as failed; negative never.</summary>
    public float _requestTimeout = DEFAULT_TIMEOUT;

    public bool doRemoteDownload = true;
    public bool doLocalDownload = true;
    public bool doLocalHeaderInfo = true;
    public bool doCacheDownload = true;
    public bool doCacheHeaderInfo = true;
    public bool doUseCacheTimeout = true;
    public bool doFail8x8Textures;

    /// <summary>Retries allowed after the first attempt.</summary>
    public int maxAttempts = MAX_RETRYS;

    public EDownloadLibrary _downloadLibrary = EDownloadLibrary.ENGINE_WEBREQUEST;

    /// <summary>The folder of the copies shipped with the game.</summary>
    public string _streamingPath;

    private List<FormDataEntry> _formData = new();
    private string _dataPath;
    private string? _rawURL;

    // ---- working state -----------------------------------------------------------------------

    public string fileName = "";
    public string localFilePath = "";
    public string streamingFilePath = "";
    public int numAttempts;
    public bool hasTriedStreamingAssets;

    protected internal EDownloadAssetType _assetTypeExpected = EDownloadAssetType.NONE;
    protected internal string _persistantHeaderInfoFilePath = "";
    protected internal string _streamingHeaderInfoFilePath = "";
    protected internal string _requestURL = "";
    protected internal WebRequest? _engineWebRequest;
    protected internal WebRequest? _localHeaderInfoDownload_EngineWebRequest;
    protected internal DownloadLocation _downloadLocation = DownloadLocation.REMOTE;
    protected internal Dictionary<string, string> _responseHeaders = new();
    protected internal SceneObject? _updateObject;
    protected internal DateTime _downloadTime;
    protected internal TimeSpan _cacheTimeout;
    protected internal bool _hasDLDateBeenSet;
    protected internal bool _hasCacheTimeoutBeenSet;
    protected internal int _lastBytes;
    protected internal float _timeoutTimer;
    protected internal bool _hasBeenDownloaded;
    protected internal bool _hasEncounteredFatalError;
    protected internal bool _hasPreprocessed;
    protected internal bool _hasCheckedForLocalHeaderInfo;
    protected internal DownloadStatus _currentStatus = DownloadStatus.NOT_DOWNLOADING;
    protected internal EDownloadLibrary _downloadLibraryUsed = EDownloadLibrary.ENGINE_WEBREQUEST;
    protected internal AssetBundle? _assetBundleFromEngineWebRequest;

    private Action? _onUpdateDownload;
    private DParseUrl? _onParseUrl;

    public DownloadRequest()
    {
        _dataPath = WithTrailingSlash(DeviceFiles._pPersistentDataPath);
        // The shipped copies sit in a folder beside the executable here, not inside a package file.
        _streamingPath = WithTrailingSlash(DeviceFiles._pStreamingAssetsPath);
    }

    // ---- events ------------------------------------------------------------------------------

    public event Action<DownloadRequest>? onSuccessCallBack;

    public event Action<DownloadRequest>? onFailCallback;

    /// <summary>Handlers see the URL while it is parsed and may replace it.</summary>
    public event DParseUrl? _pOnParseUrl { add => _onParseUrl += value; remove => _onParseUrl -= value; }

    /// <summary>Raised every frame while downloading.</summary>
    public event Action? _pOnUpdateDownload { add => _onUpdateDownload += value; remove => _onUpdateDownload -= value; }

    /// <summary>A handler hears both the success and the failure; handlers cannot be taken off again.</summary>
    public virtual event Action _pOnResult
    {
        add
        {
            if (value == null) return;
            onSuccessCallBack += _ => value();
            onFailCallback += _ => value();
        }
        remove => throw new NotImplementedException(LOG_TAG + "_pOnResult handlers cannot be removed");
    }

    // ---- settings as properties --------------------------------------------------------------

    /// <summary>Form fields; any field makes the remote request a form POST.</summary>
    public List<FormDataEntry> formData
    {
        get => _formData;
        set => _formData = value ?? new List<FormDataEntry>();
    }

    /// <summary>The cache folder, always ending in "/" so a file name lands inside it.</summary>
    public string dataPath
    {
        get => _dataPath;
        set
        {
            string path = WithTrailingSlash(value);
            if (path == _dataPath) return;
            _dataPath = path;
            parseURL();
        }
    }

    /// <summary>Set: the URL as given; get: the URL after parsing.</summary>
    public string requestUrl
    {
        get => _requestURL;
        set
        {
            if (value == _rawURL) return;
            _rawURL = value;
            parseURL();
        }
    }

    public void SetAssetType(EDownloadAssetType type)
    {
        Tilezoo.Platform.Log.Info(LOG_TAG + "Asset type expected: " + type);
        _assetTypeExpected = type;
    }

    // ---- results and queries -----------------------------------------------------------------

    public DownloadStatus _pCurrentStatus => _currentStatus;

    public DownloadLocation _pDownloadLocation => _downloadLocation;

    public bool _pHasBeenDownloaded => _hasBeenDownloaded;

    public bool _pHasEncounteredFatalError => _hasEncounteredFatalError;

    public EDownloadAssetType _pAssetTypeExpected => _assetTypeExpected;

    public IReadOnlyDictionary<string, string> _pResponseHeaders => _responseHeaders;

    public int _pNumAttempts => numAttempts;

    public bool _pHasResponse => _downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST && _engineWebRequest != null;

    public string? _pResponseString
    {
        get
        {
            WebRequest? r = _engineWebRequest;
            if (r == null) return null;
            if (r._pIsDone && r._pDownloadHandler != null && r._pResult == EWebRequestResult.SUCCESS) return r._pDownloadHandler._pText;
            return "";
        }
    }

    public DecodedTexture? _pResponseTexture
    {
        get
        {
            WebRequest? r = _engineWebRequest;
            if (r != null && r._pIsDone && r._pDownloadHandler is DownloadHandlerTexture { _pIsDone: true } t) return t._pTexture;
            return null;
        }
    }

    public AssetBundle? _pAssetBundle => _downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST && _engineWebRequest != null ? _assetBundleFromEngineWebRequest : null;

    public string? _pErrorString
    {
        get
        {
            if (_requestTimeout >= 0f && _timeoutTimer > _requestTimeout) return "Download request timed out";
            if (_downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST && _engineWebRequest != null) return _engineWebRequest._pError;
            return null;
        }
    }

    public float _pDecimalProgress => _engineWebRequest?._pDownloadProgress ?? 0f;

    public DateTime _pDownloadDate
    {
        get
        {
            if (!_hasDLDateBeenSet) parseDownloadTime();
            return _downloadTime;
        }
    }

    public TimeSpan _pCacheTimeout
    {
        get
        {
            if (!_hasCacheTimeoutBeenSet) parseDownloadTime();
            return _cacheTimeout;
        }
    }

    /// <summary>
    /// The local copy is still fresh: a lifetime above 0 and the current time before download time +
    /// lifetime. A download date further ahead of the clock than the lifetime itself is not believed.
    /// </summary>
    public bool _pIsCacheInDate
    {
        get
        {
            if (!_hasDLDateBeenSet || !_hasCacheTimeoutBeenSet) parseDownloadTime();
            if (_cacheTimeout <= TimeSpan.Zero) return false;
            DateTime now = DeviceClock._pUtcNow;
            if (_downloadTime > now + _cacheTimeout) return false;
            return now < _downloadTime + _cacheTimeout;
        }
    }

    public string _pRequestURLWithFormData
    {
        get
        {
            if (_formData.Count == 0) return _requestURL;
            var sb = new StringBuilder(_requestURL).Append('?');
            for (int i = 0; i < _formData.Count; i++)
            {
                if (i > 0) sb.Append('&');
                sb.Append(_formData[i].key).Append('=').Append(_formData[i].value);
            }
            return sb.ToString();
        }
    }

    public bool hasLocalFile => FileExists(localFilePath);

    public bool hasLocalStreamingFile => FileExists(streamingFilePath);

    public bool hasLocalHeaderFile => FileExists(_persistantHeaderInfoFilePath);

    public bool hasLocalStreamingHeaderFile => FileExists(_streamingHeaderInfoFilePath);

    public string FindFormData(string key, string defaultValue)
    {
        for (int i = 0; i < _formData.Count; i++)
        {
            if (_formData[i].key == key) return _formData[i].value ?? defaultValue;
        }
        return defaultValue;
    }

    /// <summary>The code of an HTTP status line ("HTTP/1.1 200 OK"), or 0 when it cannot be read.</summary>
    public int parseResponseCode(string? statusLine)
    {
        string[] parts = (statusLine ?? "").Split(' ');
        if (parts.Length < 3)
        {
            Log("invalid response status: " + statusLine);
            return 0;
        }
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int code))
        {
            Log("invalid response code: " + parts[1]);
            return 0;
        }
        return code;
    }

    public override string ToString() => "DownloadRequest(" + (requestName ?? "") + ": " + _requestURL + ")";

    // ---- the debug log -----------------------------------------------------------------------

    protected void Log(string message)
    {
        if (doDebug || doVerboseDebug) Tilezoo.Platform.Log.Info("DownloadRequest: " + message);
    }

    private static bool FileExists(string path)
    {
        try
        {
            return !string.IsNullOrEmpty(path) && File.Exists(path);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    private static string WithTrailingSlash(string? path)
    {
        string p = path ?? "";
        return p.EndsWith('/') ? p : p + "/";
    }
}
