using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// The bot's hand on the screen: it holds a drag on the HUD's touch area to walk the keeper and presses
/// buttons by their rectangles, writing <see cref="RawInput"/> before each frame as a host does (over what
/// a window host read from the real mouse). Nothing
/// else reaches the game: the keeper walks, pays and hoovers only because the drag points him there.
/// </summary>
public sealed class BotSteering
{
    public const string DEBUG_LOG_PREFIX = "[BotSteering] ";

    /// <summary>Drag length of a fresh press: past the touch area's drag threshold at once, and full speed.</summary>
    public const float FULL_DRAG_PIXELS = 40f;

    /// <summary>Drag length per unit of distance to the point aimed at, so the keeper slows and does not overshoot.</summary>
    public const float PIXELS_PER_UNIT = 12f;

    /// <summary>The shortest drag that still moves the keeper once the drag has started.</summary>
    public const float MIN_DRAG_PIXELS = 4f;

    private enum EHand
    {
        FREE = 0,
        DRAGGING = 1,
        CLICK_DOWN = 2,
        CLICK_UP = 3,
    }

    // Where a drag may start, as shares of the screen: the middle first, then the corners' insides.
    private static readonly Vector2[] PRESS_CANDIDATES =
    {
        new(0.5f, 0.5f), new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.2f, 0.8f), new(0.8f, 0.8f), new(0.5f, 0.25f), new(0.5f, 0.75f),
    };

    private EHand _hand;

    // The finger as the bot holds it, written to the input every frame (a window host reads the real mouse into it first).
    private bool _down;
    private Vector2 _at;
    private Vector2 _pressPoint;
    private Vector2 _clickPoint;
    private int _pressTry;
    private int _clicks;

    /// <summary>Presses made on buttons so far.</summary>
    public int _pClicks => _clicks;

    /// <summary>A click is under way: the button is pressed this frame and let go the next.</summary>
    public bool _pIsClicking => _hand is EHand.CLICK_DOWN or EHand.CLICK_UP;

    /// <summary>The finger is down on the touch area and the keeper follows it.</summary>
    public bool _pIsDragging => _hand == EHand.DRAGGING;

    /// <summary>
    /// Steers toward a ground direction (x → world x, z → world z; the camera looks north, so screen up is
    /// north). <paramref name="distance"/> scales the drag so the keeper slows near a point; infinity is full speed.
    /// </summary>
    public void Steer(Vector3 direction, float distance = float.PositiveInfinity)
    {
        if (_pIsClicking) return;
        var flat = new Vector2(direction.X, direction.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            Hold();
            return;
        }
        flat = Vector2.Normalize(flat);
        if (_hand != EHand.DRAGGING || !IsTouching())
        {
            // The press frame itself stays on the press point: the drag is measured from where the finger went down.
            Press();
            return;
        }
        float pixels = Math.Clamp(distance * PIXELS_PER_UNIT, MIN_DRAG_PIXELS, FULL_DRAG_PIXELS);
        _at = _pressPoint + (flat * pixels);
    }

    /// <summary>Keeps the finger down where it pressed: the keeper stands still, and is ready to walk on.</summary>
    public void Hold()
    {
        if (_pIsClicking) return;
        if (_hand == EHand.DRAGGING) _at = _pressPoint;
    }

    /// <summary>Lifts the finger: the keeper stops.</summary>
    public void Release()
    {
        if (_pIsClicking) return;
        _hand = EHand.FREE;
        _down = false;
    }

    // Where a click may land on a button, as shares of its rectangle: the middle first, then inside its corners.
    private static readonly Vector2[] CLICK_CANDIDATES =
    {
        new(0.5f, 0.5f), new(0.2f, 0.3f), new(0.8f, 0.3f), new(0.2f, 0.7f), new(0.8f, 0.7f),
    };

    /// <summary>
    /// Starts a click on <paramref name="button"/>: down this frame, up the next, on the first point of it that
    /// nothing else covers (another panel may lie over part of it). False when it has no face or is covered whole.
    /// </summary>
    public bool Click(Button? button)
    {
        if (_pIsClicking || !TryClickPoint(button, out _clickPoint)) return false;
        // A finger still down on the touch area lifts first, or the press would be a second finger.
        if (_down)
        {
            _down = false;
            _hand = EHand.CLICK_DOWN;
            return true;
        }
        PressClick();
        return true;
    }

    /// <summary>
    /// Advances a click under way; call once before every frame, before any steering. True when this frame
    /// belongs to the click (its press or its release), so nothing else may touch the pointer.
    /// </summary>
    public bool BeginFrame()
    {
        switch (_hand)
        {
            case EHand.CLICK_DOWN:
                PressClick();
                return true;
            case EHand.CLICK_UP:
                _down = false;
                _hand = EHand.FREE;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes the finger into this frame's input; call once before every frame, after everything else.</summary>
    public void Apply()
    {
        // The whole pointer, always: a release must land where its press did, whatever the real mouse does.
        RawInput._pPointerDown = _down;
        RawInput._pPointerPosition = _at;
    }

    /// <summary>Whether a press could reach <paramref name="button"/>: some point of its face is not covered by anything else.</summary>
    public static bool IsPressable(Button? button) => TryClickPoint(button, out _);

    private static bool TryClickPoint(Button? button, out Vector2 point)
    {
        point = default;
        if (!Component.Exists(button)) return false;
        Graphic? face = button!.GetComponent<Graphic>();
        EventSystem? events = EventSystem._pCurrent;
        if (face == null) return false;
        Canvas.ForceUpdateCanvases();
        Rect r = face._pScreenRect;
        for (int i = 0; i < CLICK_CANDIDATES.Length; i++)
        {
            var p = new Vector2(r.X + (r.Width * CLICK_CANDIDATES[i].X), r.Y + (r.Height * CLICK_CANDIDATES[i].Y));
            // Without an event system there is nothing to ask; the press goes to the middle as before.
            if (events == null || events.RaycastTopmost(p)?._pSceneObject.GetComponentInParent<Button>(true) == button)
            {
                point = p;
                return true;
            }
        }
        return false;
    }

    private void PressClick()
    {
        _at = _clickPoint;
        _down = true;
        _hand = EHand.CLICK_UP;
        _clicks++;
    }

    private static bool IsTouching()
    {
        ScreenLayerPlayerControl? layer = ScreenLayerPlayerControl._pInstance;
        return layer != null && layer._pIsTouching;
    }

    /// <summary>Puts the finger down on a point of the touch area that no button covers; false when none is free this frame.</summary>
    private bool Press()
    {
        ScreenLayerPlayerControl? layer = ScreenLayerPlayerControl._pInstance;
        EventSystem? events = EventSystem._pCurrent;
        if (layer == null || !layer._pIsShowing || events == null)
        {
            Release();
            return false;
        }
        if (_down)
        {
            // Lifted for a frame first: a press must be an edge the event system sees.
            _down = false;
            _hand = EHand.FREE;
            return false;
        }
        Canvas.ForceUpdateCanvases();
        Vector2 size = Screen._pSize;
        var room = new Vector2(FULL_DRAG_PIXELS, FULL_DRAG_PIXELS);
        var across = new Vector2(FULL_DRAG_PIXELS, -FULL_DRAG_PIXELS);
        for (int i = 0; i < PRESS_CANDIDATES.Length; i++)
        {
            // Each failed press tries the next point, so a panel over the middle does not stop the walk.
            Vector2 share = PRESS_CANDIDATES[(i + _pressTry) % PRESS_CANDIDATES.Length];
            Vector2 p = share * size;
            // Room for a full drag every way round the press point, none of it over anything but the touch area.
            if (!OnTouchArea(events, layer, p) || !OnTouchArea(events, layer, p + room) || !OnTouchArea(events, layer, p - room)
                || !OnTouchArea(events, layer, p + across) || !OnTouchArea(events, layer, p - across)) continue;
            _pressTry = (i + _pressTry + 1) % PRESS_CANDIDATES.Length;
            _pressPoint = p;
            _at = p;
            _down = true;
            _hand = EHand.DRAGGING;
            return true;
        }
        return false;
    }

    private static bool OnTouchArea(EventSystem events, ScreenLayerPlayerControl layer, Vector2 p)
    {
        Graphic? hit = events.RaycastTopmost(p);
        return hit != null && hit._pSceneObject.GetComponentInParent<ScreenLayerPlayerControl>(true) == layer;
    }
}
