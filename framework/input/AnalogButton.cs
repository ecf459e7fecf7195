using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// An on-screen button whose value ramps up while it is held and down after release, along the curves of
/// its parameters. A toggle flips on each press and ignores releases. Paired with an opposite button, it
/// drops to fully up at once while the other is held and it is not (left against right, say). It hears
/// the pointer itself, so it needs a graphic the pointer can hit on its object or below.
/// </summary>
public sealed class AnalogButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string LOG_TAG = "[AnalogButton] ";

    // ---- editor values ----
    public AnalogButtonParams _params = new();
    public AnalogButton? _oppositeButton;
    public bool _isToggle;

    private AnalogButtonCore? _core;
    private bool _buttonDown;

    public float _pValue => _pCore._pValue;

    public bool _pIsButtonDown => _buttonDown;

    public AnalogButtonCore _pCore => _core ??= new AnalogButtonCore();

    protected override void OnCreate()
    {
        _core ??= new AnalogButtonCore();
    }

    protected override void OnStart()
    {
        _pCore.SetParams(_params);
    }

    public void OnPressed()
    {
        _buttonDown = _isToggle ? !_buttonDown : true;
        _pCore.Update(_buttonDown, 0f);
    }

    public void OnReleased()
    {
        if (_isToggle) return;
        _buttonDown = false;
        _pCore.Update(false, 0f);
    }

    public void OnPointerDown(PointerEventData eventData) => OnPressed();

    public void OnPointerUp(PointerEventData eventData) => OnReleased();

    protected override void OnUpdate()
    {
        AnalogButton? opposite = _oppositeButton;
        if (opposite != null && opposite != this && Exists(opposite) && opposite._buttonDown && !_buttonDown) _pCore.SetFullyUp();
        _pCore.Update(_buttonDown, Time._pDeltaTime);
    }

    protected override void OnDisable()
    {
        // A finger that lifts while the button is hidden never reaches it: a held (not toggled) button lets go.
        if (!_isToggle && _buttonDown) OnReleased();
    }
}
