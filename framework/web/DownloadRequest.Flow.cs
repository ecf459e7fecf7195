/*
 * Runs a download request from its first attempt to its final callback. download() picks the
 * source: the persistent copy if there is one, then the streaming copy, then the server. The start
 * methods send the platform request and leave it to UpdateStep, which polls it frame by frame
 * until it is done or stalls. success() can turn down a stale copy and fail() can move past the
 * streaming copy; both do so by calling download() again, and otherwise they raise the end
 * callbacks. _currentStatus, _downloadLocation and the stall counter are shared by all these
 * steps, so each start sets them before sending.
 */
using System.Globalization;
using System.Text;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace PondraEngine;

public partial class DownloadRequest
{
    // ---- starting ----------------------------------------------------------------------------

    public virtual void Send() => download();

    /// <summary>Starts the request from the beginning: the best source it may use.</summary>
    public void download()
    {
        // The first call only hands over to preProcessRequest, which comes back here once it has
        // set the flag. An override that returned here without setting it would go round forever.
        if (!_hasPreprocessed)
        {
            preProcessRequest();
            return;
        }
        // success() and fail() also come through here when they change source, so each source gets
        // its full number of retries; retry() bypasses this line.
        numAttempts = 0;
        Log("Starting download...");
        if (hasLocalFile && doLocalDownload)
        {
            Log("Downloading local file.");
            startLocalDownload();
        }
        else if (hasTriedStreamingAssets || !doLocalDownload)
        {
            if (!doRemoteDownload)
            {
                // A run that may not use the server must not end with REMOTE as its location,
                // which subscribers and the error text could otherwise pick up.
                if (_downloadLocation == DownloadLocation.REMOTE) _downloadLocation = DownloadLocation.LOCAL_PERSISTANT;
                Log("Unable to download local file.");
                fail();
                return;
            }
            if (doLocalDownload)
            {
                Log("File locations [" + localFilePath + "] and [" + streamingFilePath + "] were checked for existing asset and none were found.");
                Log("No local copy of asset [" + requestName + "] exists. Starting download from [" + _requestURL + "]");
            }
            else
            {
                Log("Forcing new download from [" + _requestURL + "]");
            }
            startRemoteDownload();
        }
        else
        {
            Log("Downloading local file from streaming assets");
            startLocalDownload();
        }
    }

    /// <summary>Runs before the first download of a run; a subclass that works asynchronously ends with <see cref="onPreProcessComplete"/>.</summary>
    protected virtual void preProcessRequest()
    {
        // Set before the call, since download() would otherwise come straight back here.
        _hasPreprocessed = true;
        download();
    }

    /// <summary>Runs on a finished download; a subclass that works asynchronously ends with <see cref="onPostProcessComplete"/>.</summary>
    protected virtual void postProcessResponse() => success();

    protected void onPreProcessComplete()
    {
        _hasPreprocessed = true;
        download();
    }

    /// <summary>
    /// Goes to success(), which needs _currentStatus to be SUCCEEDED still: parseDownloadTime does
    /// nothing in any other state.
    /// </summary>
    protected void onPostProcessComplete() => success();

    /// <summary>For a caller whose own check of the content failed: another attempt while any are left.</summary>
    public void FailedExternalVarification()
    {
        // The status is normally SUCCEEDED at this point, so it is set to FAILED by hand before
        // fail(). The attempts come out of the same budget as transport errors, and a rejected
        // streaming copy can still lead on to the next source through fail().
        Log("Download has failed external verification.");
        if (numAttempts < maxAttempts)
        {
            retry();
            return;
        }
        _currentStatus = DownloadStatus.FAILED;
        fail();
    }

    /// <summary>Stops driving the request and forgets what this run found out.</summary>
    public void ClearDownload()
    {
        // Clearing _hasPreprocessed makes the next download() run the preprocessing again, and
        // clearing hasTriedStreamingAssets lets it consider the streaming copy again.
        destroyUpdateObject();
        hasTriedStreamingAssets = false;
        _hasPreprocessed = false;
        _hasDLDateBeenSet = false;
        _hasCacheTimeoutBeenSet = false;
        _hasBeenDownloaded = false;
        _hasEncounteredFatalError = false;
    }

    protected void startLocalDownload()
    {
        _currentStatus = DownloadStatus.DOWNLOADING;
        _lastBytes = 0;
        _timeoutTimer = 0f;
        // Decided anew on each attempt, so a retry reads the persistent copy if one has appeared
        // since the last try.
        _downloadLocation = hasLocalFile ? DownloadLocation.LOCAL_PERSISTANT : DownloadLocation.LOCAL_STREAMING;
        // Without an object to step it the request would stay in DOWNLOADING, so it fails at once.
        // For a streaming copy, fail() tries the next source, which fails here too and ends the
        // run.
        if (!ensureUpdateObject())
        {
            _currentStatus = DownloadStatus.FAILED;
            fail();
            return;
        }
        // The streaming copy is addressed as jar:file:, a form LocalPathOfFileUrl also understands
        // by cutting off the first four characters.
        string url = _downloadLocation == DownloadLocation.LOCAL_STREAMING
            ? "jar:" + FileHelper.AddLocalFileUrlScheme(streamingFilePath)
            : FileHelper.AddLocalFileUrlScheme(localFilePath);
        Log("Downloading from Local file path [" + url + "]");
        _downloadLibraryUsed = _downloadLibrary;
        if (_downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            // The cache flag only chooses the download handler here; cacheDownload writes nothing
            // unless the location is REMOTE. No form, body or request headers go with a local
            // read.
            ReplaceEngineWebRequest(CreateAndSendEngineWebRequest(url, _assetTypeExpected, doCacheDownload, null, null, null, null));
            return;
        }
        Tilezoo.Platform.Log.Error(LOG_TAG + "Download library '" + _downloadLibraryUsed + "' is not supported for local downloads; nothing was sent");
    }

    protected void startRemoteDownload()
    {
        _lastBytes = 0;
        _timeoutTimer = 0f;
        _currentStatus = DownloadStatus.DOWNLOADING;
        _downloadLocation = DownloadLocation.REMOTE;
        if (!ensureUpdateObject())
        {
            _currentStatus = DownloadStatus.FAILED;
            fail();
            return;
        }
        _downloadLibraryUsed = _downloadLibrary;
        bool hasBody = !string.IsNullOrEmpty(_postData);
        if (_downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            WebRequest request;
            // Form fields take precedence: with at least one of them, _postData is not sent. With
            // neither, the request is a GET, and an empty _postData counts as none.
            if (_formData.Count > 0)
            {
                var form = new WebForm();
                foreach (FormDataEntry e in _formData) form.AddField(e.key, e.value);
                request = CreateAndSendEngineWebRequest(_requestURL, _assetTypeExpected, doCacheDownload, form, null, null, formHeaders);
            }
            else if (!hasBody)
            {
                request = CreateAndSendEngineWebRequest(_requestURL, _assetTypeExpected, doCacheDownload, null, null, null, formHeaders);
            }
            else
            {
                request = CreateAndSendEngineWebRequest(_requestURL, _assetTypeExpected, doCacheDownload, null, _postData, "application/json", formHeaders);
            }
            ReplaceEngineWebRequest(request);
        }
        else
        {
            Tilezoo.Platform.Log.Error(LOG_TAG + "Download library '" + _downloadLibraryUsed + "' is not supported" + (hasBody && _formData.Count == 0 ? " for a body string" : "") + "; nothing was sent");
        }
        Log("Request sent [" + _requestURL + "]");
    }

    // ---- the platform request ----------------------------------------------------------------

    /// <summary>Makes the platform request (a form POST, a GET, or a POST of a body), attaches its download handler and sends it.</summary>
    protected WebRequest CreateAndSendEngineWebRequest(string url, EDownloadAssetType assetTypeExpected, bool cacheDownload, WebForm? formData, string? postData, string? postDataContentType, Dictionary<string, string>? requestHeaders)
    {
        WebRequest request = CreateEngineWebRequest(url, formData, postData, postDataContentType);
        SendEngineWebRequest(request, assetTypeExpected, cacheDownload, requestHeaders);
        return request;
    }

    protected static WebRequest CreateEngineWebRequest(string url, WebForm? formData, string? postData, string? postDataContentType)
    {
        // The order decides the method: a form wins over a body, and a null body means GET. An
        // empty but non-null body is still a POST, so callers wanting a GET must pass null.
        if (formData != null) return WebRequest.Post(url, formData);
        if (postData == null) return WebRequest.Get(url);
        return WebRequest.Post(url, Encoding.UTF8.GetBytes(postData), string.IsNullOrEmpty(postDataContentType) ? WebForm.CONTENT_TYPE : postDataContentType);
    }

    protected void SendEngineWebRequest(WebRequest request, EDownloadAssetType assetTypeExpected, bool cacheDownload, Dictionary<string, string>? requestHeaders)
    {
        if (requestHeaders != null)
        {
            foreach (KeyValuePair<string, string> h in requestHeaders) request.SetRequestHeader(h.Key, h.Value);
        }
        // The handler is chosen from the request's own URL and must be in place before Send, as it
        // receives the body.
        request._pDownloadHandler = CreateDownloadHandler(request, assetTypeExpected, cacheDownload);
        // The stall time-out governs; a whole-transfer limit would cut off a slow download that still moves.
        request._pTimeoutSeconds = 0f;
        request.Send();
    }

    protected static DownloadHandler CreateDownloadHandler(WebRequest request, EDownloadAssetType assetTypeExpected, bool cacheDownload)
    {
        // A bundle handler yields a bundle and not the raw bytes, so it is used only when nothing
        // is to be cached. A bundle that will be cached goes through the buffer handler and is
        // loaded from memory once it has arrived.
        if (assetTypeExpected == EDownloadAssetType.ASSET_BUNDLE && !cacheDownload) return new DownloadHandlerAssetBundle(request._pUrl, 0);
        if (assetTypeExpected == EDownloadAssetType.TEXTURE) return new DownloadHandlerTexture();
        return new DownloadHandlerBuffer();
    }

    /// <summary>Attaches a fresh download handler to the current (not yet sent) platform request.</summary>
    public void CreateDownloadHandler()
    {
        if (_downloadLibrary != EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            Tilezoo.Platform.Log.Error(LOG_TAG + "Download library '" + _downloadLibrary + "' does not use download handlers");
            return;
        }
        if (_engineWebRequest == null)
        {
            Tilezoo.Platform.Log.Error(LOG_TAG + "_engineWebRequest is null");
            return;
        }
        _engineWebRequest._pDownloadHandler = CreateDownloadHandler(_engineWebRequest, _assetTypeExpected, doCacheDownload);
    }

    // A new attempt lets go of the last one; a stalled transfer would otherwise hold its connection.
    private void ReplaceEngineWebRequest(WebRequest request)
    {
        // The field already points at the new request when the old one is disposed, so nothing
        // that looks at it meanwhile finds a disposed request.
        WebRequest? old = _engineWebRequest;
        _engineWebRequest = request;
        old?.Dispose();
    }

    // ---- the per-frame step ------------------------------------------------------------------

    internal void UpdateStep()
    {
        if (doVerboseDebug) Log("Updating [" + _downloadLocation + "] download using [" + _downloadLibraryUsed + "]. Current status [" + _currentStatus + "]");
        // The header file is fetched after the body, while the status is already SUCCEEDED, so it
        // has to be stepped before the status check below.
        if (_downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST) updateLocalHeaderDownload_EngineWebRequest();
        if (_currentStatus != DownloadStatus.DOWNLOADING) return;
        UpdateEngineWebRequestDownload();
        // Also runs in the step that ends the transfer, after the end callbacks have been raised,
        // so a subscriber may see a status other than DOWNLOADING.
        _onUpdateDownload?.Invoke();
    }

    /// <summary>Counts how long the progress (in steps of 1/100000) has stood still; true once that passes the time-out.</summary>
    protected bool updateTimeout(float progress)
    {
        // Progress 0.5 gives 50000, logged as 50%; 0.500004 gives 50000 too and counts as standing
        // still. As _lastBytes starts at 0, the wait for the first data counts towards the
        // time-out as well. A negative _requestTimeout switches the check off.
        int bytes = (int)Math.Floor(progress * 100000f);
        if (bytes == _lastBytes)
        {
            _timeoutTimer += Time._pUnscaledDeltaTime;
            if (doVerboseDebug) Log("Updating timeout [" + (Math.Floor(_timeoutTimer * 10f) / 10f).ToString(CultureInfo.InvariantCulture) + "/" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "]");
        }
        else
        {
            _timeoutTimer = 0f;
            if (doVerboseDebug) Log("Updating progress [" + (bytes / 1000f).ToString(CultureInfo.InvariantCulture) + "%]");
        }
        _lastBytes = bytes;
        return _requestTimeout >= 0f && _timeoutTimer > _requestTimeout;
    }

    protected void UpdateEngineWebRequestDownload()
    {
        if (_downloadLibraryUsed != EDownloadLibrary.ENGINE_WEBREQUEST) return;
        WebRequest? request = _engineWebRequest;
        if (request == null)
        {
            if (_currentStatus != DownloadStatus.DOWNLOADING)
            {
                _currentStatus = DownloadStatus.NOT_DOWNLOADING;
                return;
            }
            // The request vanished while a download was under way, so there is nothing to retry
            // from here and the run fails directly.
            _currentStatus = DownloadStatus.FAILED;
            Log("Download became null.");
            fail();
            return;
        }
        // Called even when the transfer is done, so that a handler that never finishes its own
        // work still runs into the time-out.
        bool timedOut = updateTimeout(request._pDownloadProgress);
        bool done = request._pIsDone;
        bool hasError = done && request._pResult != EWebRequestResult.SUCCESS;
        if (!timedOut && !done) return;

        string message;
        // The time-out is tested first in effect: a transfer that passes the limit in the same
        // step as it completes is treated as timed out.
        if (done && !hasError && !timedOut)
        {
            DownloadHandler? handler = request._pDownloadHandler;
            // The body has arrived but the handler has not finished with it; look again in the
            // next step.
            if (handler != null && !handler._pIsDone) return;
            _hasBeenDownloaded = true;
            Log("Download complete. Response code [" + request._pResponseCode + "]");
            readResponseHeaders(request);
            if (_assetTypeExpected == EDownloadAssetType.ASSET_BUNDLE)
            {
                // A bundle handler has built the bundle itself. Any other handler only holds
                // bytes, which are loaded here before caching is attempted.
                _assetBundleFromEngineWebRequest = handler is DownloadHandlerAssetBundle loader ? loader._pAssetBundle : AssetBundle.LoadFromMemory(handler?._pData ?? request._pBytes, fileName);
            }
            // A download about to be rejected is judged before it is cached: a partial body kept as
            // the persistent copy would be served as the whole thing by every later request.
            if (request._pResponseCode == 206)
            {
                message = "Download had response code 206 ( partial content )";
            }
            else if (doFail8x8Textures && handler is DownloadHandlerTexture { _pTexture: { _pWidth: 8, _pHeight: 8 } })
            {
                message = "Download had 8x8 pixel texture. Assuming failed/corrupt download.";
            }
            else
            {
                // A bundle handler is only made when caching is off, so it has nothing to write
                // and counts as cached.
                bool cached = handler is DownloadHandlerAssetBundle || cacheDownload(handler?._pData ?? request._pBytes);
                if (!cached || !cacheHeaderInfo())
                {
                    // A failed cache write is not retried, although the body did arrive. It can
                    // only happen for a REMOTE download, since the cache methods report true for
                    // local ones, so fail() ends the run here.
                    _hasEncounteredFatalError = true;
                    _currentStatus = DownloadStatus.ERROR;
                    fail();
                    return;
                }
                // Must come before postProcessResponse, because parseDownloadTime, reached through
                // success(), only works on a SUCCEEDED request.
                _currentStatus = DownloadStatus.SUCCEEDED;
                postProcessResponse();
                return;
            }
        }
        else if (timedOut)
        {
            message = "Timed out after [" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "] seconds.";
        }
        else
        {
            message = "Error [" + request._pError + "]";
        }
        Log(message);
        // Counts retries, not sends: with maxAttempts 3 the first send is followed by retries at
        // numAttempts 0, 1 and 2, four sends in all, and the fifth is refused.
        if (numAttempts < maxAttempts)
        {
            retry();
            return;
        }
        _currentStatus = DownloadStatus.FAILED;
        fail();
    }

    protected void retry()
    {
        // Stays with the kind of source in use and skips download(), so the counter is kept and
        // the preprocessing does not run again.
        Log("Retrying download...");
        numAttempts++;
        if (_downloadLocation == DownloadLocation.REMOTE) startRemoteDownload();
        else startLocalDownload();
    }

    /// <summary>The response headers copied pair by pair (the first of a key wins).</summary>
    protected void readResponseHeaders(WebRequest request)
    {
        // A new dictionary for each finished body, so that the date and lifetime of a rejected
        // local copy cannot be applied to the answer that replaces it. It stays empty when the
        // request has no headers.
        _responseHeaders = new Dictionary<string, string>();
        IReadOnlyDictionary<string, string>? headers = request._pResponseHeaders;
        if (headers == null) return;
        foreach (KeyValuePair<string, string> h in headers) _responseHeaders.TryAdd(h.Key, h.Value ?? "");
    }

    // ---- the end of a run --------------------------------------------------------------------

    protected void success()
    {
        // A local read does not bring the server's headers along, so they are fetched from the
        // header file first; that fetch calls success() again whether it worked or not. The dates
        // can only be judged after it.
        if (doLocalHeaderInfo && !_hasCheckedForLocalHeaderInfo && _downloadLocation != DownloadLocation.REMOTE)
        {
            fetchLocalHeaderInfo();
            return;
        }
        parseDownloadTime();
        // Tested after parseDownloadTime, which may have just switched doUseCacheTimeout off. A
        // copy with no lifetime on record is therefore accepted whatever its age.
        if (_downloadLocation == DownloadLocation.LOCAL_STREAMING && doUseCacheTimeout && !_pIsCacheInDate)
        {
            Log("Streaming assets copy was out of date. Checking persistant location");
            destroyUpdateObject();
            ClearRunFlags();
            // Keeps download() from choosing the same stale streaming copy again; it goes on to a
            // persistent copy or the server.
            hasTriedStreamingAssets = true;
            download();
            return;
        }
        if (_downloadLocation == DownloadLocation.LOCAL_PERSISTANT && doUseCacheTimeout && !_pIsCacheInDate)
        {
            Log("Locally cached copy was out of date. Downloading remotely");
            destroyUpdateObject();
            hasTriedStreamingAssets = false;
            ClearRunFlags();
            // Forces the remote branch in download(). The stale file still exists, so with this
            // left on it would be picked again without end.
            doLocalDownload = false;
            doLocalHeaderInfo = false;
            download();
            return;
        }
        // Done before the callbacks, because a subscriber may restart the request from inside one,
        // for instance through FailedExternalVarification; the object made for that new attempt
        // must not be destroyed here.
        destroyUpdateObject();
        RaiseEnd(onSuccessCallBack, "onSuccessCallBack");
    }

    protected void fail()
    {
        // A missing or unreadable streaming copy is not the end of the run. The flag is set first,
        // so this detour is taken only once before the callbacks are raised.
        if (!hasTriedStreamingAssets && _downloadLocation == DownloadLocation.LOCAL_STREAMING)
        {
            hasTriedStreamingAssets = true;
            download();
            return;
        }
        Log("Request failed [" + _pErrorString + "]");
        // A stalled attempt still holds its connection.
        if (_engineWebRequest is { _pIsDone: false } stalled) stalled.Dispose();
        destroyUpdateObject();
        RaiseEnd(onFailCallback, "onFailCallback");
    }

    private void ClearRunFlags()
    {
        _hasPreprocessed = false;
        _hasDLDateBeenSet = false;
        _hasCacheTimeoutBeenSet = false;
        _hasBeenDownloaded = false;
        _hasEncounteredFatalError = false;
    }

    // One subscriber that throws must not keep the others (the queue among them) from hearing the end.
    private void RaiseEnd(Action<DownloadRequest>? handlers, string name)
    {
        if (handlers == null) return;
        // The invocation list is a snapshot: a subscriber that adds or removes handlers during the
        // loop does not change who is called this time.
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<DownloadRequest>)d)(this);
            }
            catch (Exception e)
            {
                Tilezoo.Platform.Log.Error(LOG_TAG + name + " of " + this + ": a subscriber failed: " + e);
            }
        }
    }

    // ---- the local header file ---------------------------------------------------------------

    protected void fetchLocalHeaderInfo()
    {
        // Set before anything can fail, since every way out of the fetch leads back to success(),
        // which would otherwise start it again.
        _hasCheckedForLocalHeaderInfo = true;
        // The stall counter was last used for the body, so the header transfer has to start from
        // zero.
        _lastBytes = 0;
        _timeoutTimer = 0f;
        if (!ensureUpdateObject())
        {
            success();
            return;
        }
        string url = _downloadLocation == DownloadLocation.LOCAL_STREAMING
            ? "jar:" + FileHelper.AddLocalFileUrlScheme(_streamingHeaderInfoFilePath)
            : FileHelper.AddLocalFileUrlScheme(_persistantHeaderInfoFilePath);
        Log("Fetching local header info from [" + url + "]");
        if (_downloadLibrary == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            // Kept in a field of its own, so the finished body request stays available in
            // _engineWebRequest.
            _localHeaderInfoDownload_EngineWebRequest = CreateAndSendEngineWebRequest(url, EDownloadAssetType.NONE, false, null, null, null, null);
        }
    }

    protected void updateLocalHeaderDownload_EngineWebRequest()
    {
        WebRequest? request = _localHeaderInfoDownload_EngineWebRequest;
        if (request == null) return;
        if (request._pIsDone && request._pResult != EWebRequestResult.SUCCESS)
        {
            Log("local header file download failed. Error [" + request._pError + "]");
            localHeaderInfoDownloadFail();
            return;
        }
        if (!request._pIsDone)
        {
            if (updateTimeout(request._pDownloadProgress))
            {
                Log("local header file download failed. Timed out.");
                localHeaderInfoDownloadFail();
            }
            return;
        }
        localHeaderInfoDownloadSuccess();
    }

    /// <summary>
    /// Missing header information is not a failed download: the run carries on through success()
    /// with whatever headers it has.
    /// </summary>
    protected void localHeaderInfoDownloadFail()
    {
        _localHeaderInfoDownload_EngineWebRequest?.Dispose();
        _localHeaderInfoDownload_EngineWebRequest = null;
        destroyUpdateObject();
        success();
    }

    protected void localHeaderInfoDownloadSuccess()
    {
        WebRequest request = _localHeaderInfoDownload_EngineWebRequest!;
        string text = request._pDownloadHandler?._pText ?? request._pText;
        // An empty header file is handled like a missing one.
        if (string.IsNullOrEmpty(text))
        {
            Log("local header file download succeeded but was empty!");
            localHeaderInfoDownloadFail();
            return;
        }
        Log("Local header file downloaded. [" + text.Replace(NEW_LINE, "").Replace(TAB.ToString(), "").Replace("{", "").Replace("}", "") + "]");
        // Pairs are only added, so a header that came with the local read itself wins over the
        // same key in the file.
        ReadHeaderText(text, _responseHeaders);
        // Cleared before success(), which may start another source; the next step would otherwise
        // process this finished header request a second time.
        _localHeaderInfoDownload_EngineWebRequest = null;
        destroyUpdateObject();
        success();
    }

    // ---- the per-frame object ----------------------------------------------------------------

    /// <summary>Makes (or renames) the scene object that steps this request; false when no engine runs.</summary>
    protected bool ensureUpdateObject()
    {
        string name = "Download [" + fileName + "]";
        // An object that is destroyed or being destroyed can no longer be relied on to step the
        // request, so a new one is made. A usable one is kept across retries.
        if (_updateObject != null && !_updateObject._pIsDestroyed && !_updateObject._pIsDestroying)
        {
            _updateObject._pName = name;
            return true;
        }
        if (Engine._pCurrent == null)
        {
            Tilezoo.Platform.Log.Error(LOG_TAG + "No engine is running; " + this + " cannot be stepped");
            return false;
        }
        var obj = new SceneObject(name);
        obj.AddComponent<DownloadRequestUpdater>(u => u._request = this);
        // A level bundle is read while scenes change; the download must outlive the scene that asked.
        obj.DontDestroyOnLoad();
        _updateObject = obj;
        return true;
    }

    protected void destroyUpdateObject()
    {
        SceneObject? obj = _updateObject;
        // The field is cleared before the object is destroyed, so a later ensureUpdateObject makes
        // a new one. Calling this with no object does nothing.
        _updateObject = null;
        if (obj != null) SceneObject.Destroy(obj);
    }
}
