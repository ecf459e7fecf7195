using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A UI element the renderer draws: a colour on a rect. The UI's layout pass puts it in its canvas's
/// draw list in hierarchy order (later siblings on top); the pointer hits the topmost one.
/// </summary>
public abstract class Graphic : Component
{
    public Color _color = Color.WHITE;

    /// <summary>Whether the pointer can hit this element (and so not reach what lies below it).</summary>
    public bool _raycastTarget = true;

    private RectTransform? _rect;
    private Color _tint = Color.WHITE;

    internal Canvas? _drawCanvas;
    internal int _drawIndex;
    internal int _drawPass = -1;
    internal bool _isClipped;
    internal Rect _clipRect;

    public RectTransform _pRectTransform => _rect ??= GetComponent<RectTransform>() ?? _pSceneObject.AddComponent<RectTransform>();

    /// <summary>A colour multiplied in by a button's state (pressed, disabled...); white when none.</summary>
    public Color _pTint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>The alpha of the canvas groups above this element, multiplied.</summary>
    public float _pGroupAlpha
    {
        get
        {
            CanvasGroup.GetEffective(_pTransform, out float alpha, out _, out _);
            return alpha;
        }
    }

    /// <summary>What the renderer draws with: the colour, tinted, with the group alpha multiplied in.</summary>
    public Color _pDrawColor
    {
        get
        {
            Color c = _color, t = _tint;
            return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * _pGroupAlpha);
        }
    }

    /// <summary>The canvas that draws this element, as of the last layout pass; none when it is not drawn.</summary>
    public Canvas? _pDrawCanvas => _drawPass == UISystem._pPass ? _drawCanvas : null;

    /// <summary>Position in its canvas's draw list (0 is drawn first).</summary>
    public int _pDrawIndex => _drawIndex;

    /// <summary>Whether a <see cref="RectMask"/> above it clips it, as of the last layout pass.</summary>
    public bool _pIsClipped => _isClipped && _drawPass == UISystem._pPass;

    /// <summary>The screen rectangle (pixels) it is clipped to when <see cref="_pIsClipped"/>.</summary>
    public Rect _pClipRect => _clipRect;

    /// <summary>Sorting order of the canvas that draws it.</summary>
    public int _pSortingOrder => _pDrawCanvas?._sortingOrder ?? 0;

    /// <summary>Screen pixels per canvas unit, for text sizes and corner radii.</summary>
    public float _pPixelsPerUnit
    {
        get
        {
            Canvas? c = _pRectTransform._pCanvas;
            if (c == null || !c._pIsScreenSpace) return 1f;
            return _pTransform._pLossyScale.Y;
        }
    }

    public Rect _pScreenRect => _pRectTransform._pScreenRect;

    public void GetScreenCorners(Span<Vector2> corners) => _pRectTransform.GetScreenCorners(corners);

    /// <summary>Whether a screen point hits this element; the rect by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? camera)
    {
        return RectTransformUtility.RectangleContainsScreenPoint(_pRectTransform, screenPoint, camera);
    }

    protected internal override void OnCreate()
    {
        _ = _pRectTransform;
    }
}
