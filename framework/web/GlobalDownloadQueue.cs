using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// The application's one queue of download requests, a scene singleton that steps its
/// <see cref="WebRequestQueue"/> ("GlobalDownloadQueue") once a frame. Before it has initialised the
/// download calls give −1 and the all-ended queries true.
/// </summary>
public sealed class GlobalDownloadQueue : PondraMonoSingleton<GlobalDownloadQueue>
{
    public const string LOG_TAG = "[GlobalDownloadQueue] ";
    public const string QUEUE_NAME = "GlobalDownloadQueue";

    public int _maxConcurrentDownloads = 1;

    private WebRequestQueue? _downloadQueue;
    private Action<int>? _onDownloadStarted;
    private Action<int>? _onDownloadEnded;
    private Action? _onAllDownloadsEnded;

    public event Action<int>? _pOnDownloadStarted { add => _onDownloadStarted += value; remove => _onDownloadStarted -= value; }

    public event Action<int>? _pOnDownloadEnded { add => _onDownloadEnded += value; remove => _onDownloadEnded -= value; }

    public event Action? _pOnAllDownloadsEnded { add => _onAllDownloadsEnded += value; remove => _onAllDownloadsEnded -= value; }

    public WebRequestQueue? _pDownloadQueue => _downloadQueue;

    public int Download(IWebRequest? request, object? groupId = null) => _downloadQueue?.SendRequest(request, groupId) ?? -1;

    public int DownloadNext(IWebRequest? request, object? groupId = null) => _downloadQueue?.SendRequestNext(request, groupId) ?? -1;

    public int DownloadNow(IWebRequest? request, object? groupId = null) => _downloadQueue?.SendRequestNow(request, groupId) ?? -1;

    public void CancelDownload(int downloadId) => _downloadQueue?.CancelRequest(downloadId);

    public void CancelDownloads(object? groupId = null) => _downloadQueue?.CancelRequests(groupId);

    public bool IsAllDownloadsEnded(object? groupId = null) => _downloadQueue?.IsAllResponsesReceived(groupId) ?? true;

    public void PauseDownloads(bool wantPaused, object requester) => _downloadQueue?.PauseRequests(wantPaused, requester);

    protected override void OnInitialise()
    {
        _downloadQueue = new WebRequestQueue(QUEUE_NAME);
        _downloadQueue._pOnRequestSent += id => _onDownloadStarted?.Invoke(id);
        _downloadQueue._pOnResponseReceived += id => _onDownloadEnded?.Invoke(id);
        _downloadQueue._pOnAllResponsesReceived += () => _onAllDownloadsEnded?.Invoke();
        _downloadQueue.SetMaxConcurrentDownloads(_maxConcurrentDownloads);
    }

    protected override void OnUpdate() => _downloadQueue?.Update();

    /// <summary>
    /// A second queue's limit is taken over (and applied, or it would change nothing); the newcomer is
    /// then destroyed by the singleton base, which keeps this one the instance.
    /// </summary>
    protected override bool OnResolveSingletonConflict(GlobalDownloadQueue newInstance)
    {
        _maxConcurrentDownloads = newInstance._maxConcurrentDownloads;
        _downloadQueue?.SetMaxConcurrentDownloads(_maxConcurrentDownloads);
        Log.Info(LOG_TAG + "A second queue was made; its limit of " + _maxConcurrentDownloads + " is taken over and it is removed");
        return false;
    }
}
