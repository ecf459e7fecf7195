/*
 * Turns two axis readings per update into four direction flags, each kept with its value from the
 * update before. OnUpdate first shifts the current flags into the previous ones, then reads both
 * axes, compares them with the threshold, and lastly raises the events for directions that
 * changed. The just-pressed and just-released properties compare the same two sets of flags, so
 * polling and events agree, and a polled edge stays true until the next OnUpdate. A second
 * OnUpdate in the same frame would therefore wipe an edge before later code could poll it.
 */
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Two analogue axes as four digital directions, with just-pressed and just-released edges and events.
/// The owner calls <see cref="OnUpdate"/> once per frame. Axes are read unsmoothed, so a key counts as
/// pressed the frame it goes down rather than once the smoothing has ramped past the threshold.
/// </summary>
public sealed class AnalogDpad
{
    public const string LOG_TAG = "[AnalogDpad] ";
    public const string HORZ_AXIS_DEFAULT = "Horizontal";
    public const string VERT_AXIS_DEFAULT = "Vertical";
    public const float PRESS_VALUE_THRESHOLD_DEFAULT = 0.9f;

    private readonly string _horzAxis;
    private readonly string _vertAxis;
    private readonly float _pressValueThreshold;
    private readonly Func<string, float> _readAxis;

    /// <summary>
    /// Both sets start false, so a direction already held at the first OnUpdate counts as just
    /// pressed.
    /// </summary>
    private bool _isPressedUp, _isPressedDown, _isPressedLeft, _isPressedRight;
    private bool _wasPressedUp, _wasPressedDown, _wasPressedLeft, _wasPressedRight;

    private Action? _onJustPressedUp, _onJustReleasedUp, _onJustPressedDown, _onJustReleasedDown;
    private Action? _onJustPressedLeft, _onJustReleasedLeft, _onJustPressedRight, _onJustReleasedRight;

    public AnalogDpad(string horzAxis = HORZ_AXIS_DEFAULT, string vertAxis = VERT_AXIS_DEFAULT, float pressValueThreshold = PRESS_VALUE_THRESHOLD_DEFAULT)
        : this(horzAxis, vertAxis, pressValueThreshold, Input.GetAxisRaw)
    {
    }

    /// <param name="readAxis">Reads an axis by name, in [-1, 1].</param>
    public AnalogDpad(string horzAxis, string vertAxis, float pressValueThreshold, Func<string, float> readAxis)
    {
        // A null name falls back to the default axis, while a null reader throws, as there is
        // nothing to read with.
        _horzAxis = horzAxis ?? HORZ_AXIS_DEFAULT;
        _vertAxis = vertAxis ?? VERT_AXIS_DEFAULT;
        ArgumentNullException.ThrowIfNull(readAxis);
        _readAxis = readAxis;
        // The finite test is needed for NaN, which fails both comparisons and would otherwise be
        // kept as a threshold no reading can reach. Exactly 1 is allowed, because a full
        // deflection still meets it.
        if (!float.IsFinite(pressValueThreshold) || pressValueThreshold <= 0f || pressValueThreshold > 1f)
        {
            // At 0 or below both directions of an axis would be pressed at rest; above 1 none ever would.
            Log.Error(LOG_TAG + "Press threshold " + pressValueThreshold + " is not in (0, 1]; using " + PRESS_VALUE_THRESHOLD_DEFAULT);
            pressValueThreshold = PRESS_VALUE_THRESHOLD_DEFAULT;
        }
        _pressValueThreshold = pressValueThreshold;
    }

    public string _pHorzAxis => _horzAxis;
    public string _pVertAxis => _vertAxis;
    public float _pPressValueThreshold => _pressValueThreshold;

    public bool _pIsPressedUp => _isPressedUp;
    public bool _pIsJustPressedUp => _isPressedUp && !_wasPressedUp;
    public bool _pIsJustReleasedUp => !_isPressedUp && _wasPressedUp;

    public bool _pIsPressedDown => _isPressedDown;
    public bool _pIsJustPressedDown => _isPressedDown && !_wasPressedDown;
    public bool _pIsJustReleasedDown => !_isPressedDown && _wasPressedDown;

    public bool _pIsPressedLeft => _isPressedLeft;
    public bool _pIsJustPressedLeft => _isPressedLeft && !_wasPressedLeft;
    public bool _pIsJustReleasedLeft => !_isPressedLeft && _wasPressedLeft;

    public bool _pIsPressedRight => _isPressedRight;
    public bool _pIsJustPressedRight => _isPressedRight && !_wasPressedRight;
    public bool _pIsJustReleasedRight => !_isPressedRight && _wasPressedRight;

    public event Action _pOnJustPressedUp { add => _onJustPressedUp += value; remove => _onJustPressedUp -= value; }
    public event Action _pOnJustReleasedUp { add => _onJustReleasedUp += value; remove => _onJustReleasedUp -= value; }
    public event Action _pOnJustPressedDown { add => _onJustPressedDown += value; remove => _onJustPressedDown -= value; }
    public event Action _pOnJustReleasedDown { add => _onJustReleasedDown += value; remove => _onJustReleasedDown -= value; }
    public event Action _pOnJustPressedLeft { add => _onJustPressedLeft += value; remove => _onJustPressedLeft -= value; }
    public event Action _pOnJustReleasedLeft { add => _onJustReleasedLeft += value; remove => _onJustReleasedLeft -= value; }
    public event Action _pOnJustPressedRight { add => _onJustPressedRight += value; remove => _onJustPressedRight -= value; }
    public event Action _pOnJustReleasedRight { add => _onJustReleasedRight += value; remove => _onJustReleasedRight -= value; }

    public void OnUpdate()
    {
        // This copy must come before the new readings are stored; after them both sets would be
        // equal and no edge would ever show.
        _wasPressedUp = _isPressedUp;
        _wasPressedDown = _isPressedDown;
        _wasPressedLeft = _isPressedLeft;
        _wasPressedRight = _isPressedRight;

        float h = Sanitise(_readAxis(_horzAxis));
        float v = Sanitise(_readAxis(_vertAxis));
        // With a threshold of 0.9, a vertical reading of 0.95 presses up, -0.9 presses down and
        // 0.5 presses neither. The threshold is above 0, so opposite directions cannot both be
        // pressed, but a diagonal can press one on each axis.
        _isPressedUp = v >= _pressValueThreshold;
        _isPressedDown = v <= -_pressValueThreshold;
        _isPressedLeft = h <= -_pressValueThreshold;
        _isPressedRight = h >= _pressValueThreshold;

        // Raised only once all four flags are settled, so a handler can poll any direction and see
        // this update's state. The order is fixed: when the horizontal axis jumps from -1 to 1,
        // the release of left comes before the press of right, but on a jump back the press of
        // left comes first.
        RaiseEdge(_isPressedUp, _wasPressedUp, _onJustPressedUp, _onJustReleasedUp, "_pOnJustPressedUp", "_pOnJustReleasedUp");
        RaiseEdge(_isPressedDown, _wasPressedDown, _onJustPressedDown, _onJustReleasedDown, "_pOnJustPressedDown", "_pOnJustReleasedDown");
        RaiseEdge(_isPressedLeft, _wasPressedLeft, _onJustPressedLeft, _onJustReleasedLeft, "_pOnJustPressedLeft", "_pOnJustReleasedLeft");
        RaiseEdge(_isPressedRight, _wasPressedRight, _onJustPressedRight, _onJustReleasedRight, "_pOnJustPressedRight", "_pOnJustReleasedRight");
    }

    // A broken axis reads as centred rather than as a direction held for ever.
    private static float Sanitise(float value) => float.IsFinite(value) ? value : 0f;

    /// <summary>
    /// Raises at most one of the two events; a direction that stays held or stays up raises
    /// neither.
    /// </summary>
    private static void RaiseEdge(bool now, bool before, Action? onPressed, Action? onReleased, string pressedName, string releasedName)
    {
        if (now && !before) EventSlot.RaiseEach(onPressed, LOG_TAG, pressedName);
        else if (!now && before) EventSlot.RaiseEach(onReleased, LOG_TAG, releasedName);
    }
}
