using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// Shows how full a hoover bag is: the sack bulges and its brown load rises out of the open top,
/// which is what the high game camera sees. The game sets the fill (0 empty, 1 full) whenever the
/// bag's count changes, e.g. `SetFill(count / (float)capacity)`; nothing runs per frame.
/// </summary>
public sealed class BagFill : Component
{
    private const string LOG_TAG = "[BagFill] ";

    /// <summary>The sack; its width and depth grow with the fill.</summary>
    public ShapeRenderer? _sack;

    /// <summary>The load; hidden when empty, risen to the rim when full.</summary>
    public ShapeRenderer? _content;

    /// <summary>How far the load rises from empty to full, in the bag's own units.</summary>
    public float _rise = 0.3f;

    /// <summary>Sack width at empty and at full, as shares of its built size.</summary>
    public float _emptyBulge = 0.85f;
    public float _fullBulge = 1.15f;

    private Vector3 _sackScale;
    private Vector3 _contentOffset;
    private bool _captured;

    public float _pFill { get; private set; }

    protected override void OnCreate()
    {
        Capture();
        SetFill(0f);
    }

    public void SetFill(float fill)
    {
        if (!float.IsFinite(fill))
        {
            Log.Warning(LOG_TAG + "'" + _pName + "': fill " + fill + " is not a number; kept " + _pFill);
            return;
        }
        Capture();
        _pFill = MathUtil.Clamp01(fill);
        if (Exists(_sack))
        {
            float bulge = MathUtil.Lerp(_emptyBulge, _fullBulge, _pFill);
            _sack!._localScale = new Vector3(_sackScale.X * bulge, _sackScale.Y, _sackScale.Z * bulge);
        }
        if (Exists(_content))
        {
            _content!._visible = _pFill > 0f;
            _content._localOffset = _contentOffset + new Vector3(0f, _rise * (_pFill - 1f), 0f);
        }
    }

    /// <summary>The shapes as built are the full bag: the content's built place is where a full load sits.</summary>
    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        if (Exists(_sack)) _sackScale = _sack!._localScale;
        if (Exists(_content)) _contentOffset = _content!._localOffset;
    }
}
