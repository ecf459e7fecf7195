using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A box seen from above: a rectangle on the ground plane (x, z) that may be turned, with the height
/// band it covers. Walkable ground and blockers are both baked from these.
/// </summary>
internal readonly struct NavFootprint
{
    public readonly Vector2 _center;
    public readonly Vector2 _axisX;
    public readonly Vector2 _axisZ;
    public readonly Vector2 _halfExtents;
    public readonly float _yMin;
    public readonly float _yMax;
    public readonly byte _area;

    public NavFootprint(Vector2 center, Vector2 axisX, Vector2 axisZ, Vector2 halfExtents, float yMin, float yMax, byte area)
    {
        _center = center;
        _axisX = axisX;
        _axisZ = axisZ;
        _halfExtents = halfExtents;
        _yMin = yMin;
        _yMax = yMax;
        _area = area;
    }

    /// <summary>The footprint of a box given in a transform's local space (centre and full size).</summary>
    public static NavFootprint FromBox(Transform transform, Vector3 localCenter, Vector3 localSize, byte area)
    {
        Matrix4x4 m = transform._pLocalToWorld;
        Vector3 c = Vector3.Transform(localCenter, m);
        // The columns of the matrix carry the box's axes scaled by the object's scale.
        Vector3 ax = Vector3.TransformNormal(new Vector3(localSize.X * 0.5f, 0f, 0f), m);
        Vector3 ay = Vector3.TransformNormal(new Vector3(0f, localSize.Y * 0.5f, 0f), m);
        Vector3 az = Vector3.TransformNormal(new Vector3(0f, 0f, localSize.Z * 0.5f), m);
        var axX = new Vector2(ax.X, ax.Z);
        var axZ = new Vector2(az.X, az.Z);
        float hx = axX.Length();
        float hz = axZ.Length();
        Vector2 ux = hx > 1e-6f ? axX / hx : Vector2.UnitX;
        Vector2 uz = hz > 1e-6f ? axZ / hz : new Vector2(-ux.Y, ux.X);
        float hy = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
        return new NavFootprint(new Vector2(c.X, c.Z), ux, uz, new Vector2(hx, hz), c.Y - hy, c.Y + hy, area);
    }

    /// <summary>The ground rectangle that holds the whole footprint, as (min x, min z, max x, max z).</summary>
    public Vector4 Bounds()
    {
        float ex = (MathF.Abs(_axisX.X) * _halfExtents.X) + (MathF.Abs(_axisZ.X) * _halfExtents.Y);
        float ez = (MathF.Abs(_axisX.Y) * _halfExtents.X) + (MathF.Abs(_axisZ.Y) * _halfExtents.Y);
        return new Vector4(_center.X - ex, _center.Y - ez, _center.X + ex, _center.Y + ez);
    }

    public bool Contains(Vector2 p)
    {
        Vector2 d = p - _center;
        return MathF.Abs(Vector2.Dot(d, _axisX)) <= _halfExtents.X && MathF.Abs(Vector2.Dot(d, _axisZ)) <= _halfExtents.Y;
    }

    /// <summary>Whether the footprint touches the axis-aligned square of a cell (separating axes).</summary>
    public bool OverlapsSquare(Vector2 squareCenter, float halfSize)
    {
        Vector2 d = squareCenter - _center;
        // The world axes.
        float ex = (MathF.Abs(_axisX.X) * _halfExtents.X) + (MathF.Abs(_axisZ.X) * _halfExtents.Y);
        if (MathF.Abs(d.X) >= ex + halfSize) return false;
        float ez = (MathF.Abs(_axisX.Y) * _halfExtents.X) + (MathF.Abs(_axisZ.Y) * _halfExtents.Y);
        if (MathF.Abs(d.Y) >= ez + halfSize) return false;
        // The box's own axes; the square projects onto a unit axis with radius h·(|ax| + |ay|).
        float sx = halfSize * (MathF.Abs(_axisX.X) + MathF.Abs(_axisX.Y));
        if (MathF.Abs(Vector2.Dot(d, _axisX)) >= _halfExtents.X + sx) return false;
        float sz = halfSize * (MathF.Abs(_axisZ.X) + MathF.Abs(_axisZ.Y));
        return MathF.Abs(Vector2.Dot(d, _axisZ)) < _halfExtents.Y + sz;
    }
}
