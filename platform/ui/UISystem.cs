using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The UI's engine service: keeps the canvases and event systems of the running engine, runs the layout
/// pass after the frame's updates (root canvases fitted to the screen, rects kept on their anchors, each
/// canvas's draw list rebuilt in hierarchy order, each element with the clip of the <see cref="RectMask"/>s
/// above it) and raycasts the pointer against it. The renderer reads <see cref="_pDrawOrder"/>: canvases
/// bottom first, each with its elements bottom first.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private static int _pass;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _drawOrder = new();
    private readonly List<EventSystem> _eventSystems = new();
    private int _discovery;

    internal EventSystem? _current;

    /// <summary>Counts layout passes, so an element knows whether the last pass drew it.</summary>
    internal static int _pPass => _pass;

    /// <summary>The UI of an engine, made on first use.</summary>
    public static UISystem Of(Engine engine) => engine.GetOrAddSystem(static () => new UISystem());

    public ESystemOrder _pOrder => ESystemOrder.UI;

    /// <summary>Canvases in draw order after the last pass: world-space ones, then overlays by sorting order.</summary>
    public IReadOnlyList<Canvas> _pDrawOrder => _drawOrder;

    public void OnLateUpdate(float deltaTime) => Refresh();

    /// <summary>The layout pass.</summary>
    public void Refresh()
    {
        _pass++;
        _drawOrder.Clear();
        _discovery = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c._pIsActiveAndEnabled || !c._pIsRootCanvas) continue;
            c.Drive();
            Begin(c);
            AddGraphics(c, c._pSceneObject, false, default);
            bool clipped = Mask(c._pSceneObject, false, default, out Rect clip);
            Walk(c, c._pTransform, clipped, clip);
        }
        // Stable: ties keep hierarchy order.
        StableSort.Sort(_drawOrder, Compare);
    }

    /// <summary>The topmost element under a screen point that takes the pointer, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Refresh();
        for (int b = _drawOrder.Count - 1; b >= 0; b--)
        {
            Canvas canvas = _drawOrder[b];
            if (!canvas._receivesPointer) continue;
            Camera? cam = canvas._pIsScreenSpace ? null : Camera._pMain;
            List<Graphic> list = canvas._graphics;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                Graphic g = list[i];
                if (!g._raycastTarget || !g._pIsActiveAndEnabled) continue;
                CanvasGroup.GetEffective(g._pTransform, out _, out _, out bool blocks);
                if (!blocks) continue;
                if (g._isClipped && !g._clipRect.Contains(screenPoint)) continue;
                if (g.Raycast(screenPoint, cam)) return g;
            }
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(EventSystem eventSystem)
    {
        _eventSystems.Remove(eventSystem);
        _eventSystems.Add(eventSystem);
        _current = eventSystem;
    }

    internal void Unregister(EventSystem eventSystem)
    {
        _eventSystems.Remove(eventSystem);
        if (_current == eventSystem) _current = _eventSystems.Count > 0 ? _eventSystems[^1] : null;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int sa = a._pIsScreenSpace ? 1 : 0, sb = b._pIsScreenSpace ? 1 : 0;
        if (sa != sb) return sa - sb;
        if (a._sortingOrder != b._sortingOrder) return a._sortingOrder < b._sortingOrder ? -1 : 1;
        return a._discoveryIndex - b._discoveryIndex;
    }

    private void Begin(Canvas canvas)
    {
        canvas._graphics.Clear();
        canvas._discoveryIndex = _discovery++;
        _drawOrder.Add(canvas);
    }

    private void Walk(Canvas batch, Transform parent, bool clipped, Rect clip)
    {
        var children = parent._pChildren;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            SceneObject obj = child._pSceneObject;
            if (!obj._pActiveInHierarchy || obj._pIsDestroying) continue;
            Canvas target = batch;
            bool hidden = false;
            var comps = obj._pComponentList;
            for (int k = 0; k < comps.Count; k++)
            {
                Component c = comps[k];
                if (c is RectTransform rt) rt.Sync();
                else if (c is Canvas nested && !nested._pIsDestroyed)
                {
                    // A nested canvas switched off hides what it holds, as a pooled list hides its spare entries.
                    if (!nested._pEnabled) hidden = true;
                    else if (nested._overrideSorting) target = nested;
                }
            }
            if (hidden) continue;
            if (target != batch) Begin(target);
            AddGraphics(target, obj, clipped, clip);
            bool childClipped = Mask(obj, clipped, clip, out Rect childClip);
            Walk(target, child, childClipped, childClip);
        }
    }

    /// <summary>The clip below <paramref name="obj"/>: the one above it, narrowed to its own mask when it has an enabled one.</summary>
    private static bool Mask(SceneObject obj, bool clipped, Rect clip, out Rect result)
    {
        result = clip;
        var comps = obj._pComponentList;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not RectMask mask || !mask._pIsActiveAndEnabled) continue;
            Rect own = mask._pRectTransform._pScreenRect;
            if (!clipped)
            {
                result = own;
                return true;
            }
            float x0 = MathF.Max(clip.X, own.X), y0 = MathF.Max(clip.Y, own.Y);
            float x1 = MathF.Min(clip._pXMax, own._pXMax), y1 = MathF.Min(clip._pYMax, own._pYMax);
            result = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
            return true;
        }
        return clipped;
    }

    private static void AddGraphics(Canvas canvas, SceneObject obj, bool clipped, Rect clip)
    {
        var comps = obj._pComponentList;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Graphic g || !g._pIsActiveAndEnabled) continue;
            g._drawCanvas = canvas;
            g._drawIndex = canvas._graphics.Count;
            g._drawPass = _pass;
            g._isClipped = clipped;
            g._clipRect = clip;
            canvas._graphics.Add(g);
        }
    }
}
