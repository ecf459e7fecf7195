using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The rectangle of a UI element, beside its <see cref="Transform"/>. Anchors are fractions of the parent's
/// rectangle (0, 0 bottom left; 1, 1 top right); the pivot is a fraction of this rectangle; the anchored
/// position is the pivot's offset from the anchor point; the size delta is what the size adds to the
/// span of the anchors. Units are canvas units (reference pixels); an overlay canvas maps them to
/// screen pixels, so an element's world position is its position on screen.
/// <para>
/// The transform's local position stays the truth, so tweens that move the transform move the rect;
/// when the parent's rectangle changes (another screen size) the element keeps its anchored position.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public enum EAxis
    {
        HORIZONTAL = 0,
        VERTICAL = 1,
    }

    // The layout is configuration, so a clone of a template keeps it.
    [Configured] private Vector2 _anchorMin = new(0.5f);
    [Configured] private Vector2 _anchorMax = new(0.5f);
    [Configured] private Vector2 _pivot = new(0.5f);
    [Configured] private Vector2 _sizeDelta = new(100f, 100f);
    [Configured] private Vector2 _anchoredPosition;
    // What this rect last wrote into the transform, and the anchor point it was measured from: a local
    // position that differs was moved by someone else and becomes the new anchored position. A clone
    // copies them with the local position, or it would take the template's position for a move.
    [Configured] private Vector3 _writtenLocal = new(float.NaN);
    [Configured] private Vector2 _writtenAnchorRef;

    /// <summary>Set by a root canvas that sizes and places this rect from the screen.</summary>
    internal Canvas? _drivingCanvas;

    public Vector2 _pAnchorMin
    {
        get => _anchorMin;
        set
        {
            if (!Check(value, "anchor min")) return;
            // Anchors and pivot move the rect; the anchored position stays what it was.
            Sync();
            _anchorMin = value;
            Write(AnchorReference());
        }
    }

    public Vector2 _pAnchorMax
    {
        get => _anchorMax;
        set
        {
            if (!Check(value, "anchor max")) return;
            // Anchors and pivot move the rect; the anchored position stays what it was.
            Sync();
            _anchorMax = value;
            Write(AnchorReference());
        }
    }

    public Vector2 _pPivot
    {
        get => _pivot;
        set
        {
            if (!Check(value, "pivot")) return;
            // Anchors and pivot move the rect; the anchored position stays what it was.
            Sync();
            _pivot = value;
            Write(AnchorReference());
        }
    }

    public Vector2 _pSizeDelta
    {
        get => _sizeDelta;
        set { if (Check(value, "size delta")) _sizeDelta = value; }
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 _pAnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            if (!Check(value, "anchored position")) return;
            Sync();
            _anchoredPosition = value;
            Write(AnchorReference());
        }
    }

    /// <summary>Width and height in this element's own units.</summary>
    public Vector2 _pSize
    {
        get
        {
            if (_drivingCanvas != null && _drivingCanvas._pIsDrivingRect) return _drivingCanvas._pCanvasSize;
            return (ParentSize() * (_anchorMax - _anchorMin)) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in this element's local space (the pivot is at the origin).</summary>
    public Rect _pRect
    {
        get
        {
            Vector2 size = _pSize;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot in world space; on an overlay canvas that is screen pixels.</summary>
    public Vector3 _pWorldPosition
    {
        get => _pTransform._pPosition;
        set => _pTransform._pPosition = value;
    }

    public RectTransform? _pParentRect => _pTransform._pParent?._pSceneObject.GetComponent<RectTransform>();

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? _pCanvas => _pSceneObject.GetComponentInParent<Canvas>(true);

    /// <summary>The axis-aligned bounds of the rect on screen, in pixels.</summary>
    public Rect _pScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(EAxis axis, float size)
    {
        if (!float.IsFinite(size))
        {
            Log.Error("[RectTransform] Ignored a size that is not a number on '" + _pName + "'");
            return;
        }
        Vector2 span = ParentSize() * (_anchorMax - _anchorMin);
        if (axis == EAxis.HORIZONTAL) _sizeDelta.X = size - span.X;
        else _sizeDelta.Y = size - span.Y;
    }

    /// <summary>World corners of a local rectangle: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners) => GetWorldCorners(_pRect, corners);

    public void GetWorldCorners(Rect local, Span<Vector3> corners)
    {
        Matrix4x4 m = _pTransform._pLocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(local.X, local.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(local.X, local._pYMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(local._pXMax, local._pYMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(local._pXMax, local.Y, 0f), m);
    }

    /// <summary>Screen corners in pixels, in the order of <see cref="GetWorldCorners(Span{Vector3})"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => GetScreenCorners(_pRect, corners);

    public void GetScreenCorners(Rect local, Span<Vector2> corners)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(local, w);
        Canvas? root = _pCanvas?._pRootCanvas;
        Camera? cam = root == null || root._pIsScreenSpace ? null : Camera._pMain;
        for (int i = 0; i < 4; i++)
        {
            if (cam == null)
            {
                corners[i] = new Vector2(w[i].X, w[i].Y);
            }
            else
            {
                Vector3 s = cam.WorldToScreenPoint(w[i]);
                corners[i] = new Vector2(s.X, s.Y);
            }
        }
    }

    /// <summary>Brings the transform in line with the anchored position after the parent's rect changed.</summary>
    internal void Sync()
    {
        if (_drivingCanvas != null && _drivingCanvas._pIsDrivingRect) return;
        Vector2 anchorRef = AnchorReference();
        Vector3 local = _pTransform._pLocalPosition;
        if (local != _writtenLocal)
        {
            _anchoredPosition = new Vector2(local.X - _writtenAnchorRef.X, local.Y - _writtenAnchorRef.Y);
        }
        Write(anchorRef);
    }

    private void Write(Vector2 anchorRef)
    {
        if (_drivingCanvas != null && _drivingCanvas._pIsDrivingRect) return;
        Vector3 local = _pTransform._pLocalPosition;
        var want = new Vector3(anchorRef + _anchoredPosition, local.Z);
        if (want != local) _pTransform._pLocalPosition = want;
        _writtenLocal = want;
        _writtenAnchorRef = anchorRef;
    }

    /// <summary>Where, in the parent's local space, the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        RectTransform? parent = _pParentRect;
        if (parent == null) return Vector2.Zero;
        Rect pr = parent._pRect;
        Vector2 anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return pr._pMin + (pr._pSize * anchor);
    }

    private Vector2 ParentSize() => _pParentRect?._pSize ?? Vector2.Zero;

    private bool Check(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Log.Error("[RectTransform] Ignored a " + what + " that is not a number on '" + _pName + "'");
        return false;
    }
}
