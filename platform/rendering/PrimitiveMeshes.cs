using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The low-poly geometry of each <see cref="ShapeRenderer.EShape"/>, built once and shared. Round
/// surfaces are smooth-shaded over few segments; flat faces keep hard edges.
/// </summary>
public static class PrimitiveMeshes
{
    public const int ROUND_SEGMENTS = 12;
    public const int SPHERE_RINGS = 8;
    public const int CAPSULE_CAP_RINGS = 4;
    public const int TORUS_SEGMENTS = 16;
    public const int TORUS_TUBE_SEGMENTS = 8;
    public const float TORUS_MAJOR_RADIUS = 0.375f;
    public const float TORUS_MINOR_RADIUS = 0.125f;

    private static readonly MeshData?[] _cache = new MeshData?[ShapeRenderer.SHAPE_COUNT];
    private static readonly Lock _lock = new();

    /// <summary>The shared mesh of a shape; do not change it.</summary>
    public static MeshData Get(ShapeRenderer.EShape shape)
    {
        int i = (int)shape;
        if ((uint)i >= (uint)_cache.Length) i = 0;
        MeshData? m = Volatile.Read(ref _cache[i]);
        if (m != null) return m;
        lock (_lock)
        {
            return _cache[i] ??= Build((ShapeRenderer.EShape)i);
        }
    }

    public static MeshData Build(ShapeRenderer.EShape shape) => shape switch
    {
        ShapeRenderer.EShape.SPHERE => Sphere(),
        ShapeRenderer.EShape.CYLINDER => Cylinder(),
        ShapeRenderer.EShape.CAPSULE => Capsule(),
        ShapeRenderer.EShape.CONE => Cone(),
        ShapeRenderer.EShape.PLANE => Plane(),
        ShapeRenderer.EShape.TORUS => Torus(),
        _ => Cube(),
    };

    private static MeshData Cube()
    {
        var m = new MeshData(36);
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Axis(axis) * sign;
                Vector3 u = Axis((axis + 1) % 3) * h;
                Vector3 v = Axis((axis + 2) % 3) * h;
                Vector3 c = n * h;
                m.AddFlatQuad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
        }
        return m;
    }

    private static MeshData Plane()
    {
        var m = new MeshData(6);
        const float h = 0.5f;
        m.AddFlatQuad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Vector3.UnitY);
        return m;
    }

    private static MeshData Sphere()
    {
        var m = new MeshData(ROUND_SEGMENTS * SPHERE_RINGS * 6);
        AddSphereBand(m, Vector3.Zero, 0.5f, -MathF.PI / 2f, MathF.PI / 2f, SPHERE_RINGS);
        return m;
    }

    private static MeshData Cylinder()
    {
        var m = new MeshData(ROUND_SEGMENTS * 12);
        AddTube(m, 0.5f, -0.5f, 0.5f);
        AddDisc(m, 0.5f, 0.5f, Vector3.UnitY);
        AddDisc(m, 0.5f, -0.5f, -Vector3.UnitY);
        return m;
    }

    private static MeshData Capsule()
    {
        var m = new MeshData(ROUND_SEGMENTS * ((CAPSULE_CAP_RINGS * 2) + 1) * 6);
        AddTube(m, 0.5f, -0.5f, 0.5f);
        AddSphereBand(m, new Vector3(0, 0.5f, 0), 0.5f, 0f, MathF.PI / 2f, CAPSULE_CAP_RINGS);
        AddSphereBand(m, new Vector3(0, -0.5f, 0), 0.5f, -MathF.PI / 2f, 0f, CAPSULE_CAP_RINGS);
        return m;
    }

    private static MeshData Cone()
    {
        var m = new MeshData(ROUND_SEGMENTS * 6);
        const float r = 0.5f, yb = -0.5f, yt = 0.5f;
        // The side normal leans up by the slope: (cos, r / height, sin) normalised.
        float lean = r / (yt - yb);
        var apex = new Vector3(0, yt, 0);
        for (int s = 0; s < ROUND_SEGMENTS; s++)
        {
            float a0 = Angle(s), a1 = Angle(s + 1), am = (a0 + a1) * 0.5f;
            Vector3 p0 = Ring(a0, r, yb), p1 = Ring(a1, r, yb);
            Vector3 n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), lean, MathF.Sin(a0)));
            Vector3 n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), lean, MathF.Sin(a1)));
            Vector3 nm = Vector3.Normalize(new Vector3(MathF.Cos(am), lean, MathF.Sin(am)));
            m.AddTriangle(p0, p1, apex, n0, n1, nm, nm);
        }
        AddDisc(m, r, yb, -Vector3.UnitY);
        return m;
    }

    private static MeshData Torus()
    {
        var m = new MeshData(TORUS_SEGMENTS * TORUS_TUBE_SEGMENTS * 6);
        for (int s = 0; s < TORUS_SEGMENTS; s++)
        {
            float a0 = s * MathF.Tau / TORUS_SEGMENTS, a1 = (s + 1) * MathF.Tau / TORUS_SEGMENTS;
            for (int t = 0; t < TORUS_TUBE_SEGMENTS; t++)
            {
                float b0 = t * MathF.Tau / TORUS_TUBE_SEGMENTS, b1 = (t + 1) * MathF.Tau / TORUS_TUBE_SEGMENTS;
                TorusPoint(a0, b0, out Vector3 p00, out Vector3 n00);
                TorusPoint(a1, b0, out Vector3 p10, out Vector3 n10);
                TorusPoint(a1, b1, out Vector3 p11, out Vector3 n11);
                TorusPoint(a0, b1, out Vector3 p01, out Vector3 n01);
                m.AddSmoothQuad(p00, p10, p11, p01, n00, n10, n11, n01);
            }
        }
        return m;
    }

    private static void TorusPoint(float around, float tube, out Vector3 p, out Vector3 n)
    {
        var dir = new Vector3(MathF.Cos(around), 0, MathF.Sin(around));
        n = (dir * MathF.Cos(tube)) + new Vector3(0, MathF.Sin(tube), 0);
        p = (dir * TORUS_MAJOR_RADIUS) + (n * TORUS_MINOR_RADIUS);
    }

    /// <summary>Part of a sphere between two latitudes (radians, -pi/2 south pole to pi/2 north pole).</summary>
    private static void AddSphereBand(MeshData m, Vector3 centre, float r, float lat0, float lat1, int rings)
    {
        for (int ring = 0; ring < rings; ring++)
        {
            float la = lat0 + ((lat1 - lat0) * ring / rings);
            float lb = lat0 + ((lat1 - lat0) * (ring + 1) / rings);
            for (int s = 0; s < ROUND_SEGMENTS; s++)
            {
                float a0 = Angle(s), a1 = Angle(s + 1);
                Vector3 n00 = SpherePoint(la, a0), n10 = SpherePoint(la, a1), n11 = SpherePoint(lb, a1), n01 = SpherePoint(lb, a0);
                Vector3 p00 = centre + (n00 * r), p10 = centre + (n10 * r), p11 = centre + (n11 * r), p01 = centre + (n01 * r);
                bool bottomPole = MathF.Abs(la + (MathF.PI / 2f)) < 1e-5f;
                bool topPole = MathF.Abs(lb - (MathF.PI / 2f)) < 1e-5f;
                // At a pole one edge of the quad shrinks to a point: one triangle, not a degenerate one.
                if (bottomPole) m.AddTriangle(p00, p11, p01, n00, n11, n01, n00 + n11 + n01);
                else if (topPole) m.AddTriangle(p00, p10, p11, n00, n10, n11, n00 + n10 + n11);
                else m.AddSmoothQuad(p00, p10, p11, p01, n00, n10, n11, n01);
            }
        }
    }

    private static Vector3 SpherePoint(float lat, float lon)
    {
        float c = MathF.Cos(lat);
        return new Vector3(c * MathF.Cos(lon), MathF.Sin(lat), c * MathF.Sin(lon));
    }

    private static void AddTube(MeshData m, float r, float y0, float y1)
    {
        for (int s = 0; s < ROUND_SEGMENTS; s++)
        {
            float a0 = Angle(s), a1 = Angle(s + 1);
            Vector3 n0 = Ring(a0, 1f, 0f), n1 = Ring(a1, 1f, 0f);
            m.AddSmoothQuad(Ring(a0, r, y0), Ring(a1, r, y0), Ring(a1, r, y1), Ring(a0, r, y1), n0, n1, n1, n0);
        }
    }

    private static void AddDisc(MeshData m, float r, float y, Vector3 normal)
    {
        var centre = new Vector3(0, y, 0);
        for (int s = 0; s < ROUND_SEGMENTS; s++)
        {
            m.AddFlatTriangle(centre, Ring(Angle(s), r, y), Ring(Angle(s + 1), r, y), normal);
        }
    }

    private static float Angle(int segment) => segment * MathF.Tau / ROUND_SEGMENTS;

    private static Vector3 Ring(float angle, float r, float y) => new(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
