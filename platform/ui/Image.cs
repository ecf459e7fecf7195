namespace Tilezoo.Platform;

/// <summary>
/// A picture on a rect: a named sprite, or a solid or rounded rectangle when it has none. A filled
/// image shows only the part given by its fill amount (bars, radial timers).
/// </summary>
public sealed class Image : Graphic
{
    public enum EShape
    {
        SOLID = 0,
        ROUNDED = 1,
        SPRITE = 2,
    }

    public enum EFillMethod
    {
        HORIZONTAL = 0,
        VERTICAL = 1,
        RADIAL_360 = 2,
    }

    public Sprite? _sprite;

    /// <summary>Corner radius in canvas units; above 0 a sprite-less image is a rounded rectangle.</summary>
    public float _cornerRadius;

    /// <summary>Show only <see cref="_pFillAmount"/> of the image.</summary>
    public bool _filled;

    public EFillMethod _fillMethod = EFillMethod.HORIZONTAL;

    /// <summary>Fill from the right (horizontal), the top (vertical) or counter-clockwise (radial).</summary>
    public bool _fillFromEnd;

    /// <summary>Fit the sprite inside the rect at its own aspect ratio instead of stretching it.</summary>
    public bool _preserveAspect;

    [Configured] private float _fillAmount = 1f;

    public float _pFillAmount
    {
        get => _fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error("[Image] Ignored a fill amount that is not a number on '" + _pName + "'");
                return;
            }
            _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    public EShape _pShape => _sprite != null ? EShape.SPRITE : _cornerRadius > 0f ? EShape.ROUNDED : EShape.SOLID;

    /// <summary>Swaps the picture; none draws the plain rectangle.</summary>
    public void SetSprite(Sprite? sprite) => _sprite = sprite;

    /// <summary>The part of the rect (local units) the picture covers, after keeping its aspect and before filling.</summary>
    public Rect _pDrawRect
    {
        get
        {
            Rect r = _pRectTransform._pRect;
            if (!_preserveAspect || _sprite == null || r.Width <= 0f || r.Height <= 0f) return r;
            float aspect = _sprite._pAspect;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                return new Rect(r.X + ((r.Width - w) * 0.5f), r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new Rect(r.X, r.Y + ((r.Height - h) * 0.5f), r.Width, h);
        }
    }

    /// <summary>The screen bounds of what is drawn, in pixels.</summary>
    public Rect _pScreenDrawRect
    {
        get
        {
            Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
            _pRectTransform.GetScreenCorners(_pDrawRect, c);
            var min = System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(c[0], c[1]), System.Numerics.Vector2.Min(c[2], c[3]));
            var max = System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(c[0], c[1]), System.Numerics.Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }
}
