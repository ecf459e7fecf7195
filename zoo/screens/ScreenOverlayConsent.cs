using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// The question asked when the game first comes up: may it record anonymous play events? A small card
/// under the coin counter, over the game but not in its way: the rest of the screen still steers the
/// keeper, and the back button passes it by. In the game (<see cref="_pAskAtStart"/>, set as the zoo is
/// built) it comes up with the HUD while the player has not answered, once per zoo, and an answer is kept at
/// once (flushed, so a crash keeps it); the settings change it later.
/// </summary>
public sealed class ScreenOverlayConsent : ScreenBase<ScreenOverlayConsent>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenOverlayConsent] ";

    public const string TITLE_TEXT = "Help us improve the zoo";
    public const string QUESTION_TEXT = "May the game record anonymous play events? They stay on this device, and you can change your mind in the settings.";

    // ---- editor values ----
    public Button? _yesBtn;
    public Button? _noBtn;

    private readonly Action _onYes;
    private readonly Action _onNo;
    private readonly Action _onHudShown;
    private ScreenGame? _hud;
    private bool _buttonsBound;
    private bool _hasAsked;

    private static bool _askAtStart;

    static ScreenOverlayConsent()
    {
        StaticServices.Register(static () => _askAtStart = false);
    }

    public ScreenOverlayConsent()
    {
        _onYes = OnBtnYes;
        _onNo = OnBtnNo;
        _onHudShown = OnHudShown;
    }

    /// <summary>
    /// Whether the question comes up when the HUD shows. The zoo's start sets it; screens built on their own
    /// (the sandbox, tools) leave the question to whoever calls <see cref="AskIfUndetermined"/>.
    /// </summary>
    public static bool _pAskAtStart
    {
        get => _askAtStart;
        set => _askAtStart = value;
    }

    /// <summary>The question has come up for this zoo.</summary>
    public bool _pHasAsked => _hasAsked;

    public bool _pIsOpen => _pScreenFlow != null;

    public override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        BindButtons();
    }

    public override void OnNewScreensRegistered()
    {
        base.OnNewScreensRegistered();
        ScreenGame? hud = ScreenGame._pInstance;
        if (hud == _hud) return;
        if (_hud != null) _hud._pOnShowComplete -= _onHudShown;
        _hud = hud;
        if (_hud != null) _hud._pOnShowComplete += _onHudShown;
    }

    /// <summary>Shows the question unless the player has answered it, it is up, or it has come up for this zoo already.</summary>
    public void AskIfUndetermined()
    {
        if (_hasAsked || _pIsOpen || UserTrackingFacade._pIsUserConsentDetermined) return;
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        if (facade == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "No screen facade to ask with");
            return;
        }
        _hasAsked = true;
        Log.Info(DEBUG_LOG_PREFIX + "Asking whether play events may be recorded");
        facade.ShowPopupOverlay(this, null, null);
    }

    private void OnHudShown()
    {
        if (_askAtStart) AskIfUndetermined();
    }

    public void OnBtnYes() => Answer(true);

    public void OnBtnNo() => Answer(false);

    protected override void OnDestroy()
    {
        if (_hud != null) _hud._pOnShowComplete -= _onHudShown;
        _hud = null;
        if (_buttonsBound)
        {
            if (Exists(_yesBtn)) _yesBtn!._pOnClick -= _onYes;
            if (Exists(_noBtn)) _noBtn!._pOnClick -= _onNo;
            _buttonsBound = false;
        }
        base.OnDestroy();
    }

    private void Answer(bool given)
    {
        // Only while it is up and staying: a second press while it fades out changes nothing.
        if (_pScreenFlow == null || _pScreenFlow._pIsTransitioningOut) return;
        if (given) UserTrackingFacade.SetUserConsentGiven();
        else UserTrackingFacade.SetUserConsentDenied();
        DevicePreferences._pInstance.Save();
        EndFlow(null);
    }

    private void BindButtons()
    {
        if (_buttonsBound) return;
        _buttonsBound = true;
        if (Exists(_yesBtn)) _yesBtn!._pOnClick += _onYes;
        if (Exists(_noBtn)) _noBtn!._pOnClick += _onNo;
    }
}
