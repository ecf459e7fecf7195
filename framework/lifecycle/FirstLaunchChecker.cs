using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Answers whether this run is the app's first on the device. Decided once per run (at creation, at
/// the first read or as a start-up job, whichever comes first) and kept until the app ends, so the
/// whole first run reports true. Placed in the first scene; survives scene changes. Main thread only.
/// </summary>
public sealed class FirstLaunchChecker : Component, InitialisationProxy.ITarget
{
    public const string LOG_TAG = "[FirstLaunchChecker] ";
    public const string HAS_DONE_FIRST_LAUNCH_KEY = "FLC_HDFL";

    private static FirstLaunchChecker? _instance;
    private static bool? _isFirstLaunch;
    private static DevicePrefsValue<bool> _hasDoneFirstLaunch = NewHasDoneFirstLaunch();

    /// <summary>Optional: a preferences key whose presence also means the app has run before (one an earlier version wrote). Empty: no such check.</summary>
    public string _altCheckDevicePrefsKey = "";

    private InitialisationState _initState;

    static FirstLaunchChecker()
    {
        StaticServices.Register(ResetStatics);
    }

    public static bool _pIsFirstLaunch
    {
        get
        {
            if (!Component.Exists(_instance)) Log.Error(LOG_TAG + "Missing singleton instance.  Please ensure placement in Main scene.");
            CheckSetFirstLaunchValue();
            return _isFirstLaunch!.Value;
        }
    }

    public InitialisationState _pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    protected override void OnCreate()
    {
        if (Component.Exists(_instance) && _instance != this)
        {
            Log.Error(LOG_TAG + "Instance already exists");
            SceneObject.Destroy(_pSceneObject);
            return;
        }
        _instance = this;
        _pSceneObject.DontDestroyOnLoad();
        CheckSetFirstLaunchValue();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        DevicePreferences._pInstance.Save();
    }

    public void OnStartInitialising()
    {
        _initState = InitialisationState.INITIALISING;
        CheckSetFirstLaunchValue();
        _initState = InitialisationState.FINISHED;
    }

    public InitialisationState OnUpdateInitialising() => _initState;

    private static void CheckSetFirstLaunchValue()
    {
        if (!_isFirstLaunch.HasValue) SetFirstLaunchValue();
    }

    private static void SetFirstLaunchValue()
    {
        Log.Info(LOG_TAG + "SetFirstLaunchValue");
        bool hasRunBefore = _hasDoneFirstLaunch._pValue;
        if (!hasRunBefore && Component.Exists(_instance) && !string.IsNullOrEmpty(_instance!._altCheckDevicePrefsKey))
        {
            hasRunBefore = DevicePreferences._pInstance.HasKey(_instance._altCheckDevicePrefsKey);
        }
        if (hasRunBefore)
        {
            _isFirstLaunch = false;
        }
        else
        {
            _isFirstLaunch = true;
            // Flushed with the next save, or when the checker goes.
            _hasDoneFirstLaunch._pValue = true;
        }
        Log.Info(LOG_TAG + "SetFirstLaunchValue: _isFirstLaunch=" + (_isFirstLaunch.Value ? "True" : "False"));
    }

    private static DevicePrefsValue<bool> NewHasDoneFirstLaunch() =>
        new(HAS_DONE_FIRST_LAUNCH_KEY, DevicePrefsUtils.GetBool, DevicePrefsUtils.SetBool, false, false);

    private static void ResetStatics()
    {
        _instance = null;
        _isFirstLaunch = null;
        _hasDoneFirstLaunch = NewHasDoneFirstLaunch();
    }
}
