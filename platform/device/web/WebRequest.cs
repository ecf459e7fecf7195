using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tilezoo.Platform;

/// <summary>
/// One HTTP GET or POST (or a read of a file: URL) over a shared <see cref="HttpClient"/>. The transfer
/// runs off the main thread; progress can be polled any time, and the results (<see cref="_pIsDone"/>,
/// code, headers, body) appear on the main thread at the start of a frame, through
/// <see cref="Engine.Post"/>, right before the completion callback runs. Without a running engine
/// (a tool) they appear, and the callback runs, on the worker thread. Failures never throw: they show
/// in <see cref="_pResult"/> and <see cref="_pError"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string METHOD_GET = "GET";
    public const string METHOD_POST = "POST";

    /// <summary>Seconds a request may take from sending to its last byte unless set otherwise.</summary>
    public const float DEFAULT_TIMEOUT_SECONDS = 100f;

    private const string LOG_TAG = "[WebRequest] ";
    private const int READ_CHUNK = 16 * 1024;

    // Progress of a body of unknown length approaches 1 as bytes arrive, so stall checks still see it move.
    private const double UNKNOWN_LENGTH_SCALE = 64 * 1024;

    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly IReadOnlyDictionary<string, string> _noHeaders = new Dictionary<string, string>();

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private CancellationTokenSource? _cancel;
    private Action<WebRequest>? _onComplete;
    private Engine? _engine;
    private long _downloaded;
    private long _contentLength = -1;
    private volatile bool _aborted;
    private int _finished;
    private bool _sent;
    private DownloadHandler? _downloadHandler;

    private WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        _pUrl = url ?? "";
        _pMethod = method;
        _body = body;
        _contentType = contentType;
    }

    public string _pUrl { get; }

    public string _pMethod { get; }

    /// <summary>Seconds from sending to the last byte before the request gives up; 0 or less waits without limit.</summary>
    public float _pTimeoutSeconds { get; set; } = DEFAULT_TIMEOUT_SECONDS;

    public bool _pIsDone { get; private set; }

    public EWebRequestResult _pResult { get; private set; } = EWebRequestResult.IN_PROGRESS;

    /// <summary>What went wrong ("HTTP/1.1 404 Not Found", "Request timeout", ...); none on success.</summary>
    public string? _pError { get; private set; }

    /// <summary>The HTTP status code; 0 when no answer came.</summary>
    public long _pResponseCode { get; private set; }

    /// <summary>Body bytes received so far (any thread).</summary>
    public long _pDownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0..1: the share of the body received; 1 once done (any thread).</summary>
    public float _pDownloadProgress
    {
        get
        {
            if (_pIsDone) return 1f;
            long got = Interlocked.Read(ref _downloaded);
            long length = Interlocked.Read(ref _contentLength);
            if (length > 0) return (float)Math.Min((double)got / length, 0.99999);
            return (float)(got / (got + UNKNOWN_LENGTH_SCALE));
        }
    }

    /// <summary>The body; empty until done.</summary>
    public byte[] _pBytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The body as UTF-8 text; empty until done.</summary>
    public string _pText => _pBytes.Length == 0 ? "" : Encoding.UTF8.GetString(_pBytes);

    /// <summary>Response headers (content headers included), names upper-cased, lookups ignore case.</summary>
    public IReadOnlyDictionary<string, string> _pResponseHeaders { get; private set; } = _noHeaders;

    // ---- making ----------------------------------------------------------------------------

    public static WebRequest Get(string url) => new(url, METHOD_GET, null, null);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") => new(url, METHOD_POST, body ?? Array.Empty<byte>(), contentType);

    /// <summary>A POST of UTF-8 text.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") => new(url, METHOD_POST, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static WebRequest Post(string url, WebForm form) => new(url, METHOD_POST, Encoding.UTF8.GetBytes(form?.ToBody() ?? ""), WebForm.CONTENT_TYPE);

    /// <summary>Escapes text for a URL query or path part (RFC 3986: a blank becomes %20).</summary>
    public static string EscapeURL(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return Uri.EscapeDataString(text);
    }

    public static string UnEscapeURL(string? text) => string.IsNullOrEmpty(text) ? "" : Uri.UnescapeDataString(text);

    /// <summary>
    /// Adds a request header (before sending). Names or values with line breaks are refused and
    /// logged: they would let the text change the request itself.
    /// </summary>
    public bool SetRequestHeader(string name, string value)
    {
        if (_sent)
        {
            Log.Error(LOG_TAG + "Header '" + name + "' set after sending; ignored");
            return false;
        }
        if (string.IsNullOrWhiteSpace(name) || value == null || HasLineBreak(name) || HasLineBreak(value))
        {
            Log.Error(LOG_TAG + "Refused request header '" + name + "' for " + _pUrl);
            return false;
        }
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
        return true;
    }

    /// <summary>
    /// What the body is turned into (bytes, a texture, a bundle); set before sending. Its work runs
    /// before the request is done, and a failure there makes the request a data error.
    /// </summary>
    public DownloadHandler? _pDownloadHandler
    {
        get => _downloadHandler;
        set
        {
            if (_sent)
            {
                Log.Error(LOG_TAG + "Download handler set after sending; ignored: " + _pUrl);
                return;
            }
            _downloadHandler = value;
        }
    }

    /// <summary>The header's value (name in any case), or none.</summary>
    public string? GetResponseHeader(string name) => name != null && _pResponseHeaders.TryGetValue(name, out string? v) ? v : null;

    // ---- running ---------------------------------------------------------------------------

    /// <summary>Starts the request; <paramref name="onComplete"/> runs once when it has ended, whatever the outcome. False when sent already.</summary>
    public bool Send(Action<WebRequest>? onComplete = null)
    {
        if (_sent)
        {
            Log.Error(LOG_TAG + "Already sent: " + _pUrl);
            return false;
        }
        _sent = true;
        _onComplete = onComplete;
        _engine = Engine._pCurrent;
        _cancel = new CancellationTokenSource();
        if (_pTimeoutSeconds > 0f && float.IsFinite(_pTimeoutSeconds)) _cancel.CancelAfter(TimeSpan.FromSeconds(_pTimeoutSeconds));
        CancellationToken token = _cancel.Token;
        _ = Task.Run(() => RunAsync(token));
        return true;
    }

    /// <summary>Stops the request: it is done at once with "Request aborted", and the callback runs now.</summary>
    public void Abort()
    {
        if (!_sent || _pIsDone) return;
        _aborted = true;
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished and cleaned up.
        }
        Finish(new Outcome(EWebRequestResult.CONNECTION_ERROR, "Request aborted", 0, _noHeaders, Array.Empty<byte>()), publishNow: true);
    }

    public void Dispose()
    {
        if (_sent && !_pIsDone)
        {
            _aborted = true;
            _onComplete = null;
            try
            {
                _cancel?.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Nothing left to stop.
            }
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        Outcome outcome;
        try
        {
            outcome = await TransferAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome(EWebRequestResult.CONNECTION_ERROR, _aborted ? "Request aborted" : "Request timeout", 0, _noHeaders, Array.Empty<byte>());
        }
        catch (Exception e)
        {
            outcome = new Outcome(EWebRequestResult.CONNECTION_ERROR, "Cannot connect to destination host: " + e.Message, 0, _noHeaders, Array.Empty<byte>());
        }
        DownloadHandler? handler = _downloadHandler;
        if (handler != null && outcome.Result == EWebRequestResult.SUCCESS && !_aborted)
        {
            string? failed;
            try
            {
                failed = handler.Process(outcome.Body);
            }
            catch (Exception e)
            {
                failed = "Download handler failed: " + e.Message;
            }
            if (failed != null) outcome = outcome with { Result = EWebRequestResult.DATA_PROCESSING_ERROR, Error = failed };
        }
        Finish(outcome, publishNow: false);
    }

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        string url = _pUrl.StartsWith("jar:", StringComparison.OrdinalIgnoreCase) ? _pUrl.Substring(4) : _pUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return new Outcome(EWebRequestResult.CONNECTION_ERROR, "Invalid URL: " + _pUrl, 0, _noHeaders, Array.Empty<byte>());
        }
        if (uri.IsFile) return await ReadFileAsync(uri, token).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return new Outcome(EWebRequestResult.CONNECTION_ERROR, "Unsupported protocol: " + uri.Scheme, 0, _noHeaders, Array.Empty<byte>());
        }

        using var request = new HttpRequestMessage(_pMethod == METHOD_POST ? HttpMethod.Post : HttpMethod.Get, uri);
        if (_body != null)
        {
            request.Content = new ByteArrayContent(_body);
            if (!string.IsNullOrEmpty(_contentType)) request.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        for (int i = 0; i < _requestHeaders.Count; i++)
        {
            (string name, string value) = (_requestHeaders[i].Key, _requestHeaders[i].Value);
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content != null)
            {
                request.Content.Headers.Remove(name);
                if (request.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            }
            Log.Warning(LOG_TAG + "Header '" + name + "' cannot go on a " + _pMethod + " to " + _pUrl + "; left out");
        }

        using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        AddHeaders(headers, response.Headers);
        AddHeaders(headers, response.Content.Headers);
        if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref _contentLength, length);

        byte[] body;
        try
        {
            body = await ReadBodyAsync(await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false), token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return new Outcome(EWebRequestResult.DATA_PROCESSING_ERROR, "Body could not be read: " + e.Message, code, headers, Array.Empty<byte>());
        }

        // A redirect still standing at the end was not followed (a loop, or to a scheme or host
        // the client will not go to): its body is not what was asked for.
        if (code >= 300 && code < 400)
        {
            return new Outcome(EWebRequestResult.PROTOCOL_ERROR, "Redirect not followed: HTTP " + code + " to '" + (response.Headers.Location?.ToString() ?? "") + "'", code, headers, body);
        }
        if (code >= 400)
        {
            string error = "HTTP/" + response.Version.ToString(2) + " " + code + " " + (response.ReasonPhrase ?? "");
            return new Outcome(EWebRequestResult.PROTOCOL_ERROR, error.TrimEnd(), code, headers, body);
        }
        return new Outcome(EWebRequestResult.SUCCESS, null, code, headers, body);
    }

    private async Task<Outcome> ReadFileAsync(Uri uri, CancellationToken token)
    {
        if (_body != null) return new Outcome(EWebRequestResult.CONNECTION_ERROR, "Cannot POST to a file: " + _pUrl, 0, _noHeaders, Array.Empty<byte>());
        string path = uri.LocalPath;
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, READ_CHUNK, useAsync: true);
            Interlocked.Exchange(ref _contentLength, stream.Length);
            byte[] body = await ReadBodyAsync(stream, token).ConfigureAwait(false);
            return new Outcome(EWebRequestResult.SUCCESS, null, 200, _noHeaders, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(EWebRequestResult.CONNECTION_ERROR, "Cannot read file '" + path + "': " + e.Message, 0, _noHeaders, Array.Empty<byte>());
        }
    }

    private async Task<byte[]> ReadBodyAsync(Stream stream, CancellationToken token)
    {
        using var memory = new MemoryStream();
        byte[] buffer = new byte[READ_CHUNK];
        while (true)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false);
            if (n <= 0) break;
            memory.Write(buffer, 0, n);
            Interlocked.Add(ref _downloaded, n);
        }
        return memory.ToArray();
    }

    private static void AddHeaders(Dictionary<string, string> into, HttpHeaders headers)
    {
        // Names are case-insensitive on the wire; handing them out upper-cased means code that copies
        // the map and then compares names exactly still finds them.
        foreach (KeyValuePair<string, IEnumerable<string>> h in headers)
        {
            string key = h.Key.ToUpperInvariant();
            string value = string.Join(", ", h.Value);
            into[key] = into.TryGetValue(key, out string? earlier) ? earlier + ", " + value : value;
        }
    }

    private void Finish(Outcome outcome, bool publishNow)
    {
        // Only the first ending counts: an abort wins over the transfer it cancelled.
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        _cancel?.Dispose();
        if (publishNow || _engine == null)
        {
            Publish(outcome);
            return;
        }
        _engine.Post(() => Publish(outcome));
    }

    private void Publish(Outcome outcome)
    {
        _pResponseCode = outcome.Code;
        _pResponseHeaders = outcome.Headers;
        _pBytes = outcome.Body;
        _pError = outcome.Error;
        _pResult = outcome.Result;
        _downloadHandler?.MarkDone();
        _pIsDone = true;
        Action<WebRequest>? callback = _onComplete;
        _onComplete = null;
        if (callback == null) return;
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Completion callback for " + _pUrl + " failed: " + e);
        }
    }

    private static bool HasLineBreak(string s) => s.Contains('\r') || s.Contains('\n');

    public override string ToString() => _pMethod + " " + _pUrl;

    private sealed record Outcome(EWebRequestResult Result, string? Error, long Code, IReadOnlyDictionary<string, string> Headers, byte[] Body);
}
