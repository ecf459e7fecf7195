/*
 * Checks how StaticMeshBaker merges static shapes into shared meshes with vertex colours: which
 * shapes go in, where their vertices land, which way faces point and how the result splits into
 * chunks. Each test adds shapes to scene objects, takes the shape list from the RenderWorld of the
 * test host's engine and bakes it with a new baker. The outcome is read from the baker's chunks
 * and counts, and from the baked flag on the shapes.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests;

public class StaticMeshBakerTests : EngineTest
{
    private static ShapeRenderer AddShape(SceneObject obj, ShapeRenderer.EShape shape, bool isStatic, Color color, Vector3 scale, bool visible = true) =>
        obj.AddComponent<ShapeRenderer>(s =>
        {
            s._shape = shape;
            s._static = isStatic;
            s._color = color;
            s._localScale = scale;
            s._visible = visible;
        });

    [Fact]
    public void Only_visible_static_shapes_are_merged_in_world_space_with_their_colour()
    {
        var tile = new SceneObject("Tile");
        tile._pTransform._pLocalPosition = new Vector3(15f, 0f, -15f);
        ShapeRenderer slab = AddShape(tile, ShapeRenderer.EShape.CUBE, true, new Color(1f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        ShapeRenderer hidden = AddShape(tile, ShapeRenderer.EShape.SPHERE, true, Color.WHITE, Vector3.One, visible: false);
        ShapeRenderer moving = AddShape(new SceneObject("Keeper"), ShapeRenderer.EShape.CAPSULE, false, Color.WHITE, Vector3.One);
        RenderWorld world = RenderWorld.Of(Host._pEngine)!;

        var baker = new StaticMeshBaker();
        // Bake returns the number of chunks, not of shapes; both are 1 here because only the slab
        // is merged and it fits one chunk.
        Assert.Equal(1, baker.Bake(world._pShapes));

        Assert.Equal(1, baker._pShapeCount);
        MeshData merged = baker._pChunks[0];
        Assert.Equal(PrimitiveMeshes.Get(ShapeRenderer.EShape.CUBE)._pVertexCount, merged._pVertexCount);
        for (int v = 0; v < merged._pVertexCount; v++)
        {
            Vector3 p = merged.GetPosition(v);
            // The cube reaches 0.5 from its centre, so a scale of 2 puts each vertex 1 away from
            // the tile's centre: X is 14 or 16 and Z is -16 or -14. Vertices left in local space
            // would fail here.
            Assert.Equal(1f, MathF.Abs(p.X - 15f), 4);
            Assert.Equal(1f, MathF.Abs(p.Z + 15f), 4);
            Assert.Equal((byte)255, merged._pColors![v * 4]);
            // Colours are stored as four bytes per vertex, hence v * 4. The green of 0.5 becomes
            // 127.5 of 255 and is rounded up to 128.
            Assert.Equal((byte)128, merged._pColors[(v * 4) + 1]);
            Assert.Equal((byte)0, merged._pColors[(v * 4) + 2]);
        }
        // Baked shapes (hidden ones too) are not drawn again on their own; the moving one is.
        Assert.True(slab._pIsBaked);
        Assert.True(hidden._pIsBaked);
        Assert.False(moving._pIsBaked);
    }

    [Fact]
    public void A_mirrored_static_shape_keeps_its_faces_outward()
    {
        var fence = new SceneObject("Fence");
        // A negative scale on one axis mirrors the mesh, which reverses the corner order of its
        // triangles. Unless the bake makes up for that, the faces would turn inward and be culled.
        fence._pTransform._pLocalScale = new Vector3(-1f, 1f, 1f);
        AddShape(fence, ShapeRenderer.EShape.CONE, true, Color.WHITE, Vector3.One);
        var baker = new StaticMeshBaker();
        baker.Bake(RenderWorld.Of(Host._pEngine)!._pShapes);

        MeshData m = baker._pChunks[0];
        // The mesh has no index list here: each three vertices in a row form one triangle.
        for (int t = 0; t < m._pVertexCount; t += 3)
        {
            Vector3 a = m.GetPosition(t), b = m.GetPosition(t + 1), c = m.GetPosition(t + 2);
            Vector3 n = m.GetNormal(t) + m.GetNormal(t + 1) + m.GetNormal(t + 2);
            // With this corner order the cross product of the edges points against the outward
            // normal, so a correct triangle gives a negative value.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, "triangle " + t / 3 + " turned inside out");
            // The fence stands at the world origin, inside the cone, so the triangle's middle
            // point also serves as the outward direction.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0f, "normals of triangle " + t / 3 + " point inward");
        }
    }

    [Fact]
    public void Many_shapes_split_into_chunks_below_the_vertex_limit_and_a_rebake_reuses_them()
    {
        var root = new SceneObject("Walls");
        int perSphere = PrimitiveMeshes.Get(ShapeRenderer.EShape.SPHERE)._pVertexCount;
        // With k spheres to a full chunk, 2k + 3 spheres fill two chunks and leave three for a
        // third. The expected count of 3 therefore needs a limit that lets at least three spheres
        // into a chunk.
        int count = (StaticMeshBaker.MAX_VERTICES_PER_CHUNK / perSphere * 2) + 3;
        for (int i = 0; i < count; i++) AddShape(root, ShapeRenderer.EShape.SPHERE, true, Color.WHITE, Vector3.One);
        AddShape(root, ShapeRenderer.EShape.CUBE, true, Color.WHITE, Vector3.Zero);
        var baker = new StaticMeshBaker();
        RenderWorld world = RenderWorld.Of(Host._pEngine)!;

        Assert.Equal(3, baker.Bake(world._pShapes));
        int total = 0;
        for (int i = 0; i < baker._pChunkCount; i++)
        {
            Assert.InRange(baker._pChunks[i]._pVertexCount, 1, StaticMeshBaker.MAX_VERTICES_PER_CHUNK);
            total += baker._pChunks[i]._pVertexCount;
        }
        // The cube scaled to nothing is left out.
        Assert.Equal(count * perSphere, total);
        Assert.Equal(count, baker._pShapeCount);

        MeshData first = baker._pChunks[0];
        Assert.Equal(3, baker.Bake(world._pShapes));
        // The second bake fills the same MeshData object again, and its counts start afresh: the
        // shape count is the same as before, not doubled. A caller that keeps a chunk will see it
        // change on the next bake.
        Assert.Same(first, baker._pChunks[0]);
        Assert.Equal(count, baker._pShapeCount);
    }

    [Fact]
    public void An_unknown_shape_is_said_once_and_drawn_as_a_cube()
    {
        using LogCapture log = Log.Capture();
        // C# lets any number be cast to an enum, so 99 reaches the renderer as a shape it does not
        // know.
        AddShape(new SceneObject("Odd"), (ShapeRenderer.EShape)99, true, Color.WHITE, Vector3.One);
        var baker = new StaticMeshBaker();
        baker.Bake(RenderWorld.Of(Host._pEngine)!._pShapes);

        Assert.True(log.Contains(LogLevel.WARNING, "[ShapeRenderer] Unknown shape 99 on 'Odd'"));
        Assert.Equal(PrimitiveMeshes.Get(ShapeRenderer.EShape.CUBE)._pVertexCount, baker._pChunks[0]._pVertexCount);
    }
}
