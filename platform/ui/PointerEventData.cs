using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// One pointer (finger) as the event system follows it from down to up; handlers read it. One object
/// per finger is kept and reused, so routing events allocates nothing.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem eventSystem, int pointerId)
    {
        _pEventSystem = eventSystem;
        _pPointerId = pointerId;
    }

    public EventSystem _pEventSystem { get; }

    /// <summary>The finger id; -1 for the hovering mouse.</summary>
    public int _pPointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom left, y up.</summary>
    public Vector2 _pPosition { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 _pDelta { get; internal set; }

    public Vector2 _pPressPosition { get; internal set; }

    /// <summary>The topmost element under the pointer when the event was sent.</summary>
    public Graphic? _pHit { get; internal set; }

    /// <summary>The object that took the press (down handler, else click handler), or none.</summary>
    public SceneObject? _pPressObject { get; internal set; }

    /// <summary>The object that takes drag events, or none.</summary>
    public SceneObject? _pDragObject { get; internal set; }

    /// <summary>The object the pointer is over (enter/exit handler), or none.</summary>
    public SceneObject? _pHoverObject { get; internal set; }

    public bool _pIsDragging { get; internal set; }

    public bool _pIsPressed { get; internal set; }

    internal bool _eligibleForClick;
    internal int _seenFrame;

    internal void ResetPress()
    {
        _pPressObject = null;
        _pDragObject = null;
        _pIsDragging = false;
        _pIsPressed = false;
        _eligibleForClick = false;
        _pDelta = Vector2.Zero;
    }
}
