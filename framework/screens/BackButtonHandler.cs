using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// Polls the device back button (Escape on the desktop) once a frame and raises
/// <see cref="_pOnDeviceBackButtonPressed"/>; the screen facade passes it on to the current screen.
/// Anyone who needs the button quiet files a request through <see cref="BlockBackButton"/>. One instance.
/// </summary>
public sealed class BackButtonHandler : Component
{
    public const string LOG_TAG = "[BackButtonHandler] ";

    /// <summary>Subscribers may set <paramref name="isHandled"/> so later ones leave the press alone.</summary>
    public delegate void DOnDeviceBackButtonPressed(ref bool isHandled);

    private static BackButtonHandler? _instance;
    private static DOnDeviceBackButtonPressed? _onDeviceBackButtonPressed;

    private BooleanStateRequests? _backButtonDisableRequests;
    private bool _isBackButtonDisabled;

    static BackButtonHandler()
    {
        StaticServices.Register(ResetStatics);
    }

    public static BackButtonHandler? _pInstance => _instance != null && _instance._pIsDestroyed ? null : _instance;

    public static event DOnDeviceBackButtonPressed? _pOnDeviceBackButtonPressed
    {
        add => EventSlot.Add(ref _onDeviceBackButtonPressed, value);
        remove => EventSlot.Remove(ref _onDeviceBackButtonPressed, value);
    }

    public bool _pIsBackButtonDisabled => _isBackButtonDisabled;

    /// <summary>Files (or withdraws) a request from <paramref name="source"/> to keep the back button quiet.</summary>
    public static void BlockBackButton(bool wantBlocked, object? source)
    {
        BackButtonHandler? handler = _pInstance;
        if (handler == null || handler._backButtonDisableRequests == null)
        {
            EngineLog.Warning(LOG_TAG + "BlockBackButton: No handler");
            return;
        }
        EngineLog.Info(LOG_TAG + "BlockBackButton: " + (wantBlocked ? "True" : "False") + ", " + (source?.ToString() ?? "null"));
        handler._backButtonDisableRequests.RequestState(wantBlocked, source, 0, true);
    }

    protected override void OnCreate()
    {
        if (_pInstance != null && _pInstance != this)
        {
            EngineLog.Error(LOG_TAG + "Instance already exists");
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
        _backButtonDisableRequests = new BooleanStateRequests(SetBackButtonDisabled, IsBackButtonDisabled, false, BooleanStateRequests.ERequestField.SOURCE);
    }

    protected override void OnUpdate()
    {
        if (_isBackButtonDisabled || !Input._pBackPressed) return;
        bool isHandled = false;
        _onDeviceBackButtonPressed?.Invoke(ref isHandled);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void SetBackButtonDisabled(bool disabled) => _isBackButtonDisabled = disabled;

    private bool IsBackButtonDisabled() => _isBackButtonDisabled;

    private static void ResetStatics()
    {
        _instance = null;
        _onDeviceBackButtonPressed = null;
    }
}
