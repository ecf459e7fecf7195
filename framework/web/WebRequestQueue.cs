using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Starts queued <see cref="IWebRequest"/>s a few at a time: each frame, while fewer than
/// <see cref="_pMaxConcurrent"/> run (negative: no limit) and nobody has asked for a pause. A
/// request's result frees its slot; the download id is its action id. Main thread only.
/// </summary>
public sealed class WebRequestQueue
{
    public const string LOG_TAG = "[WebRequestQueue] ";

    private readonly ActionQueue _actionQueue;
    private readonly Func<bool> _canStartNextRequest;
    private readonly BooleanStateRequests _isPausedRequests;
    private int _maxConcurrent = 1;
    private bool _isPaused;
    private Action<int>? _onRequestSent;
    private Action<int>? _onResponseReceived;
    private Action? _onAllResponsesReceived;

    public WebRequestQueue(string? name)
    {
        _actionQueue = new ActionQueue(name);
        _actionQueue._pOnActionStarted += id => _onRequestSent?.Invoke(id);
        _actionQueue._pOnActionEnded += id => _onResponseReceived?.Invoke(id);
        _actionQueue._pOnAllActionsEnded += () => _onAllResponsesReceived?.Invoke();
        // Made once: the per-frame step hands it to the action queue without allocating.
        _canStartNextRequest = () => _maxConcurrent < 0 || _actionQueue._pActiveCount < _maxConcurrent;
        _isPausedRequests = new BooleanStateRequests(v => _isPaused = v, () => _isPaused, false);
    }

    public event Action<int>? _pOnRequestSent { add => _onRequestSent += value; remove => _onRequestSent -= value; }

    public event Action<int>? _pOnResponseReceived { add => _onResponseReceived += value; remove => _onResponseReceived -= value; }

    public event Action? _pOnAllResponsesReceived { add => _onAllResponsesReceived += value; remove => _onAllResponsesReceived -= value; }

    public string _pName => _actionQueue._pName;

    public int _pMaxConcurrent => _maxConcurrent;

    public bool _pIsPaused => _isPaused;

    /// <summary>Requests running now.</summary>
    public int _pActiveCount => _actionQueue._pActiveCount;

    public ActionQueue _pActionQueue => _actionQueue;

    public void SetMaxConcurrentDownloads(int maxConcurrent) => _maxConcurrent = maxConcurrent;

    /// <summary>Queues the request behind every other; gives its download id (−1 without a request).</summary>
    public int SendRequest(IWebRequest? request, object? groupId = null) => Add(request, groupId, ActionQueue.EActionStart.LAST);

    /// <summary>Queues the request ahead of every waiting one; it still waits for a free slot.</summary>
    public int SendRequestNext(IWebRequest? request, object? groupId = null) => Add(request, groupId, ActionQueue.EActionStart.NEXT);

    /// <summary>Starts the request at once, whatever the limit or a pause.</summary>
    public int SendRequestNow(IWebRequest? request, object? groupId = null) => Add(request, groupId, ActionQueue.EActionStart.NOW);

    /// <summary>A waiting request will not start; a running one runs on, its result ignored.</summary>
    public void CancelRequest(int downloadId) => _actionQueue.CancelAction(downloadId);

    /// <summary>With a group, cancels its requests; without, drops every request (results of running ones then log "Failed to find action").</summary>
    public void CancelRequests(object? groupId = null)
    {
        if (groupId != null) _actionQueue.CancelActions(groupId);
        else _actionQueue.Reset();
    }

    public bool IsAllResponsesReceived(object? groupId = null) => _actionQueue.IsAllActionsEnded(groupId);

    /// <summary>The per-frame step: starts waiting requests while the limit allows, unless paused.</summary>
    public void Update()
    {
        if (_isPaused) return;
        _actionQueue.DoActions(_canStartNextRequest);
    }

    /// <summary>Files or withdraws <paramref name="requester"/>'s wish for a pause; a pause stops new starts only.</summary>
    public void PauseRequests(bool wantPaused, object requester) => _isPausedRequests.RequestState(wantPaused, requester, BooleanStateRequests.DEFAULT_PRIORITY, true);

    private int Add(IWebRequest? request, object? groupId, ActionQueue.EActionStart start)
    {
        if (request == null)
        {
            Log.Error(LOG_TAG + "No request to send");
            return -1;
        }
        return _actionQueue.AddAction(
            request.Send,
            id => request._pOnResult += () => _actionQueue.OnActionComplete(id),
            isAsyncAction: true,
            name: request.ToString(),
            groupId: groupId,
            start: start);
    }

    public override string ToString() => LOG_TAG + _actionQueue;
}
