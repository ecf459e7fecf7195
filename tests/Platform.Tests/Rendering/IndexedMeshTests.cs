/*
 * Checks the primitive meshes in two forms, a plain list of triangle corners and an indexed mesh
 * whose corners are shared, and the merging of indexed meshes. The plain form is the reference:
 * following the indices must give the same corners in the same order. Detail level 0 is the finest
 * and higher numbers are coarser. Repeated requests can return the same mesh object, so a caller
 * that changed one would change it for others too.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Rendering;

public class IndexedMeshTests
{
    /// <summary>
    /// Pairs each shape with each detail level for the theory below. The cast from the counter
    /// relies on the enum values running from 0 without gaps.
    /// </summary>
    public static TheoryData<ShapeRenderer.EShape, int> ShapesAndLevels()
    {
        var data = new TheoryData<ShapeRenderer.EShape, int>();
        for (int shape = 0; shape < ShapeRenderer.SHAPE_COUNT; shape++)
        {
            for (int detail = 0; detail < PrimitiveMeshes.DETAIL_COUNT; detail++) data.Add((ShapeRenderer.EShape)shape, detail);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndLevels))]
    public void Indexing_keeps_every_triangle_in_order_with_its_winding_and_normals(ShapeRenderer.EShape shape, int detail)
    {
        MeshData soup = PrimitiveMeshes.Get(shape, detail);
        IndexedMesh indexed = PrimitiveMeshes.GetIndexed(shape, detail);

        // There is one index for each plain corner, so position i means the same triangle corner
        // in both meshes and the loop can compare them directly.
        Assert.Equal(soup._pVertexCount, indexed._pIndexCount);
        for (int i = 0; i < indexed._pIndexCount; i++)
        {
            int v = indexed._pIndices[i];
            Assert.InRange(v, 0, indexed._pVertexCount - 1);
            Assert.True(Vector3.Distance(soup.GetPosition(i), indexed.GetPosition(v)) < 1e-4f, shape + " corner " + i + " moved");
            // Comparing normals as well catches a corner shared across a hard edge, where the
            // position fits but the normal belongs to another face.
            Assert.True(Vector3.Distance(soup.GetNormal(i), indexed.GetNormal(v)) < 1e-4f, shape + " normal " + i + " changed");
        }
        // Smooth shapes share most corners; flat faces share only within a face.
        bool smooth = shape is ShapeRenderer.EShape.SPHERE or ShapeRenderer.EShape.CAPSULE or ShapeRenderer.EShape.TORUS;
        // Smooth shapes must save at least half of the corners, flat ones at least one. A cube of
        // 12 triangles, for example, has 36 indices and needs 24 corners, four for each face,
        // which is within its limit of 35.
        int most = smooth ? indexed._pIndexCount / 2 : indexed._pIndexCount - 1;
        Assert.True(indexed._pVertexCount <= most, shape + " at level " + detail + " welded too little: " + indexed._pVertexCount + " corners for " + indexed._pIndexCount + " indices");
    }

    [Fact]
    public void Coarser_levels_cost_fewer_triangles_and_a_flat_shape_has_one_level()
    {
        foreach (ShapeRenderer.EShape shape in new[] { ShapeRenderer.EShape.SPHERE, ShapeRenderer.EShape.CAPSULE, ShapeRenderer.EShape.CYLINDER, ShapeRenderer.EShape.CONE, ShapeRenderer.EShape.TORUS })
        {
            for (int d = 1; d < PrimitiveMeshes.DETAIL_COUNT; d++)
            {
                Assert.True(PrimitiveMeshes.Get(shape, d)._pTriangleCount < PrimitiveMeshes.Get(shape, d - 1)._pTriangleCount, shape + " level " + d);
            }
        }
        // A cube gains nothing from more triangles, so its levels 0 and 3 are one and the same
        // object.
        Assert.Same(PrimitiveMeshes.Get(ShapeRenderer.EShape.CUBE, 0), PrimitiveMeshes.Get(ShapeRenderer.EShape.CUBE, 3));
        Assert.Same(PrimitiveMeshes.Get(ShapeRenderer.EShape.SPHERE, 0), PrimitiveMeshes.Get(ShapeRenderer.EShape.SPHERE));
        // Out-of-range levels clamp instead of failing.
        Assert.Same(PrimitiveMeshes.Get(ShapeRenderer.EShape.SPHERE, PrimitiveMeshes.DETAIL_COUNT - 1), PrimitiveMeshes.Get(ShapeRenderer.EShape.SPHERE, 99));
    }

    [Theory]
    [InlineData(2.0f, 0)]
    [InlineData(0.6f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.1f, 2)]
    [InlineData(0.07f, 3)]
    [InlineData(float.NaN, 0)]
    public void A_part_gets_its_level_by_its_size_and_big_parts_stay_smooth(float size, int level)
    {
        // Smaller parts get higher, coarser levels: 0.3 gives 1, 0.1 gives 2 and 0.07 gives 3. NaN
        // has no usable size and gets the finest level.
        Assert.Equal(level, PrimitiveMeshes.DetailForSize(size));
    }

    [Fact]
    public void A_tessellated_cube_fills_the_unit_box_with_outward_faces()
    {
        IndexedMesh m = PrimitiveMeshes.TessellatedCube(3);
        // Six faces of 3 by 3 squares with two triangles each make 108 triangles.
        Assert.Equal(6 * 2 * 9, m._pTriangleCount);
        ushort[] ix = m._pIndices;
        for (int t = 0; t < m._pIndexCount; t += 3)
        {
            Vector3 a = m.GetPosition(ix[t]), b = m.GetPosition(ix[t + 1]), c = m.GetPosition(ix[t + 2]);
            Vector3 n = m.GetNormal(ix[t]);
            // The corners run so that their cross product points against the outward normal, which
            // is why a negative result is the right one here.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, "triangle " + t / 3 + " faces inward");
            // The cube is centred on the origin, so an outward normal points the same way as the
            // middle of its triangle.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0f, "triangle " + t / 3 + " has an inward normal");
            // A corner lies on the surface of the unit box when its largest coordinate, ignoring
            // the sign, is 0.5.
            Assert.Equal(0.5f, MathF.Max(MathF.Abs(a.X), MathF.Max(MathF.Abs(a.Y), MathF.Abs(a.Z))), 4);
        }
    }

    [Fact]
    public void Appending_moves_and_colours_the_corners_and_refuses_what_does_not_fit()
    {
        IndexedMesh cube = PrimitiveMeshes.GetIndexed(ShapeRenderer.EShape.CUBE, 0);
        var merged = new IndexedMesh(withColors: true);
        Assert.True(merged.TryAppendTransformed(cube, Matrix4x4.CreateTranslation(10f, 0f, 0f), new Color(1f, 0f, 0f)));
        Assert.True(merged.TryAppendTransformed(cube, Matrix4x4.CreateScale(2f), Color.WHITE));
        Assert.Equal(cube._pVertexCount * 2, merged._pVertexCount);
        Assert.Equal(cube._pIndexCount * 2, merged._pIndexCount);
        Assert.Equal(10.5f, merged.GetPosition(cube._pIndices[0]).X, 4f);
        // Colours are stored as bytes, so the red of 1 becomes 255 and the green next to it 0.
        Assert.Equal((byte)255, merged._pColors![0]);
        Assert.Equal((byte)0, merged._pColors[1]);
        // Indices of the second cube are shifted by the corners already present. With n corners in
        // a cube they lie from n to 2n - 1; unshifted they would point into the first cube.
        Assert.InRange(merged._pIndices[cube._pIndexCount], cube._pVertexCount, (cube._pVertexCount * 2) - 1);

        var full = new IndexedMesh();
        IndexedMesh sphere = PrimitiveMeshes.GetIndexed(ShapeRenderer.EShape.SPHERE, 0);
        int fitted = 0;
        while (full.TryAppendTransformed(sphere, Matrix4x4.Identity, Color.WHITE)) fitted++;
        // A mesh is appended whole or not at all, so the count is the limit divided by the
        // sphere's corners, rounded down.
        Assert.Equal(IndexedMesh.MAX_VERTICES / sphere._pVertexCount, fitted);
        // The refused last append must not leave any of its indices behind.
        Assert.Equal(fitted * sphere._pIndexCount, full._pIndexCount);
    }
}
