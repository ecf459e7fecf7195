using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// How the scene loader fetches a level bundle from a local-file URL: one request, polled once a frame
/// until it ends with a bundle or an error. <see cref="_sStart"/> makes the request; by default the
/// file is read when first polled, and only "file://" URLs are served, so a level never comes from the network.
/// </summary>
public abstract class LevelBundleDownload
{
    public const string LOG_TAG = "[LevelBundleDownload] ";
    public const string LOCAL_FILE_SCHEME = "file://";

    public enum EStatus
    {
        IN_PROGRESS = 0,
        SUCCEEDED = 1,
        FAILED = 2,
        ERROR = 3,
    }

    static LevelBundleDownload()
    {
        StaticServices.Register(static () => _sStart = DefaultStart);
    }

    /// <summary>Starts a request for a URL; replaceable, so the download queue can serve it.</summary>
    public static Func<string, LevelBundleDownload> _sStart { get; set; } = DefaultStart;

    public abstract string _pRequestUrl { get; }

    /// <summary>Where the request stands; polled by the loader, which may drive the work.</summary>
    public abstract EStatus _currentStatus { get; }

    /// <summary>The bundle once the request succeeded with one; none otherwise.</summary>
    public abstract AssetBundle? _pAssetBundle { get; }

    /// <summary>Why it failed, for the log; empty on success.</summary>
    public abstract string _pError { get; }

    public bool _pIsDone => _currentStatus != EStatus.IN_PROGRESS;

    /// <summary>A local path as a "file://" URL.</summary>
    public static string AddLocalFileUrlScheme(string path) => path.StartsWith(LOCAL_FILE_SCHEME, StringComparison.Ordinal) ? path : LOCAL_FILE_SCHEME + path;

    private static LevelBundleDownload DefaultStart(string url) => new LocalFile(url);

    /// <summary>
    /// Reads a local bundle file when first polled, on the main thread: a level file is small, and a read at a
    /// known frame keeps a run repeatable frame for frame.
    /// </summary>
    private sealed class LocalFile : LevelBundleDownload
    {
        private readonly string _url;
        private EStatus _status = EStatus.IN_PROGRESS;
        private AssetBundle? _bundle;
        private string _error = "";

        public LocalFile(string url)
        {
            _url = url;
            if (!url.StartsWith(LOCAL_FILE_SCHEME, StringComparison.Ordinal))
            {
                _status = EStatus.ERROR;
                _error = LOG_TAG + "Only local files are read for levels, not '" + url + "'";
            }
        }

        public override string _pRequestUrl => _url;

        public override EStatus _currentStatus
        {
            get
            {
                if (_status == EStatus.IN_PROGRESS) Read();
                return _status;
            }
        }

        public override AssetBundle? _pAssetBundle => _bundle;

        public override string _pError => _error;

        private void Read()
        {
            string path = _url[LOCAL_FILE_SCHEME.Length..];
            if (!File.Exists(path))
            {
                _status = EStatus.FAILED;
                _error = LOG_TAG + "'" + _url + "' cannot be read: there is no such file";
                return;
            }
            _bundle = AssetBundle.LoadFromFile(path, out string error);
            // Read but not a bundle: the request itself succeeded, as a download of a wrong file does.
            _status = error.StartsWith(AssetBundle.LOG_TAG + "'" + path + "' cannot be read", StringComparison.Ordinal) ? EStatus.FAILED : EStatus.SUCCEEDED;
            _error = error;
        }
    }
}
