using System.Numerics;
using PondraEngine.SaveData;
using static DecorationEntry.EKind;
using static GateEntry.ESide;
using static TileEntry.EGround;

/// <summary>
/// The zoo's content in one place: the land, its prices, the pens and their economy, the cleaners,
/// the visitors, the cameras and the start of a new game. Tune the game here; the logic reads it
/// through the scene builder.
///
/// Also the one definition of where things end up in the world and which save keys they get, so
/// the builder (which places them) and the validator (which checks the keys are distinct) agree.
/// Every position in the table is on a quarter-unit grid: sums of such floats are exact, so a world
/// position (and the save key made from it) does not depend on the order the builder adds offsets.
/// </summary>
public static class ZooTable
{
    public const string LOG_TAG = "[ZooTable] ";

    /// <summary>Grid pitch of the land, world units.</summary>
    public const int CHUNK_SIZE = 15;

    public const float TILE_HALF = CHUNK_SIZE / 2f;

    // Ids the tutorial looks up.
    public const string FTUE_TILE_1 = "FTUE_TILE_1";
    public const string ZEBRA_PEN = "ZEBRA_PEN";
    public const string ZEBRA_PEN_1 = "ZEBRA_PEN_1";
    public const string ZEBRA_PEN_2 = "ZEBRA_PEN_2";
    public const string ZEBRA_PEN_3 = "ZEBRA_PEN_3";
    public const string ZOO_ENTRANCE = "ZOO_ENTRANCE";
    public const string ZEBRA_PEN_UPGRADE = "ZEBRA_PEN_UPGRADE";

    /// <summary>The tutorial passes this where no tile or zone may match, so nothing may carry it.</summary>
    public const string NULL_ID = "NULL";

    /// <summary>The tiles the tutorial has the player buy, in its order.</summary>
    public static readonly string[] TUTORIAL_TILE_ORDER = { FTUE_TILE_1, ZEBRA_PEN, ZOO_ENTRANCE };

    /// <summary>The zebra pen's follower tiles that the tutorial forces open.</summary>
    public static readonly string[] ZEBRA_PEN_FOLLOWERS = { ZEBRA_PEN_1, ZEBRA_PEN_2, ZEBRA_PEN_3 };

    // Save keys of the zoo that are not made from positions; nothing built from a position may equal them.
    public static readonly string[] FIXED_SAVE_KEYS = { "sk_c", "sk_ppx", "sk_ppy", "sk_ppz", "fc_stage" };

    public const string TILE_UNLOCKED_SUFFIX = "_iul";
    public const string TILE_COST_SUFFIX = "_cc";
    public const string ANIMAL_UNLOCKED_SUFFIX = "u";

    // ---- Where things go -------------------------------------------------------------------

    public static Vector3 CellWorldPosition(GridCell cell) => new(cell._pX * CHUNK_SIZE, 0f, cell._pZ * CHUNK_SIZE);

    public static Vector3 TileWorldPosition(TileEntry tile) => CellWorldPosition(new GridCell(tile._pGridX, tile._pGridZ));

    public static GridCell CellOf(TileEntry tile) => new(tile._pGridX, tile._pGridZ);

    /// <summary>
    /// A point of a pen (given from the enclosure centre) as a local position under the pen's
    /// object, which stands unrotated and unscaled at its tile's position.
    /// </summary>
    public static Vector3 PenLocalPoint(PenEntry pen, Vector2 fromCentre) =>
        new(pen._pOffset.X + fromCentre.X, 0f, pen._pOffset.Y + fromCentre.Y);

    public static Vector3 PenWorldPoint(ZooLayout layout, PenEntry pen, Vector2 fromCentre) =>
        PenPosition(layout, pen) + PenLocalPoint(pen, fromCentre);

    /// <summary>The pen's own position: its tile's.</summary>
    public static Vector3 PenPosition(ZooLayout layout, PenEntry pen) => TileWorldPosition(RequireTile(layout, pen._pTileId));

    public static Vector3 EnclosureCentre(ZooLayout layout, PenEntry pen) => PenWorldPoint(layout, pen, Vector2.Zero);

    public static Vector3 AnimalLocalPosition(PenEntry pen, AnimalEntry animal) => PenLocalPoint(pen, animal._pPosition);

    public static Vector3 AnimalWorldPosition(ZooLayout layout, PenEntry pen, AnimalEntry animal) =>
        PenPosition(layout, pen) + AnimalLocalPosition(pen, animal);

    /// <summary>Whether the animal is unlocked in a new game: the first <c>_pStartLevel</c> animals are.</summary>
    public static bool IsAnimalUnlockedAtStart(PenEntry pen, int animalIndex) => animalIndex < pen._pStartLevel;

    /// <summary>The gate in the middle of its opening in the fence, from the enclosure centre.</summary>
    public static Vector2 GatePoint(PenEntry pen)
    {
        float half = pen._pSize / 2f;
        GateEntry gate = pen._pGate;
        return gate._pSide switch
        {
            NORTH => new Vector2(gate._pAlong, half),
            EAST => new Vector2(half, gate._pAlong),
            SOUTH => new Vector2(gate._pAlong, -half),
            _ => new Vector2(-half, gate._pAlong),
        };
    }

    /// <summary>Ground direction of a yaw (degrees from +z toward +x), x → world x, y → world z.</summary>
    public static Vector2 YawForward(float yawDegrees)
    {
        float r = yawDegrees * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Where a cleaner stands to empty his bag: two units in front of the bin.</summary>
    public static Vector2 BinStandPoint(PenEntry pen) => pen._pBin._pPosition + (2f * YawForward(pen._pBin._pYaw));

    public static Vector3 CleanerWorldPosition(CleanerEntry cleaner) =>
        CellWorldPosition(cleaner._pTile) + new Vector3(cleaner._pPosition.X, 0f, cleaner._pPosition.Y);

    public static Vector3 SpawnerWorldPosition(ZooLayout layout) =>
        TileWorldPosition(RequireTile(layout, layout._pVisitors._pSpawnerTileId))
        + new Vector3(layout._pVisitors._pSpawnerPosition.X, 0f, layout._pVisitors._pSpawnerPosition.Y);

    // ---- Save keys ----------------------------------------------------------------------------

    /// <summary>"t_" and the tile's world x and z as whole numbers: t_15-30.</summary>
    public static string TileSaveKey(TileEntry tile) =>
        "t_" + SaveDataText.FromInt(tile._pGridX * CHUNK_SIZE) + SaveDataText.FromInt(tile._pGridZ * CHUNK_SIZE);

    /// <summary>World x then z, each in the save store's float text, no separator.</summary>
    public static string PositionSaveKey(Vector3 world) => SaveDataText.FromFloat(world.X) + SaveDataText.FromFloat(world.Z);

    public static string AnimalSaveKey(ZooLayout layout, PenEntry pen, AnimalEntry animal) =>
        PositionSaveKey(AnimalWorldPosition(layout, pen, animal)) + ANIMAL_UNLOCKED_SUFFIX;

    public static string CleanerSaveKey(CleanerEntry cleaner) => PositionSaveKey(CleanerWorldPosition(cleaner));

    /// <summary>
    /// The tile's own snap of a coordinate (multiply by 1/15 in single precision, round half to even,
    /// divide again). It lands a hair off the multiple of 15, and whatever stands under the tile moves
    /// with it, so a key read before the snap and one written after it may differ.
    /// </summary>
    public static float SnapToGrid(float coordinate)
    {
        const float INVERSE = 0.06666667f;
        return MathF.Round(coordinate * INVERSE, MidpointRounding.ToEven) / INVERSE;
    }

    // ---- Look-ups ---------------------------------------------------------------------------

    public static TileEntry? FindTile(ZooLayout layout, string id)
    {
        if (id.Length == 0) return null;
        foreach (TileEntry t in layout._pTiles)
        {
            if (t._pId == id) return t;
        }
        return null;
    }

    public static TileEntry? TileAt(ZooLayout layout, GridCell cell)
    {
        foreach (TileEntry t in layout._pTiles)
        {
            if (t._pGridX == cell._pX && t._pGridZ == cell._pZ) return t;
        }
        return null;
    }

    public static PenEntry? PenOnTile(ZooLayout layout, string tileId)
    {
        foreach (PenEntry p in layout._pPens)
        {
            if (p._pTileId == tileId) return p;
        }
        return null;
    }

    public static CameraEntry? FindCamera(ZooLayout layout, CameraEntry.EKind kind)
    {
        foreach (CameraEntry c in layout._pCameras)
        {
            if (c._pKind == kind) return c;
        }
        return null;
    }

    private static TileEntry RequireTile(ZooLayout layout, string id) =>
        FindTile(layout, id) ?? throw new ZooTableException("Tile \"" + id + "\"", "no tile has this id");

    /// <summary>The shipped zoo, checked: a broken table stops here with one error naming the entry.</summary>
    public static ZooLayout CreateValidated()
    {
        ZooLayout layout = Create();
        ZooTableValidator.Validate(layout);
        return layout;
    }

    // ---- The zoo ----------------------------------------------------------------------------

    /// <summary>
    /// The shipped zoo, a 7 × 7 grid (cells −3..3) with a river across row z = 1 and two bridges.
    /// North is +z. The keeper starts on the plaza at (0,−2); the tutorial buys the tile north of it,
    /// then the zebra pen east of that, then the entrance south of the start.
    /// </summary>
    ///
    /// <code>
    ///  z\x  -3        -2        -1        0         1         2         3
    ///   3   grass     LION      grass     path      grass     PANDA     grass
    ///   2   grass     path      path      path      path      path      grass
    ///   1   ~water~   ~water~   BRIDGE    ~water~   ~water~   ~water~   BRIDGE
    ///   0   GIRAFFE   path      path      (ftue)    ZEBRA     zebra 1   grass
    ///  -1   grass     grass     (ftue)    FTUE_1    zebra 2   zebra 3   ELEPHANT
    ///  -2   PENGUIN   path      path      START     path      path      grass
    ///  -3   grass     grass     (gate)    ENTRANCE  (gate)    grass     grass
    /// </code>
    public static ZooLayout Create()
    {
        TileEntry[] tiles =
        {
            // Row z = 3: the far north, across the river. It and the promenade are the last land bought, so they
            // are priced to come within a few minutes of each other, not to stretch the end of the game.
            Grass(-3, 3, 700, GROVE),
            Grass(-2, 3, 750, PenCorners(), "LION_PEN"),
            Grass(-1, 3, 650, MEADOW),
            Path(0, 3, 500, PATH_EDGE),
            Grass(1, 3, 650, ROCKS),
            Grass(2, 3, 950, PenCorners(), "PANDA_PEN"),
            Grass(3, 3, 700, GROVE),

            // Row z = 2: the northern promenade.
            Grass(-3, 2, 500, MEADOW),
            Path(-2, 2, 500, PATH_EDGE),
            Path(-1, 2, 450, PATH_EDGE),
            Path(0, 2, 420, PATH_EDGE),
            Path(1, 2, 450, PATH_EDGE),
            Path(2, 2, 500, PATH_EDGE),
            Grass(3, 2, 500, ROCKS),

            // Row z = 1: the river; only the bridges are land.
            Bridge(-1, 1, 380),
            Bridge(3, 1, 500),

            // Row z = 0.
            Grass(-3, 0, 480, PenCorners(), "GIRAFFE_PEN"),
            Path(-2, 0, 330, PATH_EDGE),
            Path(-1, 0, 230, PATH_EDGE),
            Path(0, 0, 0, PATH_EDGE, master: FTUE_TILE_1),
            Grass(1, 0, 25, ZebraCorner(-1, 1), ZEBRA_PEN),
            Grass(2, 0, 0, ZebraCorner(1, 1), ZEBRA_PEN_1, master: ZEBRA_PEN),
            Grass(3, 0, 420, MEADOW),

            // Row z = −1.
            Grass(-3, -1, 330, ROCKS),
            Grass(-2, -1, 200, GROVE),
            Path(-1, -1, 0, PATH_EDGE, master: FTUE_TILE_1),
            Path(0, -1, 10, PATH_EDGE, FTUE_TILE_1),
            Grass(1, -1, 0, ZebraCorner(-1, -1), ZEBRA_PEN_2, master: ZEBRA_PEN),
            Grass(2, -1, 0, ZebraCorner(1, -1), ZEBRA_PEN_3, master: ZEBRA_PEN),
            Grass(3, -1, 380, PenCorners(), "ELEPHANT_PEN"),

            // Row z = −2: the start plaza and the first walks.
            Grass(-3, -2, 260, PenCorners(), "PENGUIN_PEN"),
            Path(-2, -2, 110, PATH_EDGE),
            Path(-1, -2, 60, PATH_EDGE),
            Path(0, -2, 0, PATH_EDGE),
            Path(1, -2, 60, PATH_EDGE),
            Path(2, -2, 110, PATH_EDGE),
            Grass(3, -2, 180, MEADOW),

            // Row z = −3: the entrance and its gatehouses.
            Grass(-3, -3, 300, GROVE),
            Grass(-2, -3, 180, MEADOW),
            Tile(-1, -3, ENTRANCE, 0, GATEHOUSE, master: ZOO_ENTRANCE),
            Tile(0, -3, ENTRANCE, 40, NONE, ZOO_ENTRANCE),
            Tile(1, -3, ENTRANCE, 0, GATEHOUSE, master: ZOO_ENTRANCE),
            Grass(2, -3, 180, ROCKS),
            Grass(3, -3, 300, GROVE),
        };

        GridCell[] water =
        {
            new(-3, 1), new(-2, 1), new(0, 1), new(1, 1), new(2, 1),
        };

        // A dropping is a few poop (two to four), so a pen needs a bin trip or two a round, not one per animal;
        // the cleaning rewards carry most of the income, the visitors the rest.
        PenEntry[] pens =
        {
            // The tutorial's pen: four tiles, the biggest enclosure, cheap first steps.
            new(
                new SpeciesEntry("Zebra", _pPoopTime: 30f, _pNumPoops: 3, _pMoveSpeed: 2.5f, _pStoppingDistance: 0.5f, _pModelScale: 1f),
                ZEBRA_PEN,
                ZEBRA_PEN_FOLLOWERS,
                _pOffset: new Vector2(7.5f, -7.5f),
                _pSize: 18f,
                _pStartLevel: 1,
                _pUpgradeCosts: new[] { 0, 60, 250, 550, 900 },
                _pVisitorRewards: new[] { 5, 9, 13, 17, 22 },
                _pCoinsForCleaning: 50,
                _pAnimals: new AnimalEntry[]
                {
                    new(new Vector2(-4f, -4f), 45f),
                    new(new Vector2(3f, -5f), 300f),
                    new(new Vector2(-5f, 3f), 120f),
                    new(new Vector2(5f, 0.5f), 200f),
                    new(new Vector2(0f, 0f), 90f),
                },
                new GateEntry(WEST, 0f, 90f, 4f),
                new BinEntry(new Vector2(-7f, -3f), 90f),
                new WaterEntry(new Vector2(4f, 4f), new Vector2(5f, 3f)),
                new UpgradeZoneEntry(ZEBRA_PEN_UPGRADE, new Vector2(-12f, 4f), 3f),
                new[] { new Vector2(-12f, -5f), new Vector2(0f, 12f), new Vector2(12f, 0f), new Vector2(0f, -12f) }),

            SinglePen(
                new SpeciesEntry("Penguin", 25f, 2, 2f, 0.4f, 0.6f),
                "PENGUIN_PEN", EAST,
                costs: new[] { 0, 220, 450, 700, 950 },
                rewards: new[] { 7, 11, 15, 20, 25 },
                cleaning: 50,
                new AnimalEntry[]
                {
                    new(new Vector2(0.5f, -2.5f), 90f),
                    new(new Vector2(-1f, 1f), 180f),
                    new(new Vector2(0.5f, 3f), 270f),
                    new(new Vector2(2f, 0f), 0f),
                    new(new Vector2(-3f, 0f), 135f),
                }),

            SinglePen(
                new SpeciesEntry("Elephant", 45f, 4, 2f, 0.8f, 1.6f),
                "ELEPHANT_PEN", SOUTH,
                costs: new[] { 0, 600, 1000 },
                rewards: new[] { 14, 22, 33 },
                cleaning: 110,
                new AnimalEntry[]
                {
                    new(new Vector2(-2f, 2f), 150f),
                    new(new Vector2(2.5f, -0.5f), 210f),
                    new(new Vector2(-2.5f, -1.5f), 60f),
                }),

            SinglePen(
                new SpeciesEntry("Giraffe", 35f, 3, 2.5f, 0.6f, 1.4f),
                "GIRAFFE_PEN", EAST,
                costs: new[] { 0, 500, 800, 1200 },
                rewards: new[] { 11, 17, 24, 32 },
                cleaning: 90,
                new AnimalEntry[]
                {
                    new(new Vector2(0.5f, -2.5f), 100f),
                    new(new Vector2(0f, 1f), 200f),
                    new(new Vector2(-2.5f, -1.5f), 30f),
                    new(new Vector2(1.5f, 3f), 250f),
                }),

            SinglePen(
                new SpeciesEntry("Lion", 40f, 3, 3f, 0.6f, 1.1f),
                "LION_PEN", SOUTH,
                costs: new[] { 0, 750, 1200, 1700 },
                rewards: new[] { 20, 29, 40, 52 },
                cleaning: 140,
                new AnimalEntry[]
                {
                    new(new Vector2(-2.5f, 2.5f), 160f),
                    new(new Vector2(0f, 2.5f), 220f),
                    new(new Vector2(3f, 0.5f), 270f),
                    new(new Vector2(-1.5f, 0f), 90f),
                }),

            SinglePen(
                new SpeciesEntry("Panda", 40f, 3, 1.5f, 0.5f, 1.2f),
                "PANDA_PEN", SOUTH,
                costs: new[] { 0, 1100, 1800 },
                rewards: new[] { 28, 42, 60 },
                cleaning: 175,
                new AnimalEntry[]
                {
                    new(new Vector2(-2f, 2.5f), 135f),
                    new(new Vector2(1f, -0.5f), 225f),
                    new(new Vector2(-2.5f, -1f), 45f),
                }),
        };

        CleanerEntry[] cleaners =
        {
            new("Rosa", new GridCell(1, -2), new Vector2(-4.5f, 5f), 180f, 400, new Vector2(1.5f, 0f), new[] { "Zebra", "Penguin" }),
            new("Milo", new GridCell(-2, 0), new Vector2(3.5f, 4.5f), 180f, 900, new Vector2(-1.5f, 0f), new[] { "Giraffe", "Elephant" }),
            new("Ada", new GridCell(0, 2), new Vector2(4f, -4.5f), 0f, 1400, new Vector2(1.5f, 0f), new[] { "Lion", "Panda" }),
        };

        var visitors = new VisitorEntry(
            ZOO_ENTRANCE,
            _pSpawnerPosition: new Vector2(0f, -4.5f),
            _pNumVisitors: 5,
            _pInterval: 20f,
            _pViewingTime: 4f,
            _pVisitTimeMinMax: new Vector2(30f, 50f),
            _pMoveSpeed: 3.5f,
            _pStoppingDistance: 0.5f,
            _pPoolSize: 16);

        CameraEntry[] cameras =
        {
            new(CameraEntry.EKind.FOLLOW, new Vector3(0f, 38f, -30f), 46f),
            new(CameraEntry.EKind.PEN, new Vector3(0f, 34f, -24f), 45f),
            new(CameraEntry.EKind.VISITOR, new Vector3(-6f, 7f, -9f), 35f),
            new(CameraEntry.EKind.ZEBRA, new Vector3(0f, 26f, -22f), 45f),
        };

        return new ZooLayout(
            _pStartCoins: 100,
            _pGridMin: new GridCell(-3, -3),
            _pGridMax: new GridCell(3, 3),
            tiles,
            water,
            pens,
            cleaners,
            visitors,
            cameras,
            new PenTargetGroupEntry(_pMemberWeight: 1f, _pMemberRadius: 10f, _pFramingMargin: 0.15f),
            _pKeeperStart: new Vector3(0f, 0f, -33f));
    }

    // ---- Building blocks of the table -------------------------------------------------------

    private static TileEntry Tile(int x, int z, TileEntry.EGround ground, int cost, DecorationEntry[] decorations, string id = "", string master = "") =>
        new(x, z, id, cost, master, ground == BRIDGE, ground, decorations);

    private static TileEntry Grass(int x, int z, int cost, DecorationEntry[] decorations, string id = "", string master = "") =>
        Tile(x, z, GRASS, cost, decorations, id, master);

    private static TileEntry Path(int x, int z, int cost, DecorationEntry[] decorations, string id = "", string master = "") =>
        Tile(x, z, PATH, cost, decorations, id, master);

    private static TileEntry Bridge(int x, int z, int cost) => Tile(x, z, BRIDGE, cost, NONE);

    private static readonly DecorationEntry[] NONE = Array.Empty<DecorationEntry>();

    private static readonly DecorationEntry[] GROVE =
    {
        new(TREE, new Vector2(-4.5f, 4f), 1.1f),
        new(TREE, new Vector2(3.5f, -4f), 0.9f),
        new(TREE, new Vector2(5f, 4.5f), 1.2f),
        new(ROCK, new Vector2(-3f, -4.5f), 1f),
        new(FLOWERS, new Vector2(0.5f, 1f), 1f),
    };

    private static readonly DecorationEntry[] MEADOW =
    {
        new(FLOWERS, new Vector2(-3f, 2f), 1f),
        new(FLOWERS, new Vector2(3f, -2f), 1f),
        new(BUSH, new Vector2(4.5f, 4.5f), 1f),
        new(TREE, new Vector2(-5f, -5f), 1f),
    };

    private static readonly DecorationEntry[] ROCKS =
    {
        new(ROCK, new Vector2(-4f, -3f), 1.4f),
        new(ROCK, new Vector2(3.5f, 4f), 1f),
        new(TREE, new Vector2(4.5f, -4.5f), 0.9f),
        new(FLOWERS, new Vector2(-2f, 4f), 1f),
    };

    // Flower beds in the corners, clear of the walkway.
    private static readonly DecorationEntry[] PATH_EDGE =
    {
        new(FLOWERS, new Vector2(-6.25f, -6.25f), 0.8f),
        new(FLOWERS, new Vector2(6.25f, 6.25f), 0.8f),
        new(BUSH, new Vector2(-6.25f, 6.25f), 0.8f),
        new(BUSH, new Vector2(6.25f, -6.25f), 0.8f),
    };

    // Hedges either side of the entrance gate.
    private static readonly DecorationEntry[] GATEHOUSE =
    {
        new(BUSH, new Vector2(-5f, -5.5f), 1.2f),
        new(BUSH, new Vector2(5f, -5.5f), 1.2f),
        new(TREE, new Vector2(0f, -6f), 1f),
    };

    // A single pen's tile keeps its sides free for the gate, the pad and the watchers.
    private static DecorationEntry[] PenCorners() => new DecorationEntry[]
    {
        new(TREE, new Vector2(-6.25f, 6.25f), 0.9f),
        new(TREE, new Vector2(6.25f, -6.25f), 0.9f),
        new(BUSH, new Vector2(6.25f, 6.25f), 0.8f),
        new(FLOWERS, new Vector2(-6.25f, -6.25f), 0.8f),
    };

    // Each tile of the zebra block dresses only its outer corner: trees behind the pen, bushes in front,
    // where a tree would hide the zebras from the camera and stand in the way along the wall to Rosa.
    private static DecorationEntry[] ZebraCorner(int sx, int sz) => new DecorationEntry[]
    {
        sz < 0 ? new(BUSH, new Vector2(sx * 6.25f, sz * 6.25f), 1f) : new(TREE, new Vector2(sx * 6.25f, sz * 6.25f), 1.1f),
    };

    /// <summary>
    /// A one-tile pen of side 9 centred on its tile, laid out around its gate: the bin just inside
    /// the gate facing in, the upgrade pad just outside beside it, water in the far corner and a
    /// watching bench on every side.
    /// </summary>
    private static PenEntry SinglePen(SpeciesEntry species, string tileId, GateEntry.ESide gateSide, int[] costs, int[] rewards, int cleaning, AnimalEntry[] animals)
    {
        // Toward the gate, and along the gate's side of the fence.
        Vector2 g = gateSide switch { NORTH => Vector2.UnitY, EAST => Vector2.UnitX, SOUTH => -Vector2.UnitY, _ => -Vector2.UnitX };
        var t = new Vector2(g.Y, -g.X);
        float inward = gateSide switch { NORTH => 180f, EAST => 270f, SOUTH => 0f, _ => 90f };
        return new PenEntry(
            species,
            tileId,
            Array.Empty<string>(),
            Vector2.Zero,
            9f,
            _pStartLevel: 1,
            costs,
            rewards,
            cleaning,
            animals,
            new GateEntry(gateSide, 0f, 90f, 2.5f),
            new BinEntry((3f * g) + (2.5f * t), inward),
            new WaterEntry((-2.5f * g) - (2.5f * t), new Vector2(2.5f, 1.5f)),
            new UpgradeZoneEntry(tileId + "_UPGRADE", (6f * g) - (3f * t), 2.5f),
            new[] { -6.25f * g, 6.25f * t, -6.25f * t, (6.25f * g) + (3f * t) });
    }
}
