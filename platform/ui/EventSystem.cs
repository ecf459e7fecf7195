using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Routes touches (and the hovering mouse) to UI elements. Each frame the current event system reads
/// every touch once from <see cref="Input._pTouchSource"/>, raycasts it against the canvases (highest
/// sorting order first, the last-drawn element first) and sends the events to the nearest handler at or
/// above the topmost element hit; nothing below that element hears the pointer. A press goes to a
/// down handler (else a click handler); moving past the drag threshold begins a drag; lifting sends up,
/// then click when it lifts over the pressed object and no other object took the drag, then end drag.
/// Disabling the event system releases held pointers (up and end drag, no click) and routes nothing more.
/// </summary>
public sealed class EventSystem : Component
{
    private enum EEvent
    {
        DOWN = 0,
        UP,
        CLICK,
        ENTER,
        EXIT,
        BEGIN_DRAG,
        DRAG,
        END_DRAG,
    }

    private const string LOG_TAG = "[EventSystem] ";
    private const int MOUSE_POINTER_ID = -1;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float _dragThreshold = 10f;

    private readonly List<PointerEventData> _pointers = new();
    private PointerEventData? _mouse;
    private int _frame;

    /// <summary>The event system that routes input: the one enabled last; none when all are disabled.</summary>
    public static EventSystem? _pCurrent
    {
        get => Engine._pCurrent is { } engine ? UISystem.Of(engine)._current : null;
        set
        {
            if (Engine._pCurrent is not { } engine) return;
            UISystem ui = UISystem.Of(engine);
            if (value != null && value._pIsActiveAndEnabled) ui.Register(value);
            else ui._current = value;
        }
    }

    /// <summary>Whether any pointer is over an element that takes the pointer.</summary>
    public bool _pIsPointerOverUI
    {
        get
        {
            if (_mouse?._pHit != null) return true;
            for (int i = 0; i < _pointers.Count; i++)
            {
                if (_pointers[i]._pIsPressed && _pointers[i]._pHit != null) return true;
            }
            return false;
        }
    }

    /// <summary>The topmost element under a screen point that takes the pointer, or none.</summary>
    public Graphic? RaycastTopmost(Vector2 screenPoint) => UISystem.Of(_pSceneObject._pEngine).Raycast(screenPoint);

    protected internal override void OnEnable() => UISystem.Of(_pSceneObject._pEngine).Register(this);

    protected internal override void OnDisable()
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i]._pIsPressed) Release(_pointers[i], false);
            SetHover(_pointers[i], null);
        }
        if (_mouse != null) SetHover(_mouse, null);
        UISystem.Of(_pSceneObject._pEngine).Unregister(this);
    }

    protected internal override void OnUpdate()
    {
        UISystem ui = UISystem.Of(_pSceneObject._pEngine);
        if (ui._current != this) return;
        _frame++;
        ITouchSource source = Input._pTouchSource;
        bool isMouse = ReferenceEquals(source, Input._pDeviceTouchSource) || source._pIsPassingThrough;
        int count = source._pTouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = source.GetTouch(i);
            HandleTouch(ui, touch, !isMouse);
        }
        // A finger the source stopped reporting without an end is cancelled, so nothing stays held.
        for (int i = 0; i < _pointers.Count; i++)
        {
            PointerEventData p = _pointers[i];
            if (p._pIsPressed && p._seenFrame != _frame) Release(p, false);
        }
        if (isMouse)
        {
            _mouse ??= new PointerEventData(this, MOUSE_POINTER_ID);
            _mouse._pDelta = RawInput._pPointerPosition - _mouse._pPosition;
            _mouse._pPosition = RawInput._pPointerPosition;
            _mouse._pHit = ui.Raycast(_mouse._pPosition);
            SetHover(_mouse, FindHandler(_mouse._pHit?._pSceneObject, EEvent.ENTER));
        }
        else if (_mouse != null)
        {
            SetHover(_mouse, null);
        }
    }

    private void HandleTouch(UISystem ui, Touch touch, bool hoverWithTouch)
    {
        if (!float.IsFinite(touch._position.X) || !float.IsFinite(touch._position.Y))
        {
            Log.Warning(LOG_TAG + "Ignored touch " + touch._fingerId + " at a position that is not a number");
            return;
        }
        PointerEventData p = Pointer(touch._fingerId);
        p._seenFrame = _frame;
        p._pDelta = touch._deltaPosition;
        p._pPosition = touch._position;
        switch (touch._phase)
        {
            case Touch.EPhase.BEGAN:
                if (p._pIsPressed) Release(p, false);
                Press(ui, p, hoverWithTouch);
                break;
            case Touch.EPhase.MOVED:
            case Touch.EPhase.STATIONARY:
                // A finger first seen mid-press (the source was swapped) starts its press here.
                if (!p._pIsPressed) Press(ui, p, hoverWithTouch);
                else Move(p, touch._phase == Touch.EPhase.MOVED);
                break;
            case Touch.EPhase.ENDED:
                if (p._pIsPressed)
                {
                    p._pHit = ui.Raycast(p._pPosition);
                    Release(p, true);
                }
                if (hoverWithTouch) SetHover(p, null);
                break;
            default:
                if (p._pIsPressed) Release(p, false);
                if (hoverWithTouch) SetHover(p, null);
                break;
        }
    }

    private void Press(UISystem ui, PointerEventData p, bool hoverWithTouch)
    {
        p.ResetPress();
        p._pIsPressed = true;
        p._pPressPosition = p._pPosition;
        p._pHit = ui.Raycast(p._pPosition);
        SceneObject? hit = p._pHit?._pSceneObject;
        if (hoverWithTouch) SetHover(p, FindHandler(hit, EEvent.ENTER));
        SceneObject? press = FindHandler(hit, EEvent.DOWN);
        if (press != null) Execute(press, EEvent.DOWN, p);
        else press = FindHandler(hit, EEvent.CLICK);
        p._pPressObject = press;
        p._eligibleForClick = true;
        p._pDragObject = FindHandler(hit, EEvent.DRAG);
    }

    private void Move(PointerEventData p, bool moved)
    {
        if (p._pDragObject == null) return;
        if (!p._pIsDragging)
        {
            float threshold = float.IsFinite(_dragThreshold) ? MathF.Max(0f, _dragThreshold) : 10f;
            if ((p._pPosition - p._pPressPosition).LengthSquared() < threshold * threshold) return;
            p._pIsDragging = true;
            Execute(p._pDragObject, EEvent.BEGIN_DRAG, p);
            // Another object took the drag (a list under a button): the button's press is over.
            if (p._pPressObject != null && p._pPressObject != p._pDragObject)
            {
                Execute(p._pPressObject, EEvent.UP, p);
                p._pPressObject = null;
                p._eligibleForClick = false;
            }
            moved = true;
        }
        if (moved) Execute(p._pDragObject, EEvent.DRAG, p);
    }

    private void Release(PointerEventData p, bool mayClick)
    {
        SceneObject? press = p._pPressObject;
        if (press != null)
        {
            Execute(press, EEvent.UP, p);
            if (mayClick && p._eligibleForClick && FindHandler(p._pHit?._pSceneObject, EEvent.CLICK) == press)
            {
                Execute(press, EEvent.CLICK, p);
            }
        }
        if (p._pIsDragging && p._pDragObject != null) Execute(p._pDragObject, EEvent.END_DRAG, p);
        p.ResetPress();
    }

    private void SetHover(PointerEventData p, SceneObject? target)
    {
        if (p._pHoverObject == target) return;
        SceneObject? old = p._pHoverObject;
        p._pHoverObject = target;
        if (old != null) Execute(old, EEvent.EXIT, p);
        if (target != null) Execute(target, EEvent.ENTER, p);
    }

    private PointerEventData Pointer(int fingerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i]._pPointerId == fingerId) return _pointers[i];
        }
        var p = new PointerEventData(this, fingerId);
        _pointers.Add(p);
        return p;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of the event.</summary>
    private static SceneObject? FindHandler(SceneObject? start, EEvent e)
    {
        for (Transform? t = start?._pTransform; t != null; t = t._pParent)
        {
            SceneObject obj = t._pSceneObject;
            if (obj._pIsDestroyed) return null;
            var comps = obj._pComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i]._pIsActiveAndEnabled && Handles(comps[i], e)) return obj;
            }
        }
        return null;
    }

    private static bool Handles(Component c, EEvent e) => e switch
    {
        EEvent.DOWN => c is IPointerDownHandler,
        EEvent.UP => c is IPointerUpHandler,
        EEvent.CLICK => c is IPointerClickHandler,
        EEvent.ENTER => c is IPointerEnterHandler,
        EEvent.EXIT => c is IPointerExitHandler,
        EEvent.BEGIN_DRAG => c is IBeginDragHandler,
        EEvent.DRAG => c is IDragHandler,
        EEvent.END_DRAG => c is IEndDragHandler,
        _ => false,
    };

    /// <summary>Sends the event to every enabled handler on the object; a failing handler is logged, the rest still run.</summary>
    private static void Execute(SceneObject obj, EEvent e, PointerEventData data)
    {
        if (obj._pIsDestroyed) return;
        var comps = obj._pComponentList;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c._pIsActiveAndEnabled) continue;
            try
            {
                switch (e)
                {
                    case EEvent.DOWN: (c as IPointerDownHandler)?.OnPointerDown(data); break;
                    case EEvent.UP: (c as IPointerUpHandler)?.OnPointerUp(data); break;
                    case EEvent.CLICK: (c as IPointerClickHandler)?.OnPointerClick(data); break;
                    case EEvent.ENTER: (c as IPointerEnterHandler)?.OnPointerEnter(data); break;
                    case EEvent.EXIT: (c as IPointerExitHandler)?.OnPointerExit(data); break;
                    case EEvent.BEGIN_DRAG: (c as IBeginDragHandler)?.OnBeginDrag(data); break;
                    case EEvent.DRAG: (c as IDragHandler)?.OnDrag(data); break;
                    case EEvent.END_DRAG: (c as IEndDragHandler)?.OnEndDrag(data); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error(LOG_TAG + e + " handler " + c.GetType().Name + " of '" + obj._pName + "' failed: " + ex);
            }
        }
    }
}
