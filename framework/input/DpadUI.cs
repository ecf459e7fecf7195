using System.Numerics;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Moves a keyboard-style focus between the elements of the screens on show, in the direction of a d-pad
/// press. It keeps the screens on show and their elements, works out which screen blocks those behind
/// it, skips elements that are hidden, blocked or off-screen, and picks the element lying best in the
/// pressed direction: within 10° of it first, then the nearest, never more than 60° off. Screens and
/// elements take part through <see cref="IScreen"/> and <see cref="IElement"/>; the screen system tells
/// it about each screen's life. Rectangles are screen pixels, y up. Main thread only.
/// </summary>
public sealed class DpadUI
{
    public const float CLOSE_ANGLE_MAX_DEFAULT = 10f;
    public const float ALLOW_ANGLE_MAX_DEFAULT = 60f;

    private const float DEG_TO_RAD = MathF.PI / 180f;

    /// <summary>A screen whose elements can take the focus.</summary>
    public interface IScreen
    {
        int _pElementCount { get; }

        IElement? GetElement(int i);

        IElement? _pInitialFocusElement { get; }

        /// <summary>Higher is in front.</summary>
        int _pDepth { get; }

        /// <summary>Covers everything behind it.</summary>
        bool _pIsBlocking { get; }

        bool _pIsScrollingHorizontal { get; }

        bool _pIsScrollingVertical { get; }

        /// <summary>True when the screen blocks its own elements below a depth (a pop-up within it).</summary>
        bool GetBlockingElementDepth(out int blockingElementDepth);

        void OnElementGainedFocus(IElement element);

        void OnElementLostFocus(IElement element);
    }

    /// <summary>Something on a screen that can take the focus.</summary>
    public interface IElement
    {
        IScreen? _pScreen { get; }

        /// <summary>Its rectangle on screen, in pixels.</summary>
        Rect _pRect { get; }

        int _pDepth { get; }

        bool _pIsVisible { get; }

        void RefreshRect();

        void OnGainedFocus();

        void OnLostFocus();
    }

    private readonly string _instanceId;
    private readonly List<IScreen?> _activeScreens = new();
    private readonly List<IElement?> _activeElements = new();
    private IElement? _focusElem;
    private int? _blockingScreenDepth;
    private int? _blockingElementDepth;
    private Action<IElement?, IElement?>? _onFocusElementChanged;

    public DpadUI(string name)
    {
        _instanceId = name ?? "";
        _pLogTag = "[DpadUI:" + _instanceId + "] ";
    }

    public string _pLogTag { get; }

    /// <summary>The screen's size in pixels; the device's screen when not set (tests set their own).</summary>
    public Vector2? _screenSizeOverride;

    /// <summary>Raised with (old, new) on every change of focus.</summary>
    public event Action<IElement?, IElement?> _pOnFocusElementChanged
    {
        add => _onFocusElementChanged += value;
        remove => _onFocusElementChanged -= value;
    }

    public IElement? _pFocusElement
    {
        get => _focusElem;
        set => SetFocus(value);
    }

    public int _pActiveScreenCount => _activeScreens.Count;

    public int _pActiveElementCount => _activeElements.Count;

    public int? _pBlockingScreenDepth => _blockingScreenDepth;

    public int? _pBlockingElementDepth => _blockingElementDepth;

    public bool IsScreenActive(IScreen screen) => _activeScreens.Contains(screen);

    public bool IsElementActive(IElement element) => _activeElements.Contains(element);

    // ---- moving the focus --------------------------------------------------------------------

    /// <summary>Focuses the element lying best from the focused one in <paramref name="dir"/> (screen space, y up), if any.</summary>
    public void ChangeFocus(Vector2 dir)
    {
        if (_focusElem == null)
        {
            Log.Warning(_pLogTag + "Cannot change focus because no current focus");
            return;
        }
        IElement? best = GetBestLinkedElement(_focusElem, dir, CLOSE_ANGLE_MAX_DEFAULT * DEG_TO_RAD, ALLOW_ANGLE_MAX_DEFAULT * DEG_TO_RAD);
        if (best != null) SetFocus(best);
    }

    /// <summary>
    /// The best targetable element from <paramref name="fromElem"/> in <paramref name="inDir"/>: a candidate
    /// within <paramref name="closeAngleMax"/> (radians) beats one that is not, then the nearer wins, ties
    /// keep the earlier; candidates beyond <paramref name="allowAngleMax"/> are ignored. None when none fits.
    /// </summary>
    public IElement? GetBestLinkedElement(IElement fromElem, Vector2 inDir, float closeAngleMax, float allowAngleMax)
    {
        if (fromElem == null || !IsFinite(inDir) || inDir == Vector2.Zero) return null;
        inDir = Vector2.Normalize(inDir);
        float cClose = MathF.Cos(closeAngleMax);
        float cAllow = MathF.Cos(allowAngleMax);
        Rect from = fromElem._pRect;
        IElement? best = null;
        bool bestClose = false;
        float bestDist = 0f;
        for (int i = 0; i < _activeElements.Count; i++)
        {
            IElement? e = _activeElements[i];
            if (e == null || ReferenceEquals(e, fromElem) || !IsElementTargetable(e)) continue;
            GetLinkVector(from, e._pRect, out Vector2 dir, out float dist);
            float d = Vector2.Dot(dir, inDir);
            if (!(d >= cAllow)) continue;
            bool close = d >= cClose;
            if (best == null || (close && !bestClose) || (close == bestClose && dist < bestDist))
            {
                best = e;
                bestClose = close;
                bestDist = dist;
            }
        }
        return best;
    }

    /// <summary>
    /// The gap between two rectangles: along each axis the distance from one's edge to the other's when they
    /// do not overlap there, else 0. <paramref name="dir"/> is the gap's direction; for rectangles that overlap
    /// on both axes it is the difference of their centres (to − from), not normalised.
    /// </summary>
    public static void GetLinkVector(Rect fromRect, Rect toRect, out Vector2 dir, out float dist)
    {
        float gx = fromRect._pXMax < toRect._pXMin ? toRect._pXMin - fromRect._pXMax
            : fromRect._pXMin > toRect._pXMax ? toRect._pXMax - fromRect._pXMin
            : 0f;
        float gy = fromRect._pYMax < toRect._pYMin ? toRect._pYMin - fromRect._pYMax
            : fromRect._pYMin > toRect._pYMax ? toRect._pYMax - fromRect._pYMin
            : 0f;
        var gap = new Vector2(gx, gy);
        dist = gap.Length();
        dir = dist != 0f ? gap / dist : toRect._pCenter - fromRect._pCenter;
    }

    // ---- the screens' life -------------------------------------------------------------------

    public void OnShowScreen(IScreen screen)
    {
        if (screen == null) return;
        if (!_activeScreens.Contains(screen)) _activeScreens.Add(screen);
        RefreshBlockingDepth();
        EnsureValidFocusElement(null);
    }

    public void OnShowScreenComplete(IScreen screen)
    {
        if (screen == null) return;
        ActivateElementsOf(screen);
        EnsureValidFocusElement(screen._pInitialFocusElement);
    }

    public void OnExitScreen(IScreen screen)
    {
        if (screen == null) return;
        RemoveElementsOf(screen);
        EnsureValidFocusElement(null);
    }

    public void OnExitScreenComplete(IScreen screen)
    {
        if (screen == null) return;
        // Exits that skip the first step (a screen destroyed while showing) still lose their elements.
        RemoveElementsOf(screen);
        _activeScreens.Remove(screen);
        RefreshBlockingDepth();
        EnsureValidFocusElement(null);
    }

    /// <summary>
    /// The screen's layout moved, and its content too when <paramref name="hasContentChanged"/>: the given new
    /// elements are activated, or with none given all of the screen's are taken again. A focus that is no
    /// longer valid goes to the screen's initial focus element when that can take it.
    /// </summary>
    public void OnScreenLayoutChanged(IScreen screen, bool hasContentChanged, IReadOnlyList<IElement?>? newElements = null)
    {
        if (screen == null) return;
        if (hasContentChanged)
        {
            if (newElements != null && newElements.Count > 0)
            {
                for (int i = 0; i < newElements.Count; i++) ActivateElement(newElements[i]);
            }
            else
            {
                RemoveElementsOf(screen);
                ActivateElementsOf(screen);
            }
        }
        int count = screen._pElementCount;
        for (int i = 0; i < count; i++) screen.GetElement(i)?.RefreshRect();
        RefreshBlockingDepth();
        EnsureValidFocusElement(screen._pInitialFocusElement);
    }

    // ---- focus, targets, blocking ------------------------------------------------------------

    /// <summary>
    /// Keeps a focus that is still active and targetable; otherwise focuses <paramref name="initFocus"/> when it
    /// is active and targetable, else the first targetable element, else none.
    /// </summary>
    public void EnsureValidFocusElement(IElement? initFocus)
    {
        if (_focusElem != null && _activeElements.Contains(_focusElem) && IsElementTargetable(_focusElem)) return;
        if (initFocus != null && _activeElements.Contains(initFocus) && IsElementTargetable(initFocus))
        {
            SetFocus(initFocus);
            return;
        }
        for (int i = 0; i < _activeElements.Count; i++)
        {
            IElement? e = _activeElements[i];
            if (e != null && IsElementTargetable(e))
            {
                SetFocus(e);
                return;
            }
        }
        SetFocus(null);
    }

    public bool IsElementTargetable(IElement? element)
    {
        if (element == null || !element._pIsVisible) return false;
        IScreen? screen = element._pScreen;
        int screenDepth = screen?._pDepth ?? 0;
        if (_blockingScreenDepth is int blockingScreen)
        {
            if (screenDepth < blockingScreen) return false;
            if (_blockingElementDepth is int blockingElement && screenDepth == blockingScreen && element._pDepth < blockingElement) return false;
        }
        Rect r = element._pRect;
        Vector2 size = _screenSizeOverride ?? Screen._pSize;
        bool scrollsH = screen?._pIsScrollingHorizontal ?? false;
        bool scrollsV = screen?._pIsScrollingVertical ?? false;
        if ((r._pXMax < 0f || r._pXMin > size.X) && !scrollsH) return false;
        if (r._pYMin >= 0f && r._pYMax <= size.Y) return true;
        return scrollsV;
    }

    public void RefreshBlockingDepth()
    {
        _blockingScreenDepth = null;
        _blockingElementDepth = null;
        for (int i = 0; i < _activeScreens.Count; i++)
        {
            IScreen? screen = _activeScreens[i];
            if (screen == null)
            {
                Log.Error(_pLogTag + "Expected screen to have IScreen");
                continue;
            }
            int depth = screen._pDepth;
            if (screen._pIsBlocking)
            {
                if (_blockingScreenDepth == null || _blockingScreenDepth < depth)
                {
                    _blockingScreenDepth = depth;
                    _blockingElementDepth = null;
                }
            }
            else if ((_blockingScreenDepth == null || depth >= _blockingScreenDepth) && screen.GetBlockingElementDepth(out int d))
            {
                if (_blockingScreenDepth == null || _blockingScreenDepth < depth || _blockingElementDepth == null || _blockingElementDepth < d)
                {
                    _blockingScreenDepth = depth;
                    _blockingElementDepth = d;
                }
            }
        }
    }

    private void SetFocus(IElement? element)
    {
        if (ReferenceEquals(element, _focusElem)) return;
        IElement? old = _focusElem;
        _focusElem = element;
        if (old != null)
        {
            old.OnLostFocus();
            old._pScreen?.OnElementLostFocus(old);
        }
        if (element != null)
        {
            element.OnGainedFocus();
            element._pScreen?.OnElementGainedFocus(element);
        }
        _onFocusElementChanged?.Invoke(old, element);
    }

    private void ActivateElementsOf(IScreen screen)
    {
        int count = screen._pElementCount;
        for (int i = 0; i < count; i++) ActivateElement(screen.GetElement(i));
    }

    private void ActivateElement(IElement? element)
    {
        if (element == null) return;
        if (!_activeElements.Contains(element)) _activeElements.Add(element);
        element.RefreshRect();
    }

    private void RemoveElementsOf(IScreen screen)
    {
        for (int i = _activeElements.Count - 1; i >= 0; i--)
        {
            IElement? e = _activeElements[i];
            if (e == null || ReferenceEquals(e._pScreen, screen)) _activeElements.RemoveAt(i);
        }
        int count = screen._pElementCount;
        for (int i = 0; i < count; i++)
        {
            IElement? e = screen.GetElement(i);
            if (e != null) _activeElements.Remove(e);
        }
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
