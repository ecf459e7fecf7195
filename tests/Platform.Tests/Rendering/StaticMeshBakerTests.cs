/*
 * Checks how static shapes are merged into chunks of mesh, one or more for each cell of a ground
 * grid. A test adds ShapeRenderers to scene objects, passes the render world's shape list to
 * StaticMeshBaker.Bake and then reads the chunks back: cell, level of detail, bounds, colours and
 * triangles. A baker remembers its last bake, so the rebake test keeps one instance throughout and
 * counts the cells rebuilt by each call. Very large shapes go to a separate backdrop chunk, whose
 * hidden squares are left out.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Rendering;

public class StaticMeshBakerTests : EngineTest
{
    /// <summary>
    /// Cells are centred on multiples of this size, so cell 0 reaches half a cell to either side of
    /// the origin.
    /// </summary>
    private const float CELL = StaticMeshBaker.DEFAULT_CELL_SIZE;

    /// <summary>
    /// The size goes into the renderer's own scale and not the object's, so shapes of different
    /// sizes can share one object. The renderer is returned so that a test can recolour it or read
    /// its baked flag later.
    /// </summary>
    private static ShapeRenderer AddShape(SceneObject obj, ShapeRenderer.EShape shape, bool isStatic, Color color, Vector3 scale, bool visible = true) =>
        obj.AddComponent<ShapeRenderer>(s =>
        {
            s._shape = shape;
            s._static = isStatic;
            s._color = color;
            s._localScale = scale;
            s._visible = visible;
        });

    private static SceneObject At(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj._pTransform._pLocalPosition = position;
        return obj;
    }

    /// <summary>
    /// Read anew at each use, so a Bake sees the shapes added or removed since the one before.
    /// </summary>
    private IReadOnlyList<ShapeRenderer> Shapes => RenderWorld.Of(Host._pEngine)._pShapes;

    [Fact]
    public void Only_visible_static_shapes_are_merged_in_world_space_with_their_colour()
    {
        SceneObject tile = At("Tile", new Vector3(15f, 0f, -15f));
        ShapeRenderer slab = AddShape(tile, ShapeRenderer.EShape.CUBE, true, new Color(1f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        ShapeRenderer hidden = AddShape(tile, ShapeRenderer.EShape.SPHERE, true, Color.WHITE, Vector3.One, visible: false);
        ShapeRenderer moving = AddShape(new SceneObject("Keeper"), ShapeRenderer.EShape.CAPSULE, false, Color.WHITE, Vector3.One);

        var baker = new StaticMeshBaker();
        // Bake returns the number of chunks. The hidden sphere and the moving capsule add none.
        Assert.Equal(1, baker.Bake(Shapes));

        Assert.Equal(1, baker._pShapeCount);
        StaticMeshBaker.Chunk chunk = baker._pChunks[0];
        // Cubes have no coarser level, so the cell has one version.
        Assert.Equal(StaticMeshBaker.ELevel.ONLY, chunk._pLevel);
        Assert.Equal((1, -1), chunk._pCell);
        IndexedMesh merged = chunk._pMesh;
        // An index count equal to one cube's proves that nothing of the sphere was merged in.
        Assert.Equal(PrimitiveMeshes.GetIndexed(ShapeRenderer.EShape.CUBE, 0)._pIndexCount, merged._pIndexCount);
        // A cube has vertices only at its corners, so each lies exactly 1 from the centre (15,
        // -15) in x and z. Colours take four bytes per vertex, hence the step of 4, and 0.5
        // becomes 128 because 127.5 is rounded up.
        for (int v = 0; v < merged._pVertexCount; v++)
        {
            Vector3 p = merged.GetPosition(v);
            Assert.Equal(1f, MathF.Abs(p.X - 15f), 4);
            Assert.Equal(1f, MathF.Abs(p.Z + 15f), 4);
            Assert.Equal((byte)255, merged._pColors![v * 4]);
            Assert.Equal((byte)128, merged._pColors[(v * 4) + 1]);
            Assert.Equal((byte)0, merged._pColors[(v * 4) + 2]);
        }
        // The centre (15, 0, -15) less and plus half the size (2, 1, 2).
        Assert.Equal(new Vector3(14f, -0.5f, -16f), chunk._pMin);
        Assert.Equal(new Vector3(16f, 0.5f, -14f), chunk._pMax);
        // Baked shapes (hidden ones too) are not drawn again on their own; the moving one is.
        Assert.True(slab._pIsBaked);
        Assert.True(hidden._pIsBaked);
        Assert.False(moving._pIsBaked);
    }

    [Fact]
    public void A_mirrored_static_shape_keeps_its_faces_outward()
    {
        SceneObject fence = At("Fence", Vector3.Zero);
        // A negative scale on one axis reverses the winding of each triangle, so the bake has to
        // turn it back or the faces would be culled from outside.
        fence._pTransform._pLocalScale = new Vector3(-1f, 1f, 1f);
        AddShape(fence, ShapeRenderer.EShape.CONE, true, Color.WHITE, Vector3.One);
        var baker = new StaticMeshBaker();
        baker.Bake(Shapes);

        foreach (StaticMeshBaker.Chunk chunk in baker._pChunks)
        {
            IndexedMesh m = chunk._pMesh;
            ushort[] ix = m._pIndices;
            for (int t = 0; t < m._pIndexCount; t += 3)
            {
                Vector3 a = m.GetPosition(ix[t]), b = m.GetPosition(ix[t + 1]), c = m.GetPosition(ix[t + 2]);
                // The three corner normals are summed to give one direction for the whole
                // triangle.
                Vector3 n = m.GetNormal(ix[t]) + m.GetNormal(ix[t + 1]) + m.GetNormal(ix[t + 2]);
                // Front faces are wound so that this cross product points against the normals.
                // This check alone would pass if winding and normals were both reversed, so the
                // next one tests the normals by themselves: the cone stands round the origin, and
                // an outward normal points away from it.
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, "triangle " + t / 3 + " turned inside out");
                Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0f, "normals of triangle " + t / 3 + " point inward");
            }
        }
    }

    [Fact]
    public void Shapes_go_to_the_cell_they_stand_in_and_a_full_cell_splits_below_the_index_limit()
    {
        SceneObject crowded = At("Walls", new Vector3(-30f, 0f, 0f));
        int perSphere = PrimitiveMeshes.GetIndexed(ShapeRenderer.EShape.SPHERE, 0)._pVertexCount;
        // The integer division gives the spheres that fit in one chunk. Twice that and 3 more must
        // spill into a third: if 10 fitted, 23 spheres would split as 10, 10 and 3.
        int count = (StaticMeshBaker.MAX_VERTICES_PER_CHUNK / perSphere * 2) + 3;
        for (int i = 0; i < count; i++) AddShape(crowded, ShapeRenderer.EShape.SPHERE, true, Color.WHITE, Vector3.One);
        AddShape(crowded, ShapeRenderer.EShape.CUBE, true, Color.WHITE, Vector3.Zero);
        // Just inside the next cell east of the origin's, and one a cell north.
        AddShape(At("East", new Vector3(CELL * 0.5f + 0.1f, 0f, 0f)), ShapeRenderer.EShape.CUBE, true, Color.WHITE, Vector3.One);
        AddShape(At("North", new Vector3(0f, 0f, CELL)), ShapeRenderer.EShape.CUBE, true, Color.WHITE, Vector3.One);
        var baker = new StaticMeshBaker();
        baker.Bake(Shapes);

        int fineCorners = 0;
        foreach (StaticMeshBaker.Chunk chunk in baker._pChunks)
        {
            // Indices are ushort, so a chunk with too many vertices could not address them all.
            Assert.InRange(chunk._pMesh._pVertexCount, 1, StaticMeshBaker.MAX_VERTICES_PER_CHUNK);
            // Coarse chunks repeat the same spheres with fewer vertices, so only the fine ones are
            // summed.
            if (chunk._pCell == (-2, 0) && chunk._pLevel == StaticMeshBaker.ELevel.FINE) fineCorners += chunk._pMesh._pVertexCount;
        }
        // The cube scaled to nothing is left out; the spheres fill three fine chunks.
        Assert.Equal(count * perSphere, fineCorners);
        Assert.Equal(3, baker._pChunks.Count(c => c._pCell == (-2, 0) && c._pLevel == StaticMeshBaker.ELevel.FINE));
        Assert.Contains(baker._pChunks, c => c._pCell == (1, 0));
        Assert.Contains(baker._pChunks, c => c._pCell == (0, 1));
        // The spheres and the cubes to the east and north; the cube of zero size is not counted.
        Assert.Equal(count + 2, baker._pShapeCount);
    }

    [Fact]
    public void A_rebake_rebuilds_only_the_cells_whose_shapes_changed()
    {
        SceneObject west = At("West tile", new Vector3(-CELL, 0f, 0f));
        SceneObject east = At("East tile", new Vector3(CELL, 0f, 0f));
        AddShape(west, ShapeRenderer.EShape.CUBE, true, Color.WHITE, new Vector3(14f, 1f, 14f));
        ShapeRenderer bush = AddShape(east, ShapeRenderer.EShape.SPHERE, true, Color.WHITE, Vector3.One);
        var baker = new StaticMeshBaker();
        // Three chunks from two cells: the cube's cell has a single version, the sphere's a fine
        // and a coarse one.
        Assert.Equal(3, baker.Bake(Shapes));
        Assert.Equal(2, baker._pCellsRebuilt);
        StaticMeshBaker.Chunk westChunk = baker._pChunks.Single(c => c._pCell == (-1, 0));
        int westVersion = westChunk._pVersion;
        // First and not Single, because the fine and coarse chunks of this cell share its version
        // number.
        int eastVersion = baker._pChunks.First(c => c._pCell == (1, 0))._pVersion;

        // Nothing changed: nothing is rebuilt.
        baker.Bake(Shapes);
        Assert.Equal(0, baker._pCellsRebuilt);

        // A recoloured bush rebuilds its own tile only.
        bush._color = new Color(0.2f, 0.6f, 0.2f);
        baker.Bake(Shapes);
        Assert.Equal(1, baker._pCellsRebuilt);
        // The untouched cell keeps the very same chunk object and version, so a holder of its mesh
        // can tell that nothing needs renewing.
        Assert.Same(westChunk, baker._pChunks.Single(c => c._pCell == (-1, 0)));
        Assert.Equal(westVersion, westChunk._pVersion);
        Assert.All(baker._pChunks.Where(c => c._pCell == (1, 0)), c => Assert.Equal(eastVersion + 1, c._pVersion));
        // 0.2 of 255 is 51, so the new colour has reached the mesh.
        Assert.Equal((byte)51, baker._pChunks.First(c => c._pCell == (1, 0))._pMesh._pColors![0]);

        // A tile bought elsewhere (a new shape in a new cell) adds that cell alone; a removed one drops its cell.
        AddShape(At("North tile", new Vector3(0f, 0f, CELL)), ShapeRenderer.EShape.CUBE, true, Color.WHITE, Vector3.One);
        baker.Bake(Shapes);
        Assert.Equal(1, baker._pCellsRebuilt);
        Assert.Equal(westVersion, westChunk._pVersion);
        SceneObject.Destroy(east);
        // The step comes before the bake so that the shape list no longer holds the destroyed
        // bush.
        Host.Step();
        baker.Bake(Shapes);
        // A cell that loses its last shape counts as one rebuilt, although no chunk is left of it.
        Assert.Equal(1, baker._pCellsRebuilt);
        Assert.DoesNotContain(baker._pChunks, c => c._pCell == (1, 0));
        Assert.Equal(westVersion, westChunk._pVersion);
    }

    [Fact]
    public void A_round_cell_has_a_coarse_version_with_the_same_bounds_and_the_backdrop_stands_apart()
    {
        SceneObject tile = At("Tile", Vector3.Zero);
        AddShape(tile, ShapeRenderer.EShape.SPHERE, true, Color.WHITE, new Vector3(1.2f));
        AddShape(tile, ShapeRenderer.EShape.CUBE, true, Color.WHITE, new Vector3(14f, 1f, 14f));
        AddShape(At("Lake", new Vector3(0f, -2f, 0f)), ShapeRenderer.EShape.CUBE, true, Color.WHITE, new Vector3(600f, 1f, 600f));
        var baker = new StaticMeshBaker();
        baker.Bake(Shapes);

        StaticMeshBaker.Chunk fine = baker._pChunks.Single(c => c._pLevel == StaticMeshBaker.ELevel.FINE);
        // The cube has no coarser form, but it must be in this chunk as well, since a cell is
        // drawn from one version at a time.
        StaticMeshBaker.Chunk coarse = baker._pChunks.Single(c => c._pLevel == StaticMeshBaker.ELevel.COARSE);
        Assert.True(coarse._pMesh._pTriangleCount < fine._pMesh._pTriangleCount);
        // With equal bounds, a change of level cannot alter whether the cell is judged to be in
        // view.
        Assert.Equal(fine._pMin, coarse._pMin);
        Assert.Equal(fine._pMax, coarse._pMax);
        Assert.False(fine._pIsBackdrop);
        // The lake does not stretch the tile's bounds.
        Assert.InRange(fine._pMax.X, 6.9f, 7.1f);
        StaticMeshBaker.Chunk lake = baker._pChunks.Single(c => c._pIsBackdrop);
        Assert.Equal(StaticMeshBaker.ELevel.ONLY, lake._pLevel);
        Assert.Equal(300f, lake._pMax.X, 3);
        // Its faces are cut into squares of at most 25 m, so light and fog per corner stay true across them.
        Assert.Equal(6 * 2 * 24 * 24, lake._pMesh._pTriangleCount);

        // Up close the fine version, far off the coarse one.
        Assert.False(StaticMeshBaker.UseCoarse(pixelsAcross: 800f, diameter: 20f));
        // The two calls only place the switch somewhere between 100 and 800 pixels for a diameter
        // of 20.
        Assert.True(StaticMeshBaker.UseCoarse(pixelsAcross: 100f, diameter: 20f));
    }

    /// <summary>
    /// The lake fills y -2.9 to -1.9 and the bank -2.5 to -1.3, so the bank's foot is inside the
    /// lake and the middle of the lake's top is inside the bank. Only the second overlap depends on
    /// the case.
    /// </summary>
    [Theory]
    [InlineData(true, false)] // a solid bank round the zoo, its bottom below the water
    [InlineData(false, false)] // a see-through one hides nothing
    [InlineData(true, true)] // one turned a little is not taken for a box
    public void The_backdrop_leaves_out_the_squares_that_lie_inside_another_of_its_solid_boxes(bool opaque, bool turned)
    {
        AddShape(At("Lake", new Vector3(0f, -2.4f, 0f)), ShapeRenderer.EShape.CUBE, true, Color.WHITE, new Vector3(600f, 1f, 600f));
        SceneObject bankAt = At("Bank", new Vector3(0f, -1.9f, 0f));
        if (turned) bankAt._pTransform._pLocalRotation = Quaternion.CreateFromYawPitchRoll(0.01f, 0f, 0f);
        AddShape(bankAt, ShapeRenderer.EShape.CUBE, true, new Color(1f, 1f, 1f, opaque ? 1f : 0.5f), new Vector3(105.6f, 1.2f, 105.6f));
        var baker = new StaticMeshBaker();
        baker.Bake(Shapes);

        IndexedMesh backdrop = baker._pChunks.Single(c => c._pIsBackdrop)._pMesh;
        // The bank's 105.6 needs five squares per edge to stay within 25 m, which makes 300
        // triangles; the lake has 6912.
        int bank = 6 * 2 * 5 * 5, lake = 6 * 2 * 24 * 24;
        // Under water the bank is inside the lake, whatever it is: its bottom and the two lowest of the five
        // rows of each side. The lake's top squares from -50 m to 50 m lie in the bank: 4 by 4, two triangles each.
        int underWater = (2 * 5 * 5) + (4 * 2 * 5 * 2);
        // 300 + 6912 - 130 leaves 7082, and the solid, straight bank takes off another 32, leaving
        // 7050. The bank's side rows are 0.24 high, so the two lowest end at -2.02, under water,
        // while the third crosses the surface and has to stay.
        Assert.Equal(bank + lake - underWater - (opaque && !turned ? 2 * 16 : 0), backdrop._pTriangleCount);
        // What is left of the lake's top still reaches the bank's sides, so no gap opens round it.
        ushort[] ix = backdrop._pIndices;
        // Centres in x and z of the triangles that lie flat at the lake's surface, y -1.9.
        var kept = new HashSet<(float, float)>();
        for (int t = 0; t < backdrop._pIndexCount; t += 3)
        {
            Vector3 a = backdrop.GetPosition(ix[t]), b = backdrop.GetPosition(ix[t + 1]), c = backdrop.GetPosition(ix[t + 2]);
            bool top = MathF.Abs(a.Y + 1.9f) < 1e-3f && MathF.Abs(b.Y + 1.9f) < 1e-3f && MathF.Abs(c.Y + 1.9f) < 1e-3f;
            if (top) kept.Add(((a.X + b.X + c.X) / 3f, (a.Z + b.Z + c.Z) / 3f));
        }
        // The bank ends at 52.8, inside the squares that run from 50 to 75. They lie only partly
        // within it, and dropping them would leave a hole from 52.8 to 75.
        Assert.Contains(kept, p => MathF.Abs(p.Item1) < 75f && MathF.Abs(p.Item1) > 50f && MathF.Abs(p.Item2) < 50f);
    }

    [Fact]
    public void An_unknown_shape_is_said_once_and_drawn_as_a_cube()
    {
        using LogCapture log = Log.Capture();
        // A cast lets an enum hold a value it does not define, as a number read from data might.
        AddShape(new SceneObject("Odd"), (ShapeRenderer.EShape)99, true, Color.WHITE, Vector3.One);
        var baker = new StaticMeshBaker();
        baker.Bake(Shapes);

        Assert.True(log.Contains(LogLevel.WARNING, "[ShapeRenderer] Unknown shape 99 on 'Odd'"));
        // The index count of a cube shows that the shape was replaced and not left out.
        Assert.Equal(PrimitiveMeshes.GetIndexed(ShapeRenderer.EShape.CUBE, 0)._pIndexCount, baker._pChunks[0]._pMesh._pIndexCount);
    }
}
