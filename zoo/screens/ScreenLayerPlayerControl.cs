using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// The HUD's touch area: a drag anywhere on it steers the keeper. Each frame the drag offset from the
/// touch-down point goes to the keeper in screen pixels; while no finger is down, the arrow keys, WASD
/// and the gamepad stick steer instead, a full tilt being a full-speed drag. The layer takes the pointer
/// events of a touch area on its object or below it.
/// </summary>
public sealed class ScreenLayerPlayerControl : ScreenBase<ScreenLayerPlayerControl>, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string DEBUG_LOG_PREFIX = "[ScreenLayerPlayerControl] ";

    private const int NO_POINTER = int.MinValue;

    // ---- editor values ----
    /// <summary>Drag length in pixels a full key press or stick tilt stands for (the keeper's full-speed drag or more).</summary>
    public float _axisPixels = Player.MAX_PIXEL_DISTANCE;

    /// <summary>Whether keys and the stick steer while no finger is down.</summary>
    public bool _useAxes = true;

    private Vector2 _pointerStart;
    private Vector2 _pointerVector;
    private int _pointerId = NO_POINTER;

    /// <summary>The current drag offset in screen pixels; zero when not touching.</summary>
    public Vector2 _pPointerVector => _pointerVector;

    public Vector2 _pPointerStart => _pointerStart;

    public bool _pIsTouching => _pointerId != NO_POINTER;

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second finger does not take over: its start point would make the first finger's drag jump.
        if (_pointerId != NO_POINTER && _pointerId != eventData._pPointerId) return;
        _pointerId = eventData._pPointerId;
        _pointerStart = eventData._pPosition;
    }

    public void OnPointerDrag(PointerEventData eventData)
    {
        if (eventData._pPointerId != _pointerId) return;
        _pointerVector = eventData._pPosition - _pointerStart;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData._pPointerId != _pointerId) return;
        _pointerId = NO_POINTER;
        _pointerVector = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEventData eventData) => OnPointerDrag(eventData);

    protected override void OnUpdate()
    {
        base.OnUpdate();
        ZooScreenLink._pCurrent.SteerKeeper(CurrentSteering());
    }

    protected override void OnExitScreen()
    {
        base.OnExitScreen();
        _pointerId = NO_POINTER;
        _pointerVector = Vector2.Zero;
        ZooScreenLink._pCurrent.SteerKeeper(Vector3.Zero);
    }

    /// <summary>The drag while a finger is down, else the keys and stick as a drag of the same reach.</summary>
    private Vector3 CurrentSteering()
    {
        if (_pointerId != NO_POINTER || !_useAxes) return new Vector3(_pointerVector, 0f);
        float x = Input.GetAxis(Input.HORIZONTAL);
        float y = Input.GetAxis(Input.VERTICAL);
        if (x == 0f && y == 0f) return Vector3.Zero;
        float reach = float.IsFinite(_axisPixels) && _axisPixels > 0f ? _axisPixels : Player.MAX_PIXEL_DISTANCE;
        return new Vector3(x * reach, y * reach, 0f);
    }
}
