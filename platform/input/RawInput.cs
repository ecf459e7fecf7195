using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>Keys the hosts report. The game reads them through the input services, not directly.</summary>
public enum Key
{
    NONE = 0,
    ESCAPE, ENTER, SPACE, TAB, BACKSPACE,
    LEFT, RIGHT, UP, DOWN,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    ALPHA0, ALPHA1, ALPHA2, ALPHA3, ALPHA4, ALPHA5, ALPHA6, ALPHA7, ALPHA8, ALPHA9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LEFT_SHIFT, RIGHT_SHIFT, LEFT_CONTROL, RIGHT_CONTROL,

    // The first gamepad's d-pad and its lower face button (A on most pads), reported like keys.
    GAMEPAD_DPAD_UP, GAMEPAD_DPAD_DOWN, GAMEPAD_DPAD_LEFT, GAMEPAD_DPAD_RIGHT, GAMEPAD_SOUTH,
}

/// <summary>
/// What the host saw of the devices this frame: the pointer (mouse or first finger), keys held, and
/// the gamepad's left stick. The desktop host writes it before each frame; tests write it directly.
/// Pointer positions are screen pixels with the origin at the bottom left, y up.
/// </summary>
public static class RawInput
{
    private static readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] _heldLastFrame = new bool[_held.Length];

    static RawInput()
    {
        StaticServices.Register(ResetStatics);
    }

    public static Vector2 _pPointerPosition { get; set; }

    /// <summary>The primary button (left mouse button or the first finger).</summary>
    public static bool _pPointerDown { get; set; }

    public static bool _pRightButtonDown { get; set; }

    public static bool _pMiddleButtonDown { get; set; }

    /// <summary>Where the pointer was when the last frame ended; touches take their delta from it.</summary>
    public static Vector2 _pPointerPositionLastFrame { get; private set; }

    public static bool _pPointerDownLastFrame { get; private set; }

    public static bool _pRightButtonDownLastFrame { get; private set; }

    public static bool _pMiddleButtonDownLastFrame { get; private set; }

    /// <summary>The left stick of the first gamepad, each axis in [-1, 1]; zero without a gamepad.</summary>
    public static Vector2 _pGamepadStick { get; set; }

    /// <summary>Mouse wheel movement this frame.</summary>
    public static float _pScroll { get; set; }

    public static void SetKey(Key key, bool held) => _held[(int)key] = held;

    public static bool GetKey(Key key) => _held[(int)key];

    public static bool GetKeyDown(Key key) => _held[(int)key] && !_heldLastFrame[(int)key];

    public static bool GetKeyUp(Key key) => !_held[(int)key] && _heldLastFrame[(int)key];

    /// <summary>Call once per frame after the frame ran, so "down" and "up" mean "this frame".</summary>
    public static void EndFrame()
    {
        Array.Copy(_held, _heldLastFrame, _held.Length);
        _pPointerPositionLastFrame = _pPointerPosition;
        _pPointerDownLastFrame = _pPointerDown;
        _pRightButtonDownLastFrame = _pRightButtonDown;
        _pMiddleButtonDownLastFrame = _pMiddleButtonDown;
        _pScroll = 0f;
    }

    private static void ResetStatics()
    {
        Array.Clear(_held);
        Array.Clear(_heldLastFrame);
        _pPointerPosition = Vector2.Zero;
        _pPointerDown = false;
        _pRightButtonDown = false;
        _pMiddleButtonDown = false;
        _pPointerPositionLastFrame = Vector2.Zero;
        _pPointerDownLastFrame = false;
        _pRightButtonDownLastFrame = false;
        _pMiddleButtonDownLastFrame = false;
        _pGamepadStick = Vector2.Zero;
        _pScroll = 0f;
    }
}
