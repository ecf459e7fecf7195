/*
 * Checks the geometry of the built-in shapes as plain triangle lists, without drawing anything.
 * The theory takes each shape with its expected half extents and tests winding, normals and bounds
 * triangle by triangle. The plane and the torus cannot pass its test against the shape's middle,
 * so a separate fact covers their normals.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests;

public class PrimitiveMeshTests
{
    public static TheoryData<ShapeRenderer.EShape, Vector3> Shapes => new()
    {
        { ShapeRenderer.EShape.CUBE, new Vector3(0.5f, 0.5f, 0.5f) },
        { ShapeRenderer.EShape.SPHERE, new Vector3(0.5f, 0.5f, 0.5f) },
        { ShapeRenderer.EShape.CYLINDER, new Vector3(0.5f, 0.5f, 0.5f) },
        { ShapeRenderer.EShape.CAPSULE, new Vector3(0.5f, 1f, 0.5f) },
        { ShapeRenderer.EShape.CONE, new Vector3(0.5f, 0.5f, 0.5f) },
        { ShapeRenderer.EShape.PLANE, new Vector3(0.5f, 0f, 0.5f) },
        { ShapeRenderer.EShape.TORUS, new Vector3(0.5f, 0.125f, 0.5f) },
    };

    // Culling relies on every front face winding the same way: (b - a) x (c - a) points inward,
    // against the face's normals, and the normals point away from the shape's middle.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_wind_clockwise_from_outside_with_outward_unit_normals_inside_their_box(ShapeRenderer.EShape shape, Vector3 halfExtents)
    {
        MeshData m = PrimitiveMeshes.Get(shape);
        Assert.True(m._pTriangleCount >= 2);
        // Every three consecutive vertices form one triangle, so a remainder would send the loop
        // below past the end.
        Assert.Equal(0, m._pVertexCount % 3);
        Vector3 max = Vector3.Zero;
        for (int t = 0; t < m._pVertexCount; t += 3)
        {
            Vector3 a = m.GetPosition(t), b = m.GetPosition(t + 1), c = m.GetPosition(t + 2);
            Vector3 cross = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area; near zero the winding test
            // below would mean nothing.
            Assert.True(cross.Length() > 1e-7f, shape + ": degenerate triangle " + t / 3);
            Vector3 normalSum = m.GetNormal(t) + m.GetNormal(t + 1) + m.GetNormal(t + 2);
            Assert.True(Vector3.Dot(cross, normalSum) < 0f, shape + ": triangle " + t / 3 + " faces inward");
            Vector3 centroid = (a + b + c) / 3f;
            // The plane's centroids lie at height 0, square to its upward normals, so the product
            // would be 0. On the inner side of the torus, outward normals point towards the
            // middle.
            if (shape != ShapeRenderer.EShape.PLANE && shape != ShapeRenderer.EShape.TORUS)
            {
                Assert.True(Vector3.Dot(normalSum, centroid) > 0f, shape + ": normals of triangle " + t / 3 + " point inward");
            }
            for (int k = 0; k < 3; k++)
            {
                Assert.InRange(m.GetNormal(t + k).Length(), 0.999f, 1.001f);
                // Absolute values fold both sides together, so the result is the farthest reach
                // along each axis from the origin.
                max = Vector3.Max(max, Vector3.Abs(m.GetPosition(t + k)));
            }
        }
        Assert.Equal(halfExtents.X, max.X, 3);
        Assert.Equal(halfExtents.Y, max.Y, 3);
        Assert.Equal(halfExtents.Z, max.Z, 3);
    }

    [Fact]
    public void The_torus_normals_point_away_from_its_ring_and_the_plane_faces_up()
    {
        MeshData torus = PrimitiveMeshes.Get(ShapeRenderer.EShape.TORUS);
        for (int v = 0; v < torus._pVertexCount; v++)
        {
            Vector3 p = torus.GetPosition(v);
            // The nearest point on the circle that runs through the middle of the tube: the vertex
            // is flattened to height 0 and scaled to the major radius. The offset from there to
            // the vertex is the outward direction.
            Vector3 ring = Vector3.Normalize(new Vector3(p.X, 0f, p.Z)) * PrimitiveMeshes.TORUS_MAJOR_RADIUS;
            Assert.True(Vector3.Dot(torus.GetNormal(v), p - ring) > 0f);
        }
        MeshData plane = PrimitiveMeshes.Get(ShapeRenderer.EShape.PLANE);
        for (int v = 0; v < plane._pVertexCount; v++) Assert.Equal(Vector3.UnitY, plane.GetNormal(v));
    }
}
