using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A trail as data the renderer draws: the object's world positions over the last <see cref="_time"/>
/// seconds in a ring buffer, a point each time it has moved <see cref="_minVertexDistance"/>, drawn
/// from the object (width and colour at 0) back to the oldest point (at 1). Recorded after the frame's
/// movement; when the buffer is full the oldest point gives way. A frame allocates nothing.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Seconds a point stays; 0 keeps none.</summary>
    public float _time = 1f;
    public float _startWidth = 0.3f;
    public float _endWidth;
    public Color _startColor = Color.WHITE;
    public Color _endColor = Color.WHITE.WithAlpha(0f);
    public float _minVertexDistance = 0.1f;
    public bool _emitting = true;
    /// <summary>Ring buffer size; set before the object starts.</summary>
    public int _maxPoints = 64;
    public bool _unscaledTime;

    private TrailPoint[] _points = Array.Empty<TrailPoint>();
    private int _newest = -1;
    private int _count;
    private float _clock;

    internal int _registryIndex = -1;

    public int _pPointCount => _count;

    /// <summary>Where the trail begins: the object's current position.</summary>
    public Vector3 _pHeadPosition => _pTransform._pPosition;

    /// <summary>Point <paramref name="index"/>, 0 the newest, <see cref="_pPointCount"/> - 1 the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) return new TrailPoint(_pHeadPosition, _clock);
        int slot = _newest - index;
        if (slot < 0) slot += _points.Length;
        return _points[slot];
    }

    /// <summary>Seconds since point <paramref name="index"/> was laid.</summary>
    public float GetPointAge(int index) => _clock - GetPoint(index)._pTime;

    /// <summary>Width at fraction <paramref name="t"/> of the trail's time (0 at the head, 1 at its end).</summary>
    public float WidthAt(float t) => MathUtil.Lerp(_startWidth, _endWidth, MathUtil.Clamp01(t));

    public Color ColorAt(float t) => Color.Lerp(_startColor, _endColor, MathUtil.Clamp01(t));

    /// <summary>Forgets every point; the trail grows again from where the object is.</summary>
    public void Clear()
    {
        _count = 0;
        _newest = -1;
    }

    protected internal override void OnCreate() => EnsureBuffer();

    protected internal override void OnEnable() => RenderWorld.Of(_pSceneObject._pEngine).Add(this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(_pSceneObject._pEngine).Remove(this);
        Clear();
    }

    private void EnsureBuffer()
    {
        int capacity = Math.Max(_maxPoints, 2);
        if (_points.Length == capacity) return;
        _points = new TrailPoint[capacity];
        Clear();
    }

    protected internal override void OnLateUpdate()
    {
        float dt = _unscaledTime ? Time._pUnscaledDeltaTime : Time._pDeltaTime;
        _clock += dt;
        float keep = float.IsFinite(_time) ? Math.Max(_time, 0f) : 0f;
        // Points age out from the oldest end.
        while (_count > 0 && _clock - GetPoint(_count - 1)._pTime >= keep) _count--;
        if (_count == 0) _newest = -1;
        if (!_emitting || keep <= 0f) return;
        Vector3 here = _pTransform._pPosition;
        if (_count > 0 && Vector3.DistanceSquared(here, _points[_newest]._pPosition) < _minVertexDistance * _minVertexDistance) return;
        _newest = (_newest + 1) % _points.Length;
        _points[_newest] = new TrailPoint(here, _clock);
        if (_count < _points.Length) _count++;
    }
}
