using System.Collections;
using System.Globalization;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// A clock that does not follow the device's clock setting: it asks a web server for the time (its
/// HTTP "date" header), remembers the pair (device time, server time) of that answer and from then on
/// reports the server time moved on by the device time that has passed. It asks again every
/// <see cref="_serverTimeSyncPeriodSecs"/> and after a resume. <see cref="_pFallbackNow"/> is the clock
/// the app-lifecycle services use: server-based when known, the device's local time otherwise.
/// Lives in the start-up scene, survives scene changes, and can be a start-up job through an
/// <see cref="InitialisationProxy"/>. Main thread only.
/// </summary>
public sealed class InternetTime : Component, InitialisationProxy.ITarget
{
    public const string LOG_TAG = "[InternetTime] ";

    /// <summary>
    /// No server until the game names one (any server whose answers carry a standard "date" header
    /// will do): the game never calls out to a host nobody chose. Without one the device clock serves.
    /// </summary>
    public const string DEFAULT_TIME_SERVER_URL = "";

    public const string DATE_HEADER_FORMAT = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    private static InternetTime? _instance;

    public EInitializeType _initType = EInitializeType.START;
    public bool _useDeviceTime;
    public float _serverTimeSyncPeriodSecs = 600f;
    public float _initWaitTimeout = 10f;
    public string _timeServerUrl = DEFAULT_TIME_SERVER_URL;

    /// <summary>Seconds one request may take before it counts as a network error.</summary>
    public float _requestTimeoutSecs = 15f;

    private bool _isInitialised;
    private float _serverTimeSyncTimer;
    private bool _wantServerTimeSync;
    private bool _hasValidCachedTimeData;
    private DateTime _cachedDeviceTime;
    private DateTime _cachedServerTime;
    private bool _wasPaused;
    private InitialisationState _initState;
    private float _initStartTime;
    private WebRequest? _pending;

    static InternetTime()
    {
        StaticServices.Register(() => _instance = null);
    }

    // ---- the clocks ---------------------------------------------------------------------------

    public static DateTime _pDeviceNow => DeviceClock._pNow;

    public static DateTime _pDeviceToday => _pDeviceNow.Date;

    /// <summary>A live component exists and has a server answer, or reports device time anyway.</summary>
    public static bool _pHasInternetTime
    {
        get
        {
            InternetTime? live = Live;
            return live != null && (live._hasValidCachedTimeData || live._useDeviceTime);
        }
    }

    /// <summary>The server-based time; without a live component an error and the smallest date-time.</summary>
    public static DateTime _pInternetNow
    {
        get
        {
            InternetTime? live = Live;
            if (live != null) return live.GetNow(false);
            Log.Error(LOG_TAG + "_pInternetNow: No live InternetTime component");
            return DateTime.MinValue;
        }
    }

    public static DateTime _pInternetToday => _pInternetNow.Date;

    /// <summary>The server-based time when there is one, else the device's local time. Never fails.</summary>
    public static DateTime _pFallbackNow
    {
        get
        {
            InternetTime? live = Live;
            return live != null ? live.GetNow(true) : _pDeviceNow;
        }
    }

    public static DateTime _pFallbackToday => _pFallbackNow.Date;

    private static InternetTime? Live => Component.Exists(_instance) ? _instance : null;

    // ---- state, for callers and tests --------------------------------------------------------

    public bool _pIsInitialised => _isInitialised;

    public bool _pHasValidCachedTimeData => _hasValidCachedTimeData;

    public DateTime _pCachedDeviceTime => _cachedDeviceTime;

    public DateTime _pCachedServerTime => _cachedServerTime;

    public float _pServerTimeSyncTimer => _serverTimeSyncTimer;

    public InitialisationState _pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    /// <summary>
    /// With <see cref="_useDeviceTime"/> the device's local time; with a server answer that answer
    /// moved on by the device time since; otherwise the device's time when <paramref name="fallback"/>,
    /// else an error and the smallest date-time.
    /// </summary>
    public DateTime GetNow(bool fallback)
    {
        if (_useDeviceTime) return _pDeviceNow;
        if (_hasValidCachedTimeData) return _cachedServerTime + (_pDeviceNow - _cachedDeviceTime);
        if (fallback) return _pDeviceNow;
        Log.Error(LOG_TAG + "GetNow: No valid time data");
        return DateTime.MinValue;
    }

    // ---- requests -------------------------------------------------------------------------------

    /// <summary>Makes the first request; when it has ended, marks the clock initialised and calls <paramref name="onComplete"/>.</summary>
    public void Init(Action? onComplete)
    {
        GetInternetTime(() =>
        {
            _isInitialised = true;
            onComplete?.Invoke();
        });
    }

    /// <summary>Asks the server now; <paramref name="onComplete"/> runs when the request has ended.</summary>
    public void GetInternetTime(Action? onComplete)
    {
        StartRoutine(RequestRoutine(onComplete));
    }

    /// <summary>A request at the next frame.</summary>
    public void RequestServerTimeSync() => _wantServerTimeSync = true;

    public void ScheduleServerTimeSync() => _serverTimeSyncTimer = _serverTimeSyncPeriodSecs;

    private IEnumerator RequestRoutine(Action? onComplete)
    {
        if (string.IsNullOrWhiteSpace(_timeServerUrl))
        {
            Log.Warning(LOG_TAG + "GetInternetTime: No time server set; the device clock serves");
            onComplete?.Invoke();
            yield break;
        }
        Log.Info(LOG_TAG + "GetInternetTime: " + _timeServerUrl);
        DateTime start = _pDeviceNow;
        WebRequest request = WebRequest.Get(_timeServerUrl);
        request._pTimeoutSeconds = _requestTimeoutSecs;
        _pending = request;
        request.Send();
        while (!request._pIsDone) yield return null;
        if (_pending == request) _pending = null;

        if (request._pResult != EWebRequestResult.SUCCESS)
        {
            Log.Warning(LOG_TAG + "GetInternetTime: Error: " + request._pError);
        }
        else
        {
            string? header = request.GetResponseHeader("date");
            Log.Info(LOG_TAG + "GetInternetTime: Date from header: " + header);
            if (TryParseDateHeader(header, out DateTime serverLocal))
            {
                DateTime now = _pDeviceNow;
                // The server read its clock somewhere during the round trip: take the middle.
                _cachedDeviceTime = start + TimeSpan.FromTicks((now - start).Ticks / 2);
                _cachedServerTime = serverLocal;
                _hasValidCachedTimeData = true;
            }
            else
            {
                // Counted as a failed request: keeping the completion back would hold a start-up
                // job (and every later sync) forever on one bad answer.
                Log.Error(LOG_TAG + "GetInternetTime: Invalid date header: '" + header + "'; expected " + DATE_HEADER_FORMAT);
            }
        }
        ScheduleServerTimeSync();
        onComplete?.Invoke();
    }

    /// <summary>An HTTP date ("Tue, 15 Nov 1994 08:12:31 GMT") as the device's local time.</summary>
    public static bool TryParseDateHeader(string? text, out DateTime local)
    {
        local = DateTime.MinValue;
        if (string.IsNullOrEmpty(text)) return false;
        if (!DateTime.TryParseExact(text, DATE_HEADER_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTime utc))
        {
            return false;
        }
        local = DeviceClock.ToLocal(DateTime.SpecifyKind(utc, DateTimeKind.Utc));
        return true;
    }

    // ---- hooks ------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        _instance = this;
        _pSceneObject.DontDestroyOnLoad();
        AppLifecycle._pOnPause += OnAppPause;
        if (_initType == EInitializeType.AWAKE) Init(null);
    }

    protected override void OnStart()
    {
        if (_initType == EInitializeType.START) Init(null);
    }

    protected override void OnUpdate()
    {
        if (!_isInitialised) return;
        if (_serverTimeSyncTimer > 0f)
        {
            _serverTimeSyncTimer -= Time._pUnscaledDeltaTime;
            if (_serverTimeSyncTimer <= 0f)
            {
                _serverTimeSyncTimer = 0f;
                _wantServerTimeSync = true;
            }
        }
        if (_wantServerTimeSync)
        {
            _wantServerTimeSync = false;
            GetInternetTime(null);
        }
    }

    protected override void OnDestroy()
    {
        AppLifecycle._pOnPause -= OnAppPause;
        _pending?.Dispose();
        _pending = null;
        if (_instance == this) _instance = null;
    }

    private void OnAppPause(bool paused)
    {
        if (paused)
        {
            _wasPaused = true;
            return;
        }
        if (_wasPaused && _isInitialised) _wantServerTimeSync = true;
    }

    // ---- as a start-up job ---------------------------------------------------------------------

    public void OnStartInitialising()
    {
        _initStartTime = Time._pRealtimeSinceStartup;
        _initState = InitialisationState.INITIALISING;
        if (_initType == EInitializeType.INIT_FACADE) Init(() => _initState = InitialisationState.FINISHED);
        else _initState = InitialisationState.FINISHED;
    }

    public InitialisationState OnUpdateInitialising()
    {
        if (_initState != InitialisationState.FINISHED && _initWaitTimeout > 0f && Time._pRealtimeSinceStartup - _initStartTime > _initWaitTimeout)
        {
            Log.Warning(LOG_TAG + "Initialization timed out after " + _initWaitTimeout.ToString(CultureInfo.InvariantCulture) + " seconds");
            _initState = InitialisationState.FINISHED;
        }
        return _initState;
    }
}
