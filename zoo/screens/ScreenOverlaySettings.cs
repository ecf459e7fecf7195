using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// The settings panel, a popup overlay over the game: music, sound effects and vibration on and off, and
/// "New game", which asks first. Opened by the HUD's gear and by the back button (Escape) when nothing
/// else is in front; the back button closes it again, or steps back from the question to the panel.
/// The switches are the player's own mutes of the sound facade's volume channels ("sfm_" + channel) and
/// the haptics' "vibrate" preference, written and made permanent at each change; "Play data" is the
/// answer to the consent question (<see cref="ScreenOverlayConsent"/>), kept the same way.
/// </summary>
public sealed class ScreenOverlaySettings : ScreenBase<ScreenOverlaySettings>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenOverlaySettings] ";

    public const string CONFIRM_TEXT = "Start a new zoo? Your coins, land, animals and cleaners will be lost.";
    public const string ON_TEXT = "ON";
    public const string OFF_TEXT = "OFF";
    private const string ON_LABEL = "<b>" + ON_TEXT + "</b>";
    private const string OFF_LABEL = "<b>" + OFF_TEXT + "</b>";

    public const SoundFacade.eVolumeChannels MUSIC_CHANNEL = SoundFacade.eVolumeChannels.MUSIC_MASTER;
    public const SoundFacade.eVolumeChannels SOUND_CHANNEL = SoundFacade.eVolumeChannels.SFX_MASTER;

    public enum EState
    {
        SETTINGS = 0,
        CONFIRM,
    }

    /// <summary>One on/off switch as built: its button, the state text and the icon that dims when off.</summary>
    public sealed class Toggle
    {
        public Button? _button;
        public Text? _stateText;
        public Image? _icon;
    }

    // ---- editor values ----
    public SceneObject? _settingsPanel;
    public SceneObject? _confirmPanel;
    public Toggle _music = new();
    public Toggle _sound = new();
    public Toggle _vibrate = new();
    public Toggle _analytics = new();
    public Button? _newGameBtn;
    public Button? _closeBtn;
    public Button? _yesBtn;
    public Button? _noBtn;
    public Text? _confirmText;
    public Color _onColor = new(0.27f, 0.72f, 0.33f);
    public Color _offColor = new(0.62f, 0.6f, 0.58f);

    private readonly Action _onMusic;
    private readonly Action _onSound;
    private readonly Action _onVibrate;
    private readonly Action _onAnalytics;
    private readonly Action _onNewGame;
    private readonly Action _onClose;
    private readonly Action _onYes;
    private readonly Action _onNo;
    private EState _state;
    private bool _buttonsBound;

    public ScreenOverlaySettings()
    {
        _onMusic = OnBtnMusic;
        _onSound = OnBtnSound;
        _onVibrate = OnBtnVibrate;
        _onAnalytics = OnBtnAnalytics;
        _onNewGame = OnBtnNewGame;
        _onClose = OnBtnClose;
        _onYes = OnBtnYes;
        _onNo = OnBtnNo;
    }

    public EState _pState => _state;

    /// <summary>Shown in a flow, or on its way in or out.</summary>
    public bool _pIsOpen => _pScreenFlow != null;

    public static bool _pIsMusicOn => !SoundFacade.IsChannelMutedByUser(MUSIC_CHANNEL);

    public static bool _pIsSoundOn => !SoundFacade.IsChannelMutedByUser(SOUND_CHANNEL);

    public static bool _pIsVibrationOn => HapticManager.IsActive;

    /// <summary>The player has agreed to play events being recorded.</summary>
    public static bool _pIsAnalyticsOn => UserTrackingFacade._pIsUserConsentGiven;

    /// <summary>Opens the panel (the HUD's gear); nothing when it is open already or a new game is on its way.</summary>
    public static void Open()
    {
        ScreenOverlaySettings? overlay = _pInstance;
        if (overlay == null || overlay._pIsDestroyed)
        {
            Log.Error(DEBUG_LOG_PREFIX + "Open: the settings panel is not registered");
            return;
        }
        overlay.Show();
    }

    public override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        BindButtons();
    }

    public void Show()
    {
        if (_pIsOpen || ZooNewGame._pIsPending) return;
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        if (facade == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "No screen facade to show the settings with");
            return;
        }
        SetState(EState.SETTINGS);
        facade.ShowPopupOverlay(this, null, null);
    }

    public void Close()
    {
        // A second press while it is already going would end a flow that is no longer its own.
        if (_pScreenFlow != null && !_pScreenFlow._pIsTransitioningOut) EndFlow(null);
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        Refresh();
    }

    protected override void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        isHandled = true;
        if (_state == EState.CONFIRM) SetState(EState.SETTINGS);
        else Close();
    }

    // ---- the buttons -----------------------------------------------------------------------------

    public void OnBtnMusic()
    {
        if (!IsTakingInput()) return;
        SetUserMute(MUSIC_CHANNEL, _pIsMusicOn);
    }

    public void OnBtnSound()
    {
        if (!IsTakingInput()) return;
        SetUserMute(SOUND_CHANNEL, _pIsSoundOn);
    }

    public void OnBtnVibrate()
    {
        if (!IsTakingInput()) return;
        IDevicePreferences? prefs = HapticManager._pPreferences;
        if (prefs == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "No preferences to keep the vibration setting in");
            return;
        }
        HapticManager.SetIsActive(!HapticManager.IsActive);
        prefs.Save();
        Refresh();
        // Let the player feel it come on.
        if (HapticManager.IsActive) HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
    }

    /// <summary>Gives or takes back the consent to record play events; an open question is answered "no" by turning it off.</summary>
    public void OnBtnAnalytics()
    {
        if (!IsTakingInput()) return;
        if (_pIsAnalyticsOn) UserTrackingFacade.SetUserConsentDenied();
        else UserTrackingFacade.SetUserConsentGiven();
        DevicePreferences._pInstance.Save();
        Refresh();
    }

    public void OnBtnNewGame()
    {
        if (!IsTakingInput()) return;
        SetState(EState.CONFIRM);
    }

    public void OnBtnClose()
    {
        if (!IsTakingInput()) return;
        Close();
    }

    public void OnBtnYes()
    {
        if (!IsTakingInput() || _state != EState.CONFIRM) return;
        // The overlay goes with the old zoo; the new one starts with its own.
        ZooNewGame.Request();
    }

    public void OnBtnNo()
    {
        if (!IsTakingInput()) return;
        SetState(EState.SETTINGS);
    }

    /// <summary>Redraws the switches from the settings as they are now.</summary>
    public void Refresh()
    {
        ShowToggle(_music, _pIsMusicOn);
        ShowToggle(_sound, _pIsSoundOn);
        ShowToggle(_vibrate, _pIsVibrationOn);
        ShowToggle(_analytics, _pIsAnalyticsOn);
    }

    protected override void OnDestroy()
    {
        if (_buttonsBound)
        {
            Unbind(_music._button, _onMusic);
            Unbind(_sound._button, _onSound);
            Unbind(_vibrate._button, _onVibrate);
            Unbind(_analytics._button, _onAnalytics);
            Unbind(_newGameBtn, _onNewGame);
            Unbind(_closeBtn, _onClose);
            Unbind(_yesBtn, _onYes);
            Unbind(_noBtn, _onNo);
            _buttonsBound = false;
        }
        base.OnDestroy();
    }

    // ---- inside ----------------------------------------------------------------------------------

    /// <summary>
    /// Rides on the HUD (its gear): while the HUD is up, a back press that no screen in front took opens the
    /// settings. It listens from the HUD's showing on, so always after the screen facade, which listens from
    /// its creation and hands the press to the screen in front first.
    /// </summary>
    public sealed class BackButtonLink : Component
    {
        private BackButtonHandler.DOnDeviceBackButtonPressed? _onBack;

        protected override void OnEnable()
        {
            _onBack ??= OnBackUnhandled;
            BackButtonHandler._pOnDeviceBackButtonPressed += _onBack;
        }

        protected override void OnDisable()
        {
            if (_onBack != null) BackButtonHandler._pOnDeviceBackButtonPressed -= _onBack;
        }
    }

    /// <summary>The back button with nothing in front that took it: the settings open (the game's menu).</summary>
    private static void OnBackUnhandled(ref bool isHandled)
    {
        if (isHandled) return;
        ScreenOverlaySettings? overlay = _pInstance;
        if (overlay == null || overlay._pIsDestroyed || overlay._pIsOpen) return;
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        // The facade passes nothing on mid-transition; opening now would act on a screen not yet settled.
        if (facade == null || facade._pIsAnyScreenTweening || facade._pCurrentScreen == null) return;
        isHandled = true;
        overlay.Show();
    }

    /// <summary>Buttons act only while the panel is up and staying: not on its way out, nor after "Yes".</summary>
    private bool IsTakingInput() => _pScreenFlow != null && !_pScreenFlow._pIsTransitioningOut && !ZooNewGame._pIsPending;

    private void SetState(EState state)
    {
        _state = state;
        if (_settingsPanel != null && !_settingsPanel._pIsDestroyed) _settingsPanel.SetActive(state == EState.SETTINGS);
        if (_confirmPanel != null && !_confirmPanel._pIsDestroyed) _confirmPanel.SetActive(state == EState.CONFIRM);
    }

    private void SetUserMute(SoundFacade.eVolumeChannels channel, bool mute)
    {
        SoundFacade? sound = SoundFacade._pInstance;
        if (sound == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "No sound facade; the " + channel + " setting is unchanged");
            return;
        }
        SoundFacade.UserMuteChannel(channel, mute);
        // The facade writes its levels when it goes; written now as well, so a crash keeps the choice.
        IDevicePreferences prefs = sound._preferences ?? DevicePreferences._pInstance;
        prefs.SetInt(SoundFacade.PREFS_KEY_PREFIX_MUTE + ((int)channel).ToString(System.Globalization.CultureInfo.InvariantCulture), mute ? 1 : 0);
        prefs.Save();
        Refresh();
    }

    private void ShowToggle(Toggle toggle, bool isOn)
    {
        if (Exists(toggle._stateText)) toggle._stateText!._pText = isOn ? ON_LABEL : OFF_LABEL;
        if (Exists(toggle._button) && toggle._button!.GetComponent<Image>() is Image face) face._color = isOn ? _onColor : _offColor;
        if (Exists(toggle._icon)) toggle._icon!._color = isOn ? Color.WHITE : new Color(1f, 1f, 1f, 0.45f);
    }

    private void BindButtons()
    {
        if (_buttonsBound) return;
        _buttonsBound = true;
        Bind(_music._button, _onMusic);
        Bind(_sound._button, _onSound);
        Bind(_vibrate._button, _onVibrate);
        Bind(_analytics._button, _onAnalytics);
        Bind(_newGameBtn, _onNewGame);
        Bind(_closeBtn, _onClose);
        Bind(_yesBtn, _onYes);
        Bind(_noBtn, _onNo);
        if (Exists(_confirmText)) _confirmText!._pText = CONFIRM_TEXT;
        SetState(EState.SETTINGS);
    }

    private static void Bind(Button? button, Action action)
    {
        if (Exists(button)) button!._pOnClick += action;
    }

    private static void Unbind(Button? button, Action action)
    {
        if (Exists(button)) button!._pOnClick -= action;
    }
}
