/*
 * Derives measurements and closed-interval tests from two stored corners, which are kept as given,
 * so callers supply a minimum no greater than the maximum on each axis.
 */
using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 _pMin, Vector3 _pMax)
{
    public Vector3 _pCenter => (_pMin + _pMax) * 0.5f;

    public Vector3 _pSize => _pMax - _pMin;

    public Vector3 _pExtents => (_pMax - _pMin) * 0.5f;

    /// <summary>
    /// Points on a face count as inside.
    /// </summary>
    public bool Contains(Vector3 point) =>
        point.X >= _pMin.X && point.X <= _pMax.X && point.Y >= _pMin.Y && point.Y <= _pMax.Y && point.Z >= _pMin.Z && point.Z <= _pMax.Z;

    /// <summary>
    /// Boxes overlap only if their ranges meet on all three axes; touching counts, so 0..1 and 1..2
    /// meet at 1.
    /// </summary>
    public bool Intersects(Bounds other) =>
        _pMin.X <= other._pMax.X && _pMax.X >= other._pMin.X && _pMin.Y <= other._pMax.Y && _pMax.Y >= other._pMin.Y
        && _pMin.Z <= other._pMax.Z && _pMax.Z >= other._pMin.Z;
}
