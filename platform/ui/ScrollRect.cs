using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Scrolls a content rectangle inside a viewport: dragged by the pointer, or by the mouse wheel while the
/// pointer is over the viewport, along the axes it allows. The content never leaves the viewport: it is
/// held so its edges stay at or beyond the viewport's (a content smaller than the viewport keeps to the
/// top or left). Let go mid-drag, it glides on and slows by <see cref="_decelerationRate"/> per second.
/// The content is expected to be a child of the viewport, unrotated and unscaled.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? _content;
    public RectTransform? _viewport;
    public bool _horizontal = true;
    public bool _vertical = true;
    public bool _inertia = true;

    /// <summary>Share of its speed a gliding content keeps after one second.</summary>
    public float _decelerationRate = 0.135f;

    /// <summary>Canvas units one wheel notch moves the content.</summary>
    public float _scrollSensitivity = 60f;

    private const float STOP_SPEED = 1f;

    private Vector2 _velocity;
    private Vector2 _lastPointer;
    private bool _dragging;

    /// <summary>Canvas units per second while gliding; zero at rest.</summary>
    public Vector2 _pVelocity => _velocity;

    public bool _pIsDragging => _dragging;

    /// <summary>The viewport: the one set, else this object's rectangle.</summary>
    public RectTransform _pViewport => _viewport ?? GetComponent<RectTransform>() ?? _pSceneObject.AddComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        _lastPointer = eventData._pPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) OnBeginDrag(eventData);
        Vector2 pixels = eventData._pPosition - _lastPointer;
        _lastPointer = eventData._pPosition;
        Vector2 moved = MoveBy(ToCanvasUnits(pixels));
        float dt = Time._pUnscaledDeltaTime;
        if (dt > 0f)
        {
            // Smoothed, so one uneven frame does not fling the list.
            _velocity = Vector2.Lerp(_velocity, moved / dt, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!_inertia) _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units along the allowed axes, held inside; what it really moved.</summary>
    public Vector2 MoveBy(Vector2 delta)
    {
        RectTransform? content = _content;
        if (content == null || content._pIsDestroyed) return Vector2.Zero;
        if (!_horizontal) delta.X = 0f;
        if (!_vertical) delta.Y = 0f;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return Vector2.Zero;
        Vector2 before = content._pAnchoredPosition;
        Vector2 after = before + delta;
        after += Correction(after);
        if (after != before) content._pAnchoredPosition = after;
        return after - before;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnUpdate()
    {
        float wheel = RawInput._pScroll;
        if (wheel != 0f && float.IsFinite(wheel) && RectTransformUtility.RectangleContainsScreenPoint(_pViewport, RawInput._pPointerPosition))
        {
            // Wheel up shows what is above (or, on a list that scrolls sideways only, what is to the left).
            Vector2 step = _vertical ? new Vector2(0f, -wheel) : new Vector2(wheel, 0f);
            _velocity = Vector2.Zero;
            MoveBy(step * _scrollSensitivity);
        }
        if (_dragging || _velocity == Vector2.Zero) return;
        float dt = Time._pUnscaledDeltaTime;
        if (!(dt > 0f)) return;
        Vector2 moved = MoveBy(_velocity * dt);
        _velocity *= MathF.Pow(Math.Clamp(_decelerationRate, 0f, 1f), dt);
        // Stopped by an edge, or slow enough to call it still.
        if (_velocity.LengthSquared() < STOP_SPEED * STOP_SPEED) _velocity = Vector2.Zero;
        if (_horizontal && moved.X == 0f) _velocity.X = 0f;
        if (_vertical && moved.Y == 0f) _velocity.Y = 0f;
    }

    private Vector2 ToCanvasUnits(Vector2 pixels)
    {
        Vector3 scale = _pViewport._pTransform._pLossyScale;
        return new Vector2(MathF.Abs(scale.X) > 1e-6f ? pixels.X / scale.X : 0f, MathF.Abs(scale.Y) > 1e-6f ? pixels.Y / scale.Y : 0f);
    }

    /// <summary>What brings the content at <paramref name="anchored"/> back inside the viewport.</summary>
    private Vector2 Correction(Vector2 anchored)
    {
        RectTransform content = _content!;
        Rect view = _pViewport._pRect;
        Rect own = content._pRect;
        // The content's rectangle in the viewport's space, were it at that anchored position.
        Vector2 offset = new Vector2(content._pTransform._pLocalPosition.X, content._pTransform._pLocalPosition.Y) + (anchored - content._pAnchoredPosition);
        Vector2 min = own._pMin + offset, max = own._pMax + offset;
        float dx = 0f, dy = 0f;
        if (_horizontal)
        {
            if (max.X - min.X <= view.Width) dx = view.X - min.X;
            else if (min.X > view.X) dx = view.X - min.X;
            else if (max.X < view._pXMax) dx = view._pXMax - max.X;
        }
        if (_vertical)
        {
            if (max.Y - min.Y <= view.Height) dy = view._pYMax - max.Y;
            else if (max.Y < view._pYMax) dy = view._pYMax - max.Y;
            else if (min.Y > view.Y) dy = view.Y - min.Y;
        }
        return new Vector2(dx, dy);
    }
}
