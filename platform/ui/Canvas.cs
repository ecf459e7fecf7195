using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A surface that UI elements are laid out and drawn on. A root canvas drawn over the screen is scaled
/// from its reference resolution (portrait, like the phone the game was made for) to the screen, matching
/// width, height or a blend of both. Canvases draw in ascending sorting order; a nested canvas sorts
/// on its own unless it opts out, and then draws as part of its parent.
/// </summary>
public sealed class Canvas : Component
{
    public enum ERenderMode
    {
        /// <summary>Over the scene, in screen pixels.</summary>
        SCREEN_SPACE_OVERLAY = 0,

        /// <summary>A rectangle placed in the 3D world (price labels); seen through the main camera.</summary>
        WORLD_SPACE = 1,
    }

    private const string LOG_TAG = "[Canvas] ";

    public ERenderMode _renderMode = ERenderMode.SCREEN_SPACE_OVERLAY;

    public int _sortingOrder;

    /// <summary>A nested canvas sorts by its own order; false draws it inline with its parent.</summary>
    public bool _overrideSorting = true;

    /// <summary>The design size in canvas units; portrait by default.</summary>
    public Vector2 _referenceResolution = new(1080f, 1920f);

    /// <summary>0 scales by width, 1 by height, in between a logarithmic blend.</summary>
    public float _matchWidthOrHeight = 0.5f;

    /// <summary>Whether the pointer can hit this canvas's elements.</summary>
    public bool _receivesPointer = true;

    private RectTransform? _rect;
    private bool _reportedBadScale;

    /// <summary>This canvas's elements in draw order, filled by the UI's layout pass.</summary>
    internal readonly List<Graphic> _graphics = new();

    internal int _discoveryIndex;

    public int _pSortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    public RectTransform _pRectTransform => _rect ??= GetComponent<RectTransform>() ?? _pSceneObject.AddComponent<RectTransform>();

    /// <summary>Elements drawn by this canvas, bottom first, as of the last layout pass.</summary>
    public IReadOnlyList<Graphic> _pGraphics => _graphics;

    /// <summary>No enabled canvas above it.</summary>
    public bool _pIsRootCanvas => ParentCanvas() == null;

    public Canvas _pRootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = ParentCanvas(); c != null; c = c.ParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>Drawn over the screen in pixels (the root decides for nested canvases).</summary>
    public bool _pIsScreenSpace => _pRootCanvas._renderMode == ERenderMode.SCREEN_SPACE_OVERLAY;

    /// <summary>Screen pixels per canvas unit (1 for world-space canvases).</summary>
    public float _pScaleFactor
    {
        get
        {
            Canvas root = _pRootCanvas;
            if (root != this) return root._pScaleFactor;
            if (_renderMode != ERenderMode.SCREEN_SPACE_OVERLAY) return 1f;
            Vector2 screen = Screen._pSize;
            Vector2 reference = _referenceResolution;
            if (!(screen.X > 0f && screen.Y > 0f && reference.X > 0f && reference.Y > 0f && float.IsFinite(reference.X) && float.IsFinite(reference.Y)))
            {
                if (!_reportedBadScale) Log.Error(LOG_TAG + "Screen " + screen + " or reference resolution " + reference + " of '" + _pName + "' is unusable; scale 1");
                _reportedBadScale = true;
                return 1f;
            }
            float match = float.IsFinite(_matchWidthOrHeight) ? Math.Clamp(_matchWidthOrHeight, 0f, 1f) : 0.5f;
            float logWidth = MathF.Log2(screen.X / reference.X);
            float logHeight = MathF.Log2(screen.Y / reference.Y);
            return MathF.Pow(2f, MathUtil.Lerp(logWidth, logHeight, match));
        }
    }

    /// <summary>A root overlay canvas covers the screen: its size in canvas units.</summary>
    public Vector2 _pCanvasSize => Screen._pSize / _pScaleFactor;

    internal bool _pIsDrivingRect => _renderMode == ERenderMode.SCREEN_SPACE_OVERLAY && _pEnabled && !_pIsDestroyed && _pIsRootCanvas;

    /// <summary>A point on screen (pixels) in this canvas's own units, relative to its pivot.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_pRectTransform, screenPoint, null, out Vector2 local);
        return local;
    }

    /// <summary>A point in this canvas's own units on screen (pixels).</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint)
    {
        return RectTransformUtility.WorldToScreenPoint(null, _pTransform.TransformPoint(new Vector3(canvasPoint, 0f)), _pIsScreenSpace);
    }

    /// <summary>Runs the UI's layout pass now, as the frame does before drawing.</summary>
    public static void ForceUpdateCanvases()
    {
        if (Engine._pCurrent is { } engine) UISystem.Of(engine).Refresh();
    }

    protected internal override void OnCreate()
    {
        _pRectTransform._drivingCanvas = this;
    }

    protected internal override void OnEnable()
    {
        UISystem.Of(_pSceneObject._pEngine).Register(this);
        Drive();
    }

    protected internal override void OnDisable()
    {
        UISystem.Of(_pSceneObject._pEngine).Unregister(this);
    }

    /// <summary>Places a root overlay canvas over the screen: world units are then screen pixels.</summary>
    internal void Drive()
    {
        if (!_pIsDrivingRect) return;
        float scale = _pScaleFactor;
        Transform t = _pTransform;
        Vector2 screen = Screen._pSize;
        var centre = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        if (t._pPosition != centre) t._pPosition = centre;
        if (t._pRotation != Quaternion.Identity) t._pRotation = Quaternion.Identity;
        Vector3 parentScale = t._pParent?._pLossyScale ?? Vector3.One;
        var local = new Vector3(scale / SafeDiv(parentScale.X), scale / SafeDiv(parentScale.Y), 1f / SafeDiv(parentScale.Z));
        if (t._pLocalScale != local) t._pLocalScale = local;
        RectTransform r = _pRectTransform;
        if (r._pPivot != new Vector2(0.5f)) r._pPivot = new Vector2(0.5f);
    }

    /// <summary>
    /// Makes the draw list that holds this canvas's elements (its own, or the one of the canvas it draws
    /// into) big enough for every element below it, shown or not, so a layer whose pooled elements can all
    /// show at once (coins in flight, say) does not grow the list mid-game. Call once the pools are filled.
    /// </summary>
    public void ReserveGraphicsBelow()
    {
        Canvas batch = this;
        while (!batch._overrideSorting && batch.ParentCanvas() is Canvas parent) batch = parent;
        var all = new List<Graphic>();
        batch._pSceneObject.GetComponentsInChildren(all, includeInactive: true);
        batch._graphics.EnsureCapacity(all.Count);
    }

    private static float SafeDiv(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    private Canvas? ParentCanvas()
    {
        for (Transform? t = _pTransform._pParent; t != null; t = t._pParent)
        {
            var comps = t._pSceneObject._pComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas c && c._pEnabled && !c._pIsDestroyed) return c;
            }
        }
        return null;
    }
}
