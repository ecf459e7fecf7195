using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The low-poly geometry of each <see cref="ShapeRenderer.EShape"/>, built once and shared. Round
/// surfaces are smooth-shaded over few segments; flat faces keep hard edges. Round shapes come in
/// <see cref="DETAIL_COUNT"/> levels of detail (0 the finest): a face dot or a poop covers a few pixels
/// and need not cost as many triangles as an elephant's body. Cubes and planes have one level.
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

    public const int DETAIL_COUNT = 4;

    // Per level of detail, finest first.
    private static readonly int[] ROUND = { ROUND_SEGMENTS, 8, 6, 4 };
    private static readonly int[] RINGS = { SPHERE_RINGS, 6, 4, 2 };
    private static readonly int[] CAP_RINGS = { CAPSULE_CAP_RINGS, 3, 2, 1 };
    private static readonly int[] TORUS_AROUND = { TORUS_SEGMENTS, 10, 8, 6 };
    private static readonly int[] TORUS_TUBE = { TORUS_TUBE_SEGMENTS, 6, 4, 3 };

    // Largest extent in metres from which a level is chosen by size alone (a part's size in its model).
    private static readonly float[] DETAIL_MIN_SIZE = { 0.55f, 0.22f, 0.08f, 0f };

    // Height on screen in pixels from which a level is fine enough.
    private static readonly float[] DETAIL_MIN_PIXELS = { 24f, 10f, 4f, 0f };

    private static readonly MeshData?[] _cache = new MeshData?[ShapeRenderer.SHAPE_COUNT * DETAIL_COUNT];
    private static readonly IndexedMesh?[] _indexedCache = new IndexedMesh?[ShapeRenderer.SHAPE_COUNT * DETAIL_COUNT];
    private static readonly Lock _lock = new();

    /// <summary>The shared mesh of a shape at full detail; do not change it.</summary>
    public static MeshData Get(ShapeRenderer.EShape shape) => Get(shape, 0);

    /// <summary>The shared mesh of a shape at a level of detail (clamped to the levels there are); do not change it.</summary>
    public static MeshData Get(ShapeRenderer.EShape shape, int detail)
    {
        int i = Slot(shape, detail);
        MeshData? m = Volatile.Read(ref _cache[i]);
        if (m != null) return m;
        lock (_lock)
        {
            return _cache[i] ??= Build((ShapeRenderer.EShape)(i / DETAIL_COUNT), i % DETAIL_COUNT);
        }
    }

    /// <summary>The same triangles as <see cref="Get(ShapeRenderer.EShape, int)"/>, with shared corners welded into an index list.</summary>
    public static IndexedMesh GetIndexed(ShapeRenderer.EShape shape, int detail)
    {
        int i = Slot(shape, detail);
        IndexedMesh? m = Volatile.Read(ref _indexedCache[i]);
        if (m != null) return m;
        MeshData soup = Get(shape, detail);
        lock (_lock)
        {
            return _indexedCache[i] ??= IndexedMesh.FromTriangles(soup);
        }
    }

    // Half-extents of each primitive in its own space.
    private static readonly Vector3[] HALF_EXTENTS =
    {
        new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 1f, 0.5f),
        new(0.5f, 0.5f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0.125f, 0.5f),
    };

    /// <summary>Half the size of a shape's box in its own space (the capsule is twice as tall as wide).</summary>
    public static Vector3 HalfExtents(ShapeRenderer.EShape shape) => HALF_EXTENTS[(uint)shape < ShapeRenderer.SHAPE_COUNT ? (int)shape : 0];

    /// <summary>
    /// A sphere round a shape placed by <paramref name="world"/> (shape space to world), and the largest
    /// extent of its box in world units, which picks its level of detail.
    /// </summary>
    public static void Bounds(in Matrix4x4 world, ShapeRenderer.EShape shape, out Vector3 centre, out float radius, out float size)
    {
        Vector3 e = HalfExtents(shape);
        float x = new Vector3(world.M11, world.M12, world.M13).Length() * e.X;
        float y = new Vector3(world.M21, world.M22, world.M23).Length() * e.Y;
        float z = new Vector3(world.M31, world.M32, world.M33).Length() * e.Z;
        centre = world.Translation;
        // The sum bounds the box's corners even under a sheared parent.
        radius = x + y + z;
        size = 2f * MathF.Max(x, MathF.Max(y, z));
    }

    /// <summary>
    /// A unit cube whose faces are cut into <paramref name="cuts"/> by <paramref name="cuts"/> squares, indexed:
    /// for a face so large that a light or fog worked out per corner would be wrong across it (a lake).
    /// </summary>
    public static IndexedMesh TessellatedCube(int cuts)
    {
        int n = Math.Clamp(cuts, 1, 64);
        var m = new MeshData(n * n * 36);
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 normal = Axis(axis) * sign;
                Vector3 u = Axis((axis + 1) % 3), v = Axis((axis + 2) % 3);
                Vector3 c = normal * h;
                for (int i = 0; i < n; i++)
                {
                    for (int j = 0; j < n; j++)
                    {
                        float u0 = -h + (i / (float)n), u1 = -h + ((i + 1) / (float)n);
                        float v0 = -h + (j / (float)n), v1 = -h + ((j + 1) / (float)n);
                        m.AddFlatQuad(c + (u * u0) + (v * v0), c + (u * u1) + (v * v0), c + (u * u1) + (v * v1), c + (u * u0) + (v * v1), normal);
                    }
                }
            }
        }
        return IndexedMesh.FromTriangles(m);
    }

    /// <summary>Whether a shape has coarser levels at all (round ones do).</summary>
    public static bool HasDetailLevels(ShapeRenderer.EShape shape) => shape is not (ShapeRenderer.EShape.CUBE or ShapeRenderer.EShape.PLANE);

    /// <summary>The level for a part whose largest extent is <paramref name="size"/> metres: big round parts keep smooth silhouettes.</summary>
    public static int DetailForSize(float size)
    {
        for (int d = 0; d < DETAIL_COUNT - 1; d++)
        {
            if (!(size < DETAIL_MIN_SIZE[d])) return d;
        }
        return DETAIL_COUNT - 1;
    }

    /// <summary>The level for something <paramref name="pixels"/> tall on screen.</summary>
    public static int DetailForPixels(float pixels)
    {
        for (int d = 0; d < DETAIL_COUNT - 1; d++)
        {
            if (!(pixels < DETAIL_MIN_PIXELS[d])) return d;
        }
        return DETAIL_COUNT - 1;
    }

    public static MeshData Build(ShapeRenderer.EShape shape) => Build(shape, 0);

    public static MeshData Build(ShapeRenderer.EShape shape, int detail)
    {
        int d = Math.Clamp(detail, 0, DETAIL_COUNT - 1);
        return shape switch
        {
            ShapeRenderer.EShape.SPHERE => Sphere(ROUND[d], RINGS[d]),
            ShapeRenderer.EShape.CYLINDER => Cylinder(ROUND[d]),
            ShapeRenderer.EShape.CAPSULE => Capsule(ROUND[d], CAP_RINGS[d]),
            ShapeRenderer.EShape.CONE => Cone(ROUND[d]),
            ShapeRenderer.EShape.PLANE => Plane(),
            ShapeRenderer.EShape.TORUS => Torus(TORUS_AROUND[d], TORUS_TUBE[d]),
            _ => Cube(),
        };
    }

    private static int Slot(ShapeRenderer.EShape shape, int detail)
    {
        int i = (int)shape;
        if ((uint)i >= ShapeRenderer.SHAPE_COUNT) i = 0;
        int d = HasDetailLevels((ShapeRenderer.EShape)i) ? Math.Clamp(detail, 0, DETAIL_COUNT - 1) : 0;
        return (i * DETAIL_COUNT) + d;
    }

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

    private static MeshData Sphere(int segments, int rings)
    {
        var m = new MeshData(segments * rings * 6);
        AddSphereBand(m, Vector3.Zero, 0.5f, -MathF.PI / 2f, MathF.PI / 2f, rings, segments);
        return m;
    }

    private static MeshData Cylinder(int segments)
    {
        var m = new MeshData(segments * 12);
        AddTube(m, 0.5f, -0.5f, 0.5f, segments);
        AddDisc(m, 0.5f, 0.5f, Vector3.UnitY, segments);
        AddDisc(m, 0.5f, -0.5f, -Vector3.UnitY, segments);
        return m;
    }

    private static MeshData Capsule(int segments, int capRings)
    {
        var m = new MeshData(segments * ((capRings * 2) + 1) * 6);
        AddTube(m, 0.5f, -0.5f, 0.5f, segments);
        AddSphereBand(m, new Vector3(0, 0.5f, 0), 0.5f, 0f, MathF.PI / 2f, capRings, segments);
        AddSphereBand(m, new Vector3(0, -0.5f, 0), 0.5f, -MathF.PI / 2f, 0f, capRings, segments);
        return m;
    }

    private static MeshData Cone(int segments)
    {
        var m = new MeshData(segments * 6);
        const float r = 0.5f, yb = -0.5f, yt = 0.5f;
        // The side normal leans up by the slope: (cos, r / height, sin) normalised.
        float lean = r / (yt - yb);
        var apex = new Vector3(0, yt, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = Angle(s, segments), a1 = Angle(s + 1, segments), am = (a0 + a1) * 0.5f;
            Vector3 p0 = Ring(a0, r, yb), p1 = Ring(a1, r, yb);
            Vector3 n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), lean, MathF.Sin(a0)));
            Vector3 n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), lean, MathF.Sin(a1)));
            Vector3 nm = Vector3.Normalize(new Vector3(MathF.Cos(am), lean, MathF.Sin(am)));
            m.AddTriangle(p0, p1, apex, n0, n1, nm, nm);
        }
        AddDisc(m, r, yb, -Vector3.UnitY, segments);
        return m;
    }

    private static MeshData Torus(int around, int tube)
    {
        var m = new MeshData(around * tube * 6);
        for (int s = 0; s < around; s++)
        {
            float a0 = Angle(s, around), a1 = Angle(s + 1, around);
            for (int t = 0; t < tube; t++)
            {
                float b0 = Angle(t, tube), b1 = Angle(t + 1, tube);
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
    private static void AddSphereBand(MeshData m, Vector3 centre, float r, float lat0, float lat1, int rings, int segments)
    {
        for (int ring = 0; ring < rings; ring++)
        {
            float la = lat0 + ((lat1 - lat0) * ring / rings);
            float lb = lat0 + ((lat1 - lat0) * (ring + 1) / rings);
            for (int s = 0; s < segments; s++)
            {
                float a0 = Angle(s, segments), a1 = Angle(s + 1, segments);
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

    private static void AddTube(MeshData m, float r, float y0, float y1, int segments)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = Angle(s, segments), a1 = Angle(s + 1, segments);
            Vector3 n0 = Ring(a0, 1f, 0f), n1 = Ring(a1, 1f, 0f);
            m.AddSmoothQuad(Ring(a0, r, y0), Ring(a1, r, y0), Ring(a1, r, y1), Ring(a0, r, y1), n0, n1, n1, n0);
        }
    }

    private static void AddDisc(MeshData m, float r, float y, Vector3 normal, int segments)
    {
        var centre = new Vector3(0, y, 0);
        for (int s = 0; s < segments; s++)
        {
            m.AddFlatTriangle(centre, Ring(Angle(s, segments), r, y), Ring(Angle(s + 1, segments), r, y), normal);
        }
    }

    private static float Angle(int segment, int of) => segment * MathF.Tau / of;

    private static Vector3 Ring(float angle, float r, float y) => new(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
