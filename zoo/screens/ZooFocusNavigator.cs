using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// Keyboard and gamepad reach for the game's overlays, popups and settings: the arrow keys or the gamepad's
/// d-pad move a ring between the buttons of the screens on show (<see cref="DpadScreen"/>s), and Enter or
/// the gamepad's A presses the one in the ring, as a tap on it would (<see cref="SimulateButtonPress"/>).
/// While the ring shows, the arrows and the d-pad belong to it and do not steer the keeper; WASD and the
/// stick still do, so a popup that opened where the keeper stands never holds the keeper there.
/// </summary>
public sealed class ZooFocusNavigator : Component
{
    public const string DEBUG_LOG_PREFIX = "[ZooFocusNavigator] ";

    // ---- editor values ----
    /// <summary>The ring's frame, placed over the focused button each frame; hidden without a focus.</summary>
    public RectTransform? _ring;

    /// <summary>Canvas units the ring stands off the button's edge.</summary>
    public float _ringPadding = 16f;

    private readonly DpadUI _dpadUI = new("Zoo");
    private readonly AnalogDpad _dpad = new(Input.DPAD_HORIZONTAL, Input.DPAD_VERTICAL);
    private readonly List<DpadScreen> _screens = new();
    private bool _claimsArrows;

    public ZooFocusNavigator()
    {
        _dpad._pOnJustPressedUp += () => Move(Vector2.UnitY);
        _dpad._pOnJustPressedDown += () => Move(-Vector2.UnitY);
        _dpad._pOnJustPressedLeft += () => Move(-Vector2.UnitX);
        _dpad._pOnJustPressedRight += () => Move(Vector2.UnitX);
    }

    public DpadUI _pDpadUI => _dpadUI;

    /// <summary>The button in the ring, or none.</summary>
    public Button? _pFocusedButton => (_dpadUI._pFocusElement as DpadButtonElement)?._pButton;

    /// <summary>Takes part in the navigation with the screen on <paramref name="screen"/>'s object.</summary>
    public void Add(DpadScreen screen)
    {
        if (screen == null || _screens.Contains(screen)) return;
        _screens.Add(screen);
        screen.Connect(_dpadUI);
    }

    protected override void OnUpdate()
    {
        // Popups come and go without a screen change (a hire popup as the keeper nears a cleaner).
        _dpadUI.EnsureValidFocusElement(FrontInitialFocus());
        _dpad.OnUpdate();
        ClaimArrows(_dpadUI._pFocusElement != null);
        if (Input.GetKeyDown(Key.ENTER) || Input.GetKeyDown(Key.GAMEPAD_SOUTH)) PressFocused();
    }

    protected override void OnLateUpdate() => PlaceRing();

    protected override void OnDisable()
    {
        ClaimArrows(false);
        if (Exists(_ring)) _ring!._pSceneObject.SetActive(false);
    }

    protected override void OnDestroy() => ClaimArrows(false);

    private void Move(Vector2 direction)
    {
        // A press with no ring up is the keeper's, not a request for a focus.
        if (_dpadUI._pFocusElement == null) return;
        _dpadUI.ChangeFocus(direction);
    }

    private void PressFocused()
    {
        Button? button = _pFocusedButton;
        if (button == null) return;
        SimulateButtonPress.SimulateButtonPressAttempt(button);
    }

    private void ClaimArrows(bool claim)
    {
        if (claim == _claimsArrows) return;
        _claimsArrows = claim;
        Input._pArrowKeysClaimed = claim;
    }

    /// <summary>The initial focus of the front-most screen on show, for when the focus has to move.</summary>
    private DpadUI.IElement? FrontInitialFocus()
    {
        DpadScreen? front = null;
        for (int i = 0; i < _screens.Count; i++)
        {
            DpadScreen s = _screens[i];
            if (!Exists(s) || s._pScreenBase is not { _pIsShowing: true }) continue;
            if (front == null || s._pDepth > front._pDepth) front = s;
        }
        return front?._pInitialFocusElement;
    }

    private void PlaceRing()
    {
        if (!Exists(_ring)) return;
        SceneObject ringObj = _ring!._pSceneObject;
        DpadUI.IElement? focus = _dpadUI._pFocusElement;
        if (focus == null)
        {
            if (ringObj._pActiveSelf) ringObj.SetActive(false);
            return;
        }
        if (!ringObj._pActiveSelf) ringObj.SetActive(true);
        Rect r = focus._pRect;
        Canvas? canvas = _ring._pCanvas?._pRootCanvas;
        float scale = canvas != null ? canvas._pScaleFactor : 1f;
        if (!(scale > 0f)) scale = 1f;
        _ring._pSizeDelta = new Vector2((r.Width / scale) + (2f * _ringPadding), (r.Height / scale) + (2f * _ringPadding));
        Vector2 centre = r._pCenter;
        _ring._pTransform._pPosition = new Vector3(centre.X, centre.Y, _ring._pTransform._pPosition.Z);
    }
}
