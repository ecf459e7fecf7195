/*
 * Pins down what the shipped zoo table holds: its pens, land, tutorial chain and save keys. The
 * tests read the layout from ZooTable and compare it with literal numbers, with the table's own
 * constants, or with a second way of working out the same answer, such as a walk over the grid or
 * real scene objects in place of the table's sums. Tiles lie 15 units apart, so cell (1, -2) is
 * centred on x = 15, z = -30; the expected positions and keys below rest on that. A deliberate
 * change to the table's content therefore needs a matching change here.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests;

/// <summary>The shipped zoo table: it validates, its content is what the game needs, its land holds together.</summary>
public sealed class ZooTableTests : EngineTest
{
    [Fact]
    public void The_shipped_table_validates()
    {
        ZooLayout layout = ZooTable.CreateValidated();
        Assert.NotEmpty(layout._pTiles);
    }

    [Fact]
    public void Six_pens_of_three_to_five_animals_with_the_zebras_first_and_every_pen_earning_once_open()
    {
        ZooLayout layout = ZooTable.Create();
        Assert.Equal(6, layout._pPens.Length);
        // Species names must differ because pens are looked up by them: with two alike, a change
        // meant for one pen would reach both.
        Assert.Equal(6, layout._pPens.Select(p => p._pSpecies._pName).Distinct().Count());
        PenEntry zebra = layout._pPens[0];
        Assert.Equal("Zebra", zebra._pSpecies._pName);
        Assert.Equal(ZooTable.ZEBRA_PEN, zebra._pTileId);
        Assert.Equal(ZooTable.ZEBRA_PEN_FOLLOWERS, zebra._pChildTileIds);
        Assert.Equal(ZooTable.ZEBRA_PEN_UPGRADE, zebra._pUpgradeZone._pId);
        Assert.Equal(1, zebra._pStartLevel);
        foreach (PenEntry pen in layout._pPens)
        {
            Assert.InRange(pen._pAnimals.Length, 3, 5);
            // Closed until its tile is bought, then one animal already there to watch and clean after.
            Assert.Equal(1, pen._pStartLevel);
            TileEntry tile = ZooTable.FindTile(layout, pen._pTileId)!;
            // A tile is open from the start only when it costs nothing and has no master, so
            // either a price or a master is enough to keep the pen closed.
            Assert.True(tile._pCost > 0 || tile._pHasMaster, pen._pName + " is open from the start");
        }
        Assert.Equal(3, layout._pCleaners.Length);
        Assert.Equal(4, layout._pCameras.Length);
        Assert.Equal(ZooTable.ZOO_ENTRANCE, layout._pVisitors._pSpawnerTileId);
        Assert.DoesNotContain(layout._pTiles, t => t._pId == ZooTable.NULL_ID);
    }

    [Fact]
    public void About_seven_by_seven_tiles_with_water_and_a_bridge_all_joined_to_the_start()
    {
        ZooLayout layout = ZooTable.Create();
        // Both ends of the grid belong to it, hence the + 1: columns -3 to 3 give 3 - (-3) + 1 =
        // 7.
        Assert.Equal(7, layout._pGridMax._pX - layout._pGridMin._pX + 1);
        Assert.Equal(7, layout._pGridMax._pZ - layout._pGridMin._pZ + 1);
        Assert.InRange(layout._pTiles.Length, 40, 49);
        // Land and water together fill the 7 × 7 grid. With at least 40 tiles, that leaves at most
        // 9 cells of water.
        Assert.Equal(49, layout._pTiles.Length + layout._pWaterCells.Length);
        Assert.Contains(layout._pTiles, t => t._pIsBridge);
        Assert.Contains(layout._pTiles, t => t._pGround == TileEntry.EGround.PATH);

        // Walk the grid from the start tiles through north/east/south/west neighbours.
        var cells = layout._pTiles.Select(ZooTable.CellOf).ToHashSet();
        // The walk begins on the tiles that are open from the start: free and without a master.
        // Prices and masters play no part after that; only neighbouring cells count.
        var reached = layout._pTiles.Where(t => t._pCost == 0 && !t._pHasMaster).Select(ZooTable.CellOf).ToHashSet();
        Assert.NotEmpty(reached);
        var frontier = new Queue<GridCell>(reached);
        while (frontier.Count > 0)
        {
            GridCell c = frontier.Dequeue();
            foreach (GridCell n in new GridCell[] { new(c._pX, c._pZ + 1), new(c._pX + 1, c._pZ), new(c._pX, c._pZ - 1), new(c._pX - 1, c._pZ) })
            {
                // Add returns false for a cell already reached, so a cell is queued at most once
                // and the walk ends even though neighbours point back at each other.
                if (cells.Contains(n) && reached.Add(n)) frontier.Enqueue(n);
            }
        }
        // Hash sets promise no order, so both sides are sorted by x and then z before they are
        // compared as sequences. A tile cut off by water shows up as missing from the second.
        Assert.Equal(cells.OrderBy(c => c._pX).ThenBy(c => c._pZ), reached.OrderBy(c => c._pX).ThenBy(c => c._pZ));

        // The north bank is only reached over a bridge.
        var withoutBridges = layout with { _pTiles = layout._pTiles.Where(t => !t._pIsBridge).ToArray() };
        // Taking the bridge tiles away leaves their cells empty, and the validator has to notice
        // that the land beyond is cut off.
        ZooTableException e = Assert.Throws<ZooTableException>(() => ZooTableValidator.Validate(withoutBridges));
        Assert.Contains("never be reached", e.Message);
    }

    [Fact]
    public void Keeper_starts_on_a_free_tile_and_the_tutorial_tiles_open_one_beside_the_other()
    {
        ZooLayout layout = ZooTable.Create();
        TileEntry start = ZooTable.TileAt(layout, new GridCell(0, -2))!;
        Assert.Equal(0, start._pCost);
        Assert.False(start._pHasMaster);
        // Cell (0, -2) is centred on (0, 0, -30), so the keeper stands 3 units south of the middle
        // of that free tile.
        Assert.Equal(new Vector3(0f, 0f, -33f), layout._pKeeperStart);
        Assert.Contains(layout._pTiles, t => t._pMasterId == ZooTable.FTUE_TILE_1);
        Assert.Contains(layout._pTiles, t => t._pMasterId == ZooTable.ZOO_ENTRANCE);
        // The table records this link twice: the pen lists its followers, and each follower names
        // the pen as its master. Both sides have to change together.
        Assert.All(ZooTable.ZEBRA_PEN_FOLLOWERS, id => Assert.Equal(ZooTable.ZEBRA_PEN, ZooTable.FindTile(layout, id)!._pMasterId));
    }

    [Fact]
    public void Save_keys_follow_the_stores_formats_and_are_all_distinct()
    {
        ZooLayout layout = ZooTable.Create();
        // A loose tile with an empty id shows that the key comes from the position alone: cell
        // (-1, 2) gives x = -15 and z = 30, written one after the other with no separator.
        Assert.Equal("t_-1530", ZooTable.TileSaveKey(new TileEntry(-1, 2, "", 1, "", false, TileEntry.EGround.GRASS, Array.Empty<DecorationEntry>())));
        Assert.Equal("t_15-30", ZooTable.TileSaveKey(ZooTable.TileAt(layout, new GridCell(1, -2))!));
        CleanerEntry rosa = layout._pCleaners[0];
        Assert.Equal(new Vector3(10.5f, 0f, -25f), ZooTable.CleanerWorldPosition(rosa));
        // Only x and z go into the key, x first; the height is left out.
        Assert.Equal("10.5-25", ZooTable.CleanerSaveKey(rosa));
        PenEntry zebra = layout._pPens[0];
        // Tile (15, 0) + enclosure offset (7.5, −7.5) + the animal's (−4, −4).
        Assert.Equal(new Vector3(18.5f, 0f, -11.5f), ZooTable.AnimalWorldPosition(layout, zebra, zebra._pAnimals[0]));
        Assert.Equal("18.5-11.5u", ZooTable.AnimalSaveKey(layout, zebra, zebra._pAnimals[0]));

        // Gathers the keys of all kinds in one list, so that a clash between kinds is caught as
        // well, such as a cleaner's key equal to a fixed one.
        var keys = new List<string>(ZooTable.FIXED_SAVE_KEYS);
        foreach (TileEntry t in layout._pTiles)
        {
            keys.Add(ZooTable.TileSaveKey(t) + ZooTable.TILE_UNLOCKED_SUFFIX);
            keys.Add(ZooTable.TileSaveKey(t) + ZooTable.TILE_COST_SUFFIX);
        }
        foreach (PenEntry pen in layout._pPens)
        {
            keys.AddRange(pen._pAnimals.Select(a => ZooTable.AnimalSaveKey(layout, pen, a)));
        }
        keys.AddRange(layout._pCleaners.Select(ZooTable.CleanerSaveKey));
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void An_animal_built_under_its_pen_reads_the_key_the_table_gives_it_before_and_after_the_tile_snaps()
    {
        ZooLayout layout = ZooTable.Create();
        foreach (PenEntry pen in layout._pPens)
        {
            var penObject = new SceneObject(pen._pName);
            // Rebuilds the pen as scene objects, so the world position comes from the transform
            // hierarchy instead of the table's own sum. The two must agree, or an animal would
            // look for its saved state under another key.
            penObject._pTransform._pLocalPosition = ZooTable.PenPosition(layout, pen);
            for (int i = 0; i < pen._pAnimals.Length; i++)
            {
                AnimalEntry a = pen._pAnimals[i];
                var animal = new SceneObject("Animal " + i, penObject._pTransform);
                animal._pTransform._pLocalPosition = ZooTable.AnimalLocalPosition(pen, a);
                // Vector3 equality has no tolerance: the table's sum and the transform's result
                // must match to the last bit.
                Assert.Equal(ZooTable.AnimalWorldPosition(layout, pen, a), animal._pTransform._pPosition);
                Assert.Equal(ZooTable.AnimalSaveKey(layout, pen, a), ZooTable.PositionSaveKey(animal._pTransform._pPosition) + "u");
            }
            // The tile's snap moves the pen a hair; the keys made after it are the same.
            Vector3 p = penObject._pTransform._pPosition;
            penObject._pTransform._pPosition = new Vector3(ZooTable.SnapToGrid(p.X), 0f, ZooTable.SnapToGrid(p.Z));
            for (int i = 0; i < pen._pAnimals.Length; i++)
            {
                // Children are read by index, which relies on the animals having been created
                // under the pen in the table's order. Their local positions stay put, so they move
                // with the snapped pen.
                Vector3 world = penObject._pTransform._pChildren[i]._pPosition;
                Assert.Equal(ZooTable.AnimalSaveKey(layout, pen, pen._pAnimals[i]), ZooTable.PositionSaveKey(world) + "u");
            }
        }
    }
}
