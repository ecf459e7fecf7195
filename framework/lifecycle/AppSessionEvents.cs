using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Groups app opens into sessions: an open within <see cref="_appClosedLengthMaxSecs"/> of the last
/// close resumes the session, a later one ends it and begins a new one. The current session's length
/// and the total of all earlier ones are kept in the device preferences, flushed at each change.
/// One instance, made on first subscription from the "AppSessionEvents" template when there is one,
/// surviving scene changes. Main thread only; subscribing is safe from any thread.
/// </summary>
public sealed class AppSessionEvents : Component
{
    public const string LOG_TAG = "[AppSessionEvents] ";
    public const string RESOURCE_NAME = "AppSessionEvents";
    public const string IS_NEW_SESSION_KEY = "SSFC_INS";
    public const string CURR_SESSION_LENGTH_KEY = "SSFC_CSLN";
    public const string PREV_SESSIONS_LENGTH_KEY = "SSFC_PSLN";
    public const float DEFAULT_APP_CLOSED_LENGTH_MAX_SECS = 600f;

    private static AppSessionEvents? _instance;
    private static Action? _onBeginSession;
    private static Action? _onEndSession;
    private static Action? _onResumeSession;

    /// <summary>The longest close, in seconds, that still resumes the session.</summary>
    public float _appClosedLengthMaxSecs = DEFAULT_APP_CLOSED_LENGTH_MAX_SECS;

    private DevicePrefsValue<bool> _isNewSession = new(IS_NEW_SESSION_KEY, DevicePrefsUtils.GetBool, DevicePrefsUtils.SetBool, true, true);
    private DevicePrefsValue<float> _currSessionLength = new(CURR_SESSION_LENGTH_KEY, GetFloat, SetFloat, 0f, true);
    private DevicePrefsValue<float> _prevSessionsLength = new(PREV_SESSIONS_LENGTH_KEY, GetFloat, SetFloat, 0f, true);

    // Whether this instance has seen an open: one created before the first open hears it as a
    // subscriber and must not run it a second time at its first frame.
    private bool _hasHandledOpen;

    static AppSessionEvents()
    {
        StaticServices.Register(ResetStatics);
    }

    public static event Action _pOnBeginSession
    {
        add
        {
            EnsureInstance();
            EventSlot.Add(ref _onBeginSession, value);
        }
        remove => EventSlot.Remove(ref _onBeginSession, value);
    }

    public static event Action _pOnEndSession
    {
        add
        {
            EnsureInstance();
            EventSlot.Add(ref _onEndSession, value);
        }
        remove => EventSlot.Remove(ref _onEndSession, value);
    }

    public static event Action _pOnResumeSession
    {
        add
        {
            EnsureInstance();
            EventSlot.Add(ref _onResumeSession, value);
        }
        remove => EventSlot.Remove(ref _onResumeSession, value);
    }

    public static AppSessionEvents? _pInstance => Component.Exists(_instance) ? _instance : null;

    public static bool _pHasAlreadyBegunNewSession => AppOpenCloseEvents._pHasHandledAppOpen && _pInstance is { } i && i._isNewSession._pValue;

    public static bool _pHasAlreadyResumedOldSession => AppOpenCloseEvents._pHasHandledAppOpen && _pInstance is { } i && !i._isNewSession._pValue;

    /// <summary>Seconds of the current session, the time since the current open included.</summary>
    public static float _pSessionLength => _pInstance is { } i ? i._currSessionLength._pValue + (float)AppOpenCloseEvents._pAppOpenTimeSpan.TotalSeconds : 0f;

    /// <summary>Seconds of all sessions, this one included.</summary>
    public static float _pAllSessionsLength => _pInstance is { } i ? i._prevSessionsLength._pValue + _pSessionLength : 0f;

    /// <summary>While <see cref="_pOnEndSession"/> runs: the length of the session that ends.</summary>
    public static float _pEndSessionLength => _pInstance is { } i ? i._currSessionLength._pValue : 0f;

    public static void EnsureInstance()
    {
        if (Component.Exists(_instance)) return;
        if (Engine._pCurrent == null)
        {
            Log.Error(LOG_TAG + "EnsureInstance: No engine is running; sessions cannot be tracked yet");
            return;
        }
        AppSessionEvents? made = null;
        SceneObject? template = Resources.Load<SceneObject>(RESOURCE_NAME);
        if (template != null)
        {
            SceneObject? copy = Resources.Instantiate(RESOURCE_NAME);
            made = copy?.GetComponentInChildren<AppSessionEvents>(true);
            if (made == null)
            {
                Log.Info(LOG_TAG + "EnsureInstance: Failed to instantiate asset: " + template._pName);
                if (copy != null) SceneObject.Destroy(copy);
                return;
            }
            copy!._pName = RESOURCE_NAME;
            copy.SetActive(true);
        }
        else
        {
            made = new SceneObject(RESOURCE_NAME).AddComponent<AppSessionEvents>();
        }
        // Registered now so a second subscription inside the same scene build finds it.
        if (!Component.Exists(_instance) && !made._pIsDestroyed) _instance = made;
    }

    // ---- hooks ------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (Component.Exists(_instance) && _instance != this)
        {
            Log.Error(LOG_TAG + "Singleton instance already exists");
            SceneObject.Destroy(_pSceneObject);
            return;
        }
        _instance = this;
        _pSceneObject.DontDestroyOnLoad();
        AppOpenCloseEvents._pOnAppOpen += OnAppOpened;
        AppOpenCloseEvents._pOnAppClose += OnAppClosed;
    }

    protected override void OnStart()
    {
        if (_instance == this && AppOpenCloseEvents._pHasHandledAppOpen && !_hasHandledOpen) OnAppOpened();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        AppOpenCloseEvents._pOnAppOpen -= OnAppOpened;
        AppOpenCloseEvents._pOnAppClose -= OnAppClosed;
        _instance = null;
    }

    // ---- sessions ---------------------------------------------------------------------------

    private void OnAppOpened()
    {
        Log.Info(LOG_TAG + "OnAppOpened");
        _hasHandledOpen = true;
        if (AppOpenCloseEvents._pClosedForPopup) return;
        if (AppOpenCloseEvents._pHasAppClosedTime)
        {
            double closedSecs = AppOpenCloseEvents._pAppClosedTimeSpan.TotalSeconds;
            if (closedSecs > _appClosedLengthMaxSecs)
            {
                EndSession();
                BeginSession();
            }
            else
            {
                ResumeSession();
            }
            return;
        }
        Log.Info(LOG_TAG + "OnAppOpened: No app-closed time");
        BeginSession();
    }

    private void OnAppClosed()
    {
        Log.Info(LOG_TAG + "OnAppClosed");
        if (AppOpenCloseEvents._pClosedForPopup) return;
        _currSessionLength._pValue += (float)AppOpenCloseEvents._pAppOpenTimeSpan.TotalSeconds;
    }

    private void BeginSession()
    {
        Log.Info(LOG_TAG + "BeginSession");
        _isNewSession._pValue = true;
        _prevSessionsLength._pValue += _currSessionLength._pValue;
        _currSessionLength._pValue = 0f;
        Raise(_onBeginSession, "_pOnBeginSession");
    }

    private void EndSession()
    {
        Log.Info(LOG_TAG + "EndSession");
        Raise(_onEndSession, "_pOnEndSession");
    }

    private void ResumeSession()
    {
        Log.Info(LOG_TAG + "ResumeSession");
        _isNewSession._pValue = false;
        Raise(_onResumeSession, "_pOnResumeSession");
    }

    // One failing subscriber must not keep the others (the save store among them) from hearing it.
    private static void Raise(Action? handlers, string eventName) => EventSlot.RaiseEach(handlers, LOG_TAG, eventName);

    private static float GetFloat(string key, float defaultValue) => DevicePreferences._pInstance.GetFloat(key, defaultValue);

    private static void SetFloat(string key, float value) => DevicePreferences._pInstance.SetFloat(key, value);

    private static void ResetStatics()
    {
        _instance = null;
        _onBeginSession = null;
        _onEndSession = null;
        _onResumeSession = null;
    }
}
