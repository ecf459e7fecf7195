using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Boils the host's pause, focus, quit and teardown notifications down to one alternating pair of
/// events, app open and app close, and remembers in the device preferences ("AOCE_ACT") when the app
/// was last closed. Pause and focus loss usually come together: the first closes, the second is
/// ignored; resume and focus gain likewise open once. The save store saves on every close through it
/// (<see cref="InitSaveDataOnLoad"/>). One instance, made on first subscription, surviving scene
/// changes; its state is static. Main thread only.
/// </summary>
public sealed class AppOpenCloseEvents : Component
{
    public const string LOG_TAG = "[AppOpenCloseEvents] ";
    public const string OBJECT_NAME = "AppOpenCloseEvents";
    public const string APP_CLOSED_TIME_KEY = "AOCE_ACT";

    /// <summary>Tick 0: no close is recorded.</summary>
    public static readonly DateTime INVALID_APP_CLOSED_TIME = DateTime.MinValue;

    private static readonly SaveDataEvents _saveDataEvents = new();

    private static AppOpenCloseEvents? _instance;
    private static bool _hasHandledAppOpen;
    private static bool _hasHandledAppClose;
    private static DateTime _appOpenedTime;
    private static DevicePrefsValue<DateTime> _appClosedTime = NewAppClosedTime();
    private static bool _isClosedForPopup;
    private static Action? _onAppOpen;
    private static Action? _onAppClose;

    static AppOpenCloseEvents()
    {
        StaticServices.Register(ResetStatics);
    }

    public static event Action _pOnAppOpen
    {
        add
        {
            EnsureInstance();
            EventSlot.Add(ref _onAppOpen, value);
        }
        remove => EventSlot.Remove(ref _onAppOpen, value);
    }

    public static event Action _pOnAppClose
    {
        add
        {
            EnsureInstance();
            EventSlot.Add(ref _onAppClose, value);
        }
        remove => EventSlot.Remove(ref _onAppClose, value);
    }

    public static AppOpenCloseEvents? _pInstance => _instance;

    /// <summary>An app open has been handled and no close since.</summary>
    public static bool _pHasHandledAppOpen => _hasHandledAppOpen;

    /// <summary>An app close has been handled and no open since.</summary>
    public static bool _pHasHandledAppClose => _hasHandledAppClose;

    public static bool _pHasAppClosedTime => _appClosedTime._pValue != INVALID_APP_CLOSED_TIME;

    /// <summary>Now minus the stored close time.</summary>
    public static TimeSpan _pAppClosedTimeSpan => InternetTime._pFallbackNow - _appClosedTime._pValue;

    /// <summary>Now minus the time the current open was handled.</summary>
    public static TimeSpan _pAppOpenTimeSpan => InternetTime._pFallbackNow - _appOpenedTime;

    public static bool _pClosedForPopup => _isClosedForPopup;

    /// <summary>The game has no full-screen adverts.</summary>
    public static bool _pIsShowingFullScreenAd => false;

    /// <summary>The game has no in-app purchases.</summary>
    public static bool _pIsMakingPurchase => false;

    /// <summary>
    /// Run once at application start (after the engine is up): the save store loads at every app
    /// open and saves at every app close from now on.
    /// </summary>
    public static void InitSaveDataOnLoad()
    {
        SaveDataFacade.ConnectAppEvents(_saveDataEvents);
        SaveDataFacade.InitOnLoad();
    }

    public static void EnsureInstance()
    {
        if (Component.Exists(_instance)) return;
        if (Engine._pCurrent == null)
        {
            Log.Error(LOG_TAG + "EnsureInstance: No engine is running; app open and close cannot be tracked yet");
            return;
        }
        var made = new SceneObject(OBJECT_NAME).AddComponent<AppOpenCloseEvents>();
        // Inside a scene build its creation hook is still to come; registering it now keeps a second
        // subscription in the same build from making a second one.
        if (!Component.Exists(_instance) && !made._pIsDestroyed) _instance = made;
    }

    // ---- host notifications -----------------------------------------------------------------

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
        AppLifecycle._pOnPause += OnApplicationPause;
        AppLifecycle._pOnFocus += OnApplicationFocus;
        AppLifecycle._pOnQuit += OnApplicationQuit;
    }

    protected override void OnStart()
    {
        if (_instance == this) OnAppOpened(false);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        AppLifecycle._pOnPause -= OnApplicationPause;
        AppLifecycle._pOnFocus -= OnApplicationFocus;
        AppLifecycle._pOnQuit -= OnApplicationQuit;
        _instance = null;
        OnAppClosed(false);
    }

    private void OnApplicationPause(bool paused)
    {
        if (_instance != this) return;
        if (paused) OnAppClosed(true);
        else OnAppOpened(true);
    }

    private void OnApplicationFocus(bool focused)
    {
        if (_instance != this) return;
        if (focused) OnAppOpened(true);
        else OnAppClosed(true);
    }

    private void OnApplicationQuit()
    {
        if (_instance == this) OnAppClosed(false);
    }

    // ---- open and close ---------------------------------------------------------------------

    private static void OnAppOpened(bool checkPopup)
    {
        if (_hasHandledAppOpen) return;
        Log.Info(LOG_TAG + "OnAppOpened");
        _isClosedForPopup = checkPopup && _isClosedForPopup;
        if (_isClosedForPopup) Log.Info(LOG_TAG + "OnAppOpened: Was closed for popup");
        _appOpenedTime = InternetTime._pFallbackNow;
        if (_pHasAppClosedTime)
        {
            Log.Info(LOG_TAG + "OnAppOpened: Closed for " + SaveDataText.FromDouble(_pAppClosedTimeSpan.TotalSeconds) + " secs");
        }
        Raise(_onAppOpen, "_pOnAppOpen");
        _isClosedForPopup = false;
        _hasHandledAppOpen = true;
        _hasHandledAppClose = false;
    }

    private static void OnAppClosed(bool checkPopup)
    {
        if (_hasHandledAppClose) return;
        Log.Info(LOG_TAG + "OnAppClosed");
        _isClosedForPopup = checkPopup && CheckClosingForPopup();
        if (_isClosedForPopup) Log.Info(LOG_TAG + "OnAppClosed: Closed for popup");
        DateTime now = InternetTime._pFallbackNow;
        Log.Info(LOG_TAG + "OnAppClosed: Open for " + SaveDataText.FromDouble((now - _appOpenedTime).TotalSeconds) + " secs");
        _appClosedTime._pValue = now;
        Raise(_onAppClose, "_pOnAppClose");
        _hasHandledAppClose = true;
        _hasHandledAppOpen = false;
    }

    /// <summary>Whether the app left the foreground only for a full-screen advert or a purchase: neither exists here.</summary>
    private static bool CheckClosingForPopup() => _pIsShowingFullScreenAd || _pIsMakingPurchase;

    // One failing subscriber must not keep the others (the save store among them) from hearing it.
    private static void Raise(Action? handlers, string eventName) => EventSlot.RaiseEach(handlers, LOG_TAG, eventName);

    private static DevicePrefsValue<DateTime> NewAppClosedTime() =>
        new(APP_CLOSED_TIME_KEY, DevicePrefsUtils.GetDateTime, DevicePrefsUtils.SetDateTime, INVALID_APP_CLOSED_TIME, false);

    private static void ResetStatics()
    {
        _instance = null;
        _hasHandledAppOpen = false;
        _hasHandledAppClose = false;
        _appOpenedTime = default;
        _appClosedTime = NewAppClosedTime();
        _isClosedForPopup = false;
        _onAppOpen = null;
        _onAppClose = null;
    }

    /// <summary>The save store's view of these events.</summary>
    private sealed class SaveDataEvents : IAppOpenCloseEvents
    {
        public bool _pHasHandledAppOpen => AppOpenCloseEvents._pHasHandledAppOpen;

        public event Action _pOnAppOpen
        {
            add => AppOpenCloseEvents._pOnAppOpen += value;
            remove => AppOpenCloseEvents._pOnAppOpen -= value;
        }

        public event Action _pOnAppClose
        {
            add => AppOpenCloseEvents._pOnAppClose += value;
            remove => AppOpenCloseEvents._pOnAppClose -= value;
        }
    }
}
