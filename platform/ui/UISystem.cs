using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The UI's engine service: keeps the canvases and event systems of the running engine, runs the layout
/// pass after the frame's updates (root canvases fitted to the screen, rects kept on their anchors, each
/// canvas's draw list rebuilt in hierarchy order) and raycasts the pointer against it. The renderer reads
/// <see cref="_pDrawOrder"/>: canvases bottom first, each with its elements bottom first.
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
            AddGraphics(c, c._pSceneObject);
            Walk(c, c._pTransform);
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

    private void Walk(Canvas batch, Transform parent)
    {
        var children = parent._pChildren;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            SceneObject obj = child._pSceneObject;
            if (!obj._pActiveInHierarchy || obj._pIsDestroying) continue;
            Canvas target = batch;
            var comps = obj._pComponentList;
            for (int k = 0; k < comps.Count; k++)
            {
                Component c = comps[k];
                if (c is RectTransform rt) rt.Sync();
                else if (c is Canvas nested && nested._pEnabled && !nested._pIsDestroyed && nested._overrideSorting) target = nested;
            }
            if (target != batch) Begin(target);
            AddGraphics(target, obj);
            Walk(target, child);
        }
    }

    private static void AddGraphics(Canvas canvas, SceneObject obj)
    {
        var comps = obj._pComponentList;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Graphic g || !g._pIsActiveAndEnabled) continue;
            g._drawCanvas = canvas;
            g._drawIndex = canvas._graphics.Count;
            g._drawPass = _pass;
            canvas._graphics.Add(g);
        }
    }
}
