/*
 * Feeds the validator one broken zoo after another and checks that it stops with the right error.
 * Each entry of CASES takes the table from ZooTable.Create, returns a copy with something wrong in
 * it, and states which entry should be blamed and for what. CaseNames hands the dictionary's keys
 * to the theory, which looks the case up again, breaks a newly created table and compares the
 * exception. The With helpers at the end make the changed copies. A new validator rule is covered
 * by adding one dictionary entry.
 */
using System.Numerics;

namespace Tilezoo.Zoo.Tests;

/// <summary>Broken tables stop at start with one error that names the entry at fault.</summary>
public sealed class ZooTableValidatorTests
{
    /// <summary>
    /// One way to break the table. _pEntry must equal the exception's entry in full, ids and quotes
    /// included, while _pProblem need only occur somewhere in the message, so it should be a phrase
    /// that no other rule uses.
    /// </summary>
    private sealed record Case(Func<ZooLayout, ZooLayout> _pBreak, string _pEntry, string _pProblem);

    /// <summary>
    /// The validator throws at the first problem it meets, so a break must not trip some other rule
    /// earlier. Many values sit close to a limit or are worked out from the 15-unit grid. An
    /// upgrade price of 76 is one more than the 25 + 50 coins at hand. The ring joins two tiles:
    /// the zebra pen at (1,0) gets FTUE_TILE_1 as master, and FTUE_TILE_1 gets the zebra pen.
    /// Rosa's z of 23.5 is tile 2 × 15 = 30 less 6.5, and Milo's x of 12 is 15 less 3.
    /// </summary>
    private static readonly Dictionary<string, Case> CASES = new()
    {
        ["unknown master id"] = new(
            l => WithTile(l, 0, 0, t => t with { _pMasterId = "FTUE_TILE_9" }),
            "Tile (0,0)", "master id \"FTUE_TILE_9\" names no tile"),
        ["masters in a ring"] = new(
            l => WithTile(WithTile(l, 1, 0, t => t with { _pMasterId = ZooTable.FTUE_TILE_1 }), 0, -1, t => t with { _pMasterId = ZooTable.ZEBRA_PEN }),
            "Tile (0,-1) \"FTUE_TILE_1\"", "lead back round"),
        ["pen without animals"] = new(
            l => WithPen(l, "Penguin", p => p with { _pAnimals = Array.Empty<AnimalEntry>() }),
            "Pen \"Penguin\"", "has no animals"),
        ["tile off the grid"] = new(
            l => l with { _pTiles = l._pTiles.Append(Grass(4, 0)).ToArray() },
            "Tile (4,0)", "off the grid"),
        ["two tiles on one cell"] = new(
            l => l with { _pTiles = l._pTiles.Append(Grass(3, 3)).ToArray() },
            "Tile (3,3)", "save key \"t_4545_iul\""),
        ["an animal on the water"] = new(
            l => WithPen(l, "Panda", p => p with { _pAnimals = p._pAnimals.Select((a, i) => i == 1 ? a with { _pPosition = p._pWater._pPosition } : a).ToArray() }),
            "Pen \"Panda\" animal 2", "stands on or against the water"),
        ["two animals on one spot"] = new(
            l => WithPen(l, "Lion", p => p with { _pAnimals = p._pAnimals.Select((a, i) => i == 1 ? p._pAnimals[0] with { _pYaw = 10f } : a).ToArray() }),
            "Pen \"Lion\" animal 2", "is also the key of Pen \"Lion\" animal 1"),
        // x = 1, z = 23.5 and x = 12, z = 3.5 both read "123.5".
        ["two positions that read alike"] = new(
            l => l with
            {
                _pCleaners = new[]
                {
                    l._pCleaners[0] with { _pTile = new GridCell(0, 2), _pPosition = new Vector2(1f, -6.5f), _pTrashCanOffset = new Vector2(1.5f, 0f) },
                    l._pCleaners[1] with { _pTile = new GridCell(1, 0), _pPosition = new Vector2(-3f, 3.5f), _pTrashCanOffset = new Vector2(-1.5f, 0f) },
                },
            },
            "Cleaner \"Milo\"", "save key \"123.5\" is also the key of Cleaner \"Rosa\""),
        ["a key the tile snap would change"] = new(
            l => WithCleaner(l, "Rosa", c => c with { _pPosition = new Vector2(-6f, 0f) }),
            "Cleaner \"Rosa\"", "changes if his tile snaps"),
        ["animal off the quarter grid"] = new(
            l => WithPen(l, "Panda", p => p with { _pAnimals = p._pAnimals.Select((a, i) => i == 2 ? a with { _pPosition = new Vector2(-2.5f, -1.1f) } : a).ToArray() }),
            "Pen \"Panda\" animal 3", "quarter units"),
        ["duplicate id"] = new(
            l => WithTile(l, 2, -3, t => t with { _pId = ZooTable.FTUE_TILE_1 }),
            "Tile (2,-3) \"FTUE_TILE_1\"", "same id as Tile (0,-1)"),
        ["id NULL"] = new(
            l => WithTile(l, 3, 3, t => t with { _pId = ZooTable.NULL_ID }),
            "Tile (3,3) \"NULL\"", "\"NULL\""),
        ["pen on no tile"] = new(
            l => WithPen(l, "Giraffe", p => p with { _pTileId = "GIRAFE_PEN" }),
            "Pen \"Giraffe\"", "stands on no tile"),
        ["cleaner over the water"] = new(
            l => WithCleaner(l, "Ada", c => c with { _pTile = new GridCell(0, 1) }),
            "Cleaner \"Ada\"", "off the land"),
        ["cleaner inside a fence"] = new(
            l => WithCleaner(l, "Rosa", c => c with { _pTile = new GridCell(1, 0), _pPosition = new Vector2(5f, -5f) }),
            "Cleaner \"Rosa\"", "off the land"),
        ["pen starting with nothing unlocked"] = new(
            l => WithPen(l, "Panda", p => p with { _pStartLevel = 0 }),
            "Pen \"Panda\"", "start level"),
        ["one upgrade cost short"] = new(
            l => WithPen(l, "Elephant", p => p with { _pUpgradeCosts = p._pUpgradeCosts[..^1] }),
            "Pen \"Elephant\"", "one upgrade cost per animal"),
        ["bin facing the fence"] = new(
            l => WithPen(l, "Zebra", p => p with { _pBin = p._pBin with { _pYaw = 270f } }),
            "Pen \"Zebra\" bin", "faces the fence"),
        ["tutorial pen past its first upgrade"] = new(
            l => WithPen(l, "Zebra", p => p with { _pStartLevel = 2 }),
            "Pen \"Zebra\"", "level 1"),
        ["tutorial master without followers"] = new(
            l => l with { _pTiles = l._pTiles.Select(t => t._pMasterId == ZooTable.FTUE_TILE_1 ? t with { _pMasterId = "" } : t).ToArray() },
            "Tile (0,-1) \"FTUE_TILE_1\"", "master of further tiles"),
        ["start coins short of the tutorial"] = new(
            l => l with { _pStartCoins = 74 },
            "Start coins", "do not pay for the tutorial"),
        ["first upgrade out of reach"] = new(
            l => WithPen(l, "Zebra", p => p with { _pUpgradeCosts = new[] { 0, 76, 250, 550, 900 } }),
            "Pen \"Zebra\"", "costs more than the tutorial leaves (25 + cleaning 50)"),
        ["camera missing"] = new(
            l => l with { _pCameras = l._pCameras.Where(c => c._pKind != CameraEntry.EKind.ZEBRA).ToArray() },
            "Camera ZEBRA", "found 0"),
        ["tree on the keeper's start"] = new(
            l => WithTile(l, 0, -2, t => t with { _pDecorations = new[] { new DecorationEntry(DecorationEntry.EKind.TREE, new Vector2(0f, -3f), 1f) } }),
            "Tile (0,-2) TREE at <0, -3>", "in the way"),
    };

    /// <summary>
    /// Only the names go to the theory: plain strings let the runner list and run each case by
    /// itself, which a record holding a delegate would not.
    /// </summary>
    public static TheoryData<string> CaseNames => new(CASES.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_broken_table_fails_with_one_error_naming_the_entry(string caseName)
    {
        Case c = CASES[caseName];
        ZooLayout broken = c._pBreak(ZooTable.Create());
        // Throws accepts exactly this exception type, so a null reference or an index error
        // escaping from the validator fails the case instead of passing as a rejected table.
        ZooTableException e = Assert.Throws<ZooTableException>(() => ZooTableValidator.Validate(broken));
        Assert.Equal(c._pEntry, e._pEntry);
        // The message has to repeat the entry after the log tag, since someone reading only the
        // log sees no _pEntry.
        Assert.StartsWith("[ZooTable] " + c._pEntry + ": ", e.Message);
        Assert.Contains(c._pProblem, e.Message);
    }

    /// <summary>
    /// A plain tile for 100 coins with no id, master or decorations, so that its cell is the only
    /// thing wrong with it. The grid ends at 3, which puts (4,0) outside; (3,3) is already taken,
    /// and its key starts with t_4545 because 3 × 15 = 45.
    /// </summary>
    private static TileEntry Grass(int x, int z) => new(x, z, "", 100, "", false, TileEntry.EGround.GRASS, Array.Empty<DecorationEntry>());

    private static ZooLayout WithTile(ZooLayout l, int x, int z, Func<TileEntry, TileEntry> change)
    {
        // Guards the case itself: if the table no longer had this tile, the copy below would come
        // out unbroken and the test would fail with a puzzling "no exception thrown".
        Assert.Contains(l._pTiles, t => t._pGridX == x && t._pGridZ == z);
        // Replaces the array instead of writing into it, because a record copy made by "with"
        // shares its arrays with the layout it came from.
        return l with { _pTiles = l._pTiles.Select(t => t._pGridX == x && t._pGridZ == z ? change(t) : t).ToArray() };
    }

    private static ZooLayout WithPen(ZooLayout l, string species, Func<PenEntry, PenEntry> change)
    {
        Assert.Contains(l._pPens, p => p._pSpecies._pName == species);
        // Pens are matched by species name and keep their place in the array; the others are
        // passed on as they are.
        return l with { _pPens = l._pPens.Select(p => p._pSpecies._pName == species ? change(p) : p).ToArray() };
    }

    private static ZooLayout WithCleaner(ZooLayout l, string name, Func<CleanerEntry, CleanerEntry> change)
    {
        Assert.Contains(l._pCleaners, c => c._pName == name);
        // Gives the change only the cleaner with this name, so a case that must alter two at once
        // builds the array itself.
        return l with { _pCleaners = l._pCleaners.Select(c => c._pName == name ? change(c) : c).ToArray() };
    }
}
