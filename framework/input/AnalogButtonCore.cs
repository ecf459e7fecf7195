namespace PondraEngine;

/// <summary>
/// The ramp of an analogue button: a time in [0, 1] that climbs while the button is down and falls after,
/// read through the down curve while down and the up curve while up. Releasing half way through the climb
/// starts the fall from the time reached, not from the top.
/// </summary>
public sealed class AnalogButtonCore
{
    public const string LOG_TAG = "[AnalogButtonCore] ";

    private readonly AnalogButtonParams _params = new();
    private bool _buttonDown;
    private float _currTime;

    public AnalogButtonParams _pParams => _params;

    public bool _pButtonDown => _buttonDown;

    public float _pCurrTime => _currTime;

    public float _pValue => _buttonDown ? _params._pDownCurve.Evaluate(_currTime) : _params._pUpCurve.Evaluate(_currTime);

    public void SetParams(AnalogButtonParams? newParams) => _params.CopyFrom(newParams);

    public void SetFullyUp()
    {
        _buttonDown = false;
        _currTime = 0f;
    }

    public void Update(bool buttonDown, float dt)
    {
        _buttonDown = buttonDown;
        // A broken frame time must not stick the ramp at a time that is not a number.
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        if (buttonDown)
        {
            _currTime = _params._downTime > 0f ? MathF.Min(1f, _currTime + (dt / _params._downTime)) : 1f;
        }
        else
        {
            _currTime = _params._upTime > 0f ? MathF.Max(0f, _currTime - (dt / _params._upTime)) : 0f;
        }
    }
}
