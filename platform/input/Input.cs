using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// What the game asks of the devices: named axes, keys, mouse buttons, touches and the device back
/// key (Escape on the desktop). It reads <see cref="RawInput"/>, which the host fills before each frame.
/// </summary>
public static class Input
{
    public const string HORIZONTAL = "Horizontal";
    public const string VERTICAL = "Vertical";

    /// <summary>The arrow keys and the gamepad's d-pad alone, unsmoothed: what moves a UI focus.</summary>
    public const string DPAD_HORIZONTAL = "DpadHorizontal";
    public const string DPAD_VERTICAL = "DpadVertical";

    /// <summary>Units per second a key-driven axis moves toward its target.</summary>
    public const float SENSITIVITY = 3f;

    /// <summary>Units per second a key-driven axis falls back to 0 once the keys are released.</summary>
    public const float GRAVITY = 3f;

    /// <summary>Stick travel below this counts as centred; the rest is rescaled to reach 1 at full tilt.</summary>
    public const float STICK_DEAD_ZONE = 0.19f;

    private const string LOG_TAG = "[Input] ";
    private const int AXIS_COUNT = 2;

    private static readonly MouseTouchSource _deviceTouches = new();
    private static readonly float[] _smoothed = new float[AXIS_COUNT];
    private static readonly HashSet<string> _reportedAxes = new();
    private static ITouchSource? _touchSource;
    private static Engine? _tickEngine;
    private static int _tickFrame = -1;
    private static bool _arrowKeysClaimed;

    static Input()
    {
        StaticServices.Register(ResetStatics);
    }

    // ---- axes ------------------------------------------------------------------------------

    /// <summary>
    /// While set, the arrow keys and the gamepad's d-pad are left out of <see cref="HORIZONTAL"/> and
    /// <see cref="VERTICAL"/> (a UI focus is using them); WASD and the stick still count there. The
    /// d-pad axes read them either way.
    /// </summary>
    public static bool _pArrowKeysClaimed
    {
        get => _arrowKeysClaimed;
        set => _arrowKeysClaimed = value;
    }

    /// <summary>
    /// The axis in [-1, 1], smoothed for keys (it ramps at <see cref="SENSITIVITY"/> and snaps through 0
    /// when the direction reverses); the stick is passed through. Unknown names log once and read 0.
    /// </summary>
    public static float GetAxis(string axisName)
    {
        int axis = AxisIndex(axisName);
        if (axis < 0) return 0f;
        if (axis >= AXIS_COUNT) return ArrowValue(axis - AXIS_COUNT);
        Tick();
        float stick = StickValue(axis);
        float keys = _smoothed[axis];
        return MathF.Abs(keys) >= MathF.Abs(stick) ? keys : stick;
    }

    /// <summary>The axis without smoothing: -1, 0 or 1 from keys, or the stick's value past its dead zone.</summary>
    public static float GetAxisRaw(string axisName)
    {
        int axis = AxisIndex(axisName);
        if (axis < 0) return 0f;
        if (axis >= AXIS_COUNT) return ArrowValue(axis - AXIS_COUNT);
        float keys = KeyValue(axis);
        float stick = StickValue(axis);
        return MathF.Abs(keys) >= MathF.Abs(stick) ? keys : stick;
    }

    // ---- keys and buttons ------------------------------------------------------------------

    public static bool GetKey(Key key) => RawInput.GetKey(key);

    public static bool GetKeyDown(Key key) => RawInput.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => RawInput.GetKeyUp(key);

    /// <summary>The device back button went down this frame.</summary>
    public static bool _pBackPressed => RawInput.GetKeyDown(Key.ESCAPE);

    public static Vector2 _pMousePosition => RawInput._pPointerPosition;

    /// <summary>Button 0 is the primary (left) button, 1 the right one, 2 the middle one; others are never held.</summary>
    public static bool GetMouseButton(int button) => ButtonNow(button);

    public static bool GetMouseButtonDown(int button) => ButtonNow(button) && !ButtonBefore(button);

    public static bool GetMouseButtonUp(int button) => !ButtonNow(button) && ButtonBefore(button);

    // ---- touches ---------------------------------------------------------------------------

    /// <summary>The source touches are read from; setting none puts the device's source back.</summary>
    public static ITouchSource _pTouchSource
    {
        get => _touchSource ?? _deviceTouches;
        set => _touchSource = value;
    }

    /// <summary>The device's own touches (the host's pointer), for sources that fall back to it.</summary>
    public static ITouchSource _pDeviceTouchSource => _deviceTouches;

    public static int _pTouchCount => _pTouchSource._pTouchCount;

    public static Touch GetTouch(int index) => _pTouchSource.GetTouch(index);

    // ---- frame -----------------------------------------------------------------------------

    /// <summary>Advances the key smoothing once per frame, on first use or at the end of the frame.</summary>
    internal static void Tick()
    {
        Engine? engine = Engine._pCurrent;
        int frame = engine?._frameCount ?? 0;
        if (engine == _tickEngine && frame == _tickFrame) return;
        float dt = engine == _tickEngine && engine != null ? engine._unscaledDeltaTime : 0f;
        if (engine != _tickEngine && engine != null) engine.GetOrAddSystem(() => new InputTicker());
        _tickEngine = engine;
        _tickFrame = frame;
        for (int axis = 0; axis < AXIS_COUNT; axis++)
        {
            float target = KeyValue(axis);
            float v = _smoothed[axis];
            if (target != 0f)
            {
                if (v != 0f && MathF.Sign(v) != MathF.Sign(target)) v = 0f;
                v = MathUtil.MoveTowards(v, target, SENSITIVITY * dt);
            }
            else
            {
                v = MathUtil.MoveTowards(v, 0f, GRAVITY * dt);
            }
            _smoothed[axis] = v;
        }
    }

    private static int AxisIndex(string axisName)
    {
        if (axisName == HORIZONTAL) return 0;
        if (axisName == VERTICAL) return 1;
        if (axisName == DPAD_HORIZONTAL) return AXIS_COUNT;
        if (axisName == DPAD_VERTICAL) return AXIS_COUNT + 1;
        string name = axisName ?? "(null)";
        if (_reportedAxes.Add(name)) Log.Error(LOG_TAG + "Unknown axis '" + name + "'; it reads 0");
        return -1;
    }

    private static float KeyValue(int axis)
    {
        bool negative = axis == 0 ? RawInput.GetKey(Key.A) : RawInput.GetKey(Key.S);
        bool positive = axis == 0 ? RawInput.GetKey(Key.D) : RawInput.GetKey(Key.W);
        if (!_arrowKeysClaimed)
        {
            negative |= ArrowHeld(axis, false);
            positive |= ArrowHeld(axis, true);
        }
        return (positive ? 1f : 0f) - (negative ? 1f : 0f);
    }

    private static float ArrowValue(int axis) => (ArrowHeld(axis, true) ? 1f : 0f) - (ArrowHeld(axis, false) ? 1f : 0f);

    private static bool ArrowHeld(int axis, bool positive)
    {
        if (axis == 0) return positive ? RawInput.GetKey(Key.RIGHT) || RawInput.GetKey(Key.GAMEPAD_DPAD_RIGHT) : RawInput.GetKey(Key.LEFT) || RawInput.GetKey(Key.GAMEPAD_DPAD_LEFT);
        return positive ? RawInput.GetKey(Key.UP) || RawInput.GetKey(Key.GAMEPAD_DPAD_UP) : RawInput.GetKey(Key.DOWN) || RawInput.GetKey(Key.GAMEPAD_DPAD_DOWN);
    }

    private static float StickValue(int axis)
    {
        Vector2 stick = RawInput._pGamepadStick;
        float v = axis == 0 ? stick.X : stick.Y;
        if (!float.IsFinite(v)) return 0f;
        float a = MathF.Abs(v);
        if (a <= STICK_DEAD_ZONE) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE));
    }

    private static bool ButtonNow(int button) => button switch
    {
        0 => RawInput._pPointerDown,
        1 => RawInput._pRightButtonDown,
        2 => RawInput._pMiddleButtonDown,
        _ => false,
    };

    private static bool ButtonBefore(int button) => button switch
    {
        0 => RawInput._pPointerDownLastFrame,
        1 => RawInput._pRightButtonDownLastFrame,
        2 => RawInput._pMiddleButtonDownLastFrame,
        _ => false,
    };

    private static void ResetStatics()
    {
        Array.Clear(_smoothed);
        _reportedAxes.Clear();
        _touchSource = null;
        _tickEngine = null;
        _tickFrame = -1;
        _arrowKeysClaimed = false;
    }

    /// <summary>Keeps the smoothing going in frames where nobody reads an axis.</summary>
    private sealed class InputTicker : IEngineSystem
    {
        public ESystemOrder _pOrder => ESystemOrder.INPUT;

        public void OnEndOfFrame() => Tick();
    }
}
