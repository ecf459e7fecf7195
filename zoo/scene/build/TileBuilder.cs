using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// Builds one land tile from its table entry: the tile object on the tile layer with its <see cref="Tile"/>,
/// the unlocked land (ground, decorations, walkable area) that shows once it is bought, the locked
/// dressing (a muted slab, the price plate and label, the navigation blocker), the four edge walls and
/// the eight corner pieces the tile switches between rounded and square.
/// </summary>
public static class TileBuilder
{
    public const string UNLOCKED_NAME = "Unlocked";
    public const string LOCKED_NAME = "Locked";

    /// <summary>Half the tile's side: the land reaches the grid seams, so unlocked neighbours join.</summary>
    public const float HALF = ZooTable.TILE_HALF;

    /// <summary>Side of a corner square, and the radius of the rounded piece that replaces it.</summary>
    public const float CORNER = 1.5f;

    public const float LAND_TOP = 0f;
    public const float LAND_DEPTH = 0.6f;

    /// <summary>Edge walls: tall enough that the keeper cannot step over, thin enough to stand on the seam.</summary>
    public const float WALL_HEIGHT = 3f;
    public const float WALL_THICKNESS = 0.5f;

    public const float PRICE_PLATE_WIDTH = 5f;

    private static readonly Color LOCKED_TOP = new(0.66f, 0.7f, 0.6f);
    private static readonly Color LOCKED_EDGE = new(0.58f, 0.6f, 0.52f);
    private static readonly Color DECK = new(0.7f, 0.52f, 0.34f);
    private static readonly Color DECK_DARK = new(0.55f, 0.4f, 0.26f);
    private static readonly Color PLAZA = new(0.86f, 0.82f, 0.76f);
    private static readonly Color PLAZA_STONE = new(0.78f, 0.74f, 0.7f);
    private static readonly Color FLOWER_RED = new(0.95f, 0.4f, 0.42f);
    private static readonly Color FLOWER_YELLOW = new(1f, 0.85f, 0.3f);
    private static readonly Color FLOWER_WHITE = new(0.98f, 0.96f, 0.92f);
    private static readonly Color BUSH = new(0.34f, 0.62f, 0.36f);

    /// <summary>
    /// The tile object at its grid place, under <paramref name="parent"/> (a pen's tile for its follower
    /// tiles). Master tiles are linked later, once every tile exists.
    /// </summary>
    public static Tile Build(TileEntry spec, Transform? parent)
    {
        var obj = new SceneObject(spec._pName, parent) { _pLayer = GlobalDefines.LAYER_TILE };
        obj._pTransform._pPosition = ZooTable.TileWorldPosition(spec);

        // Tiles bought in a new game are built locked, so nothing on them wakes up before the zoo manager
        // applies the saved state.
        bool openAtStart = spec._pCost <= 0 && !spec._pHasMaster;
        var unlocked = new SceneObject(UNLOCKED_NAME, obj._pTransform);
        Land(unlocked, spec);
        unlocked.AddComponent<NavWalkableArea>(a => a._pSize = new Vector3(HALF * 2f, 0.2f, HALF * 2f));
        foreach (DecorationEntry d in spec._pDecorations) Decoration(unlocked, d);
        ParticleEffect pfx = ZooEffects.Confetti(unlocked, new Vector3(0f, 0.5f, 0f));

        TileLocked locked = Locked(obj, spec, out SceneObject board);

        var walls = new BoxCollider?[4];
        string[] sides = { "North", "East", "South", "West" };
        for (int i = 0; i < 4; i++)
        {
            var wall = new SceneObject("Wall " + sides[i], obj._pTransform);
            bool alongX = i is 0 or 2;
            float sign = i is 0 or 1 ? 1f : -1f;
            wall._pTransform._pLocalPosition = alongX ? new Vector3(0f, WALL_HEIGHT * 0.5f, sign * HALF) : new Vector3(sign * HALF, WALL_HEIGHT * 0.5f, 0f);
            walls[i] = wall.AddComponent<BoxCollider>(b => b._pSize = alongX ? new Vector3(HALF * 2f, WALL_HEIGHT, WALL_THICKNESS) : new Vector3(WALL_THICKNESS, WALL_HEIGHT, HALF * 2f));
        }

        var rounded = new SceneObject[4];
        var full = new SceneObject[4];
        Color land = GroundColor(spec);
        (float x, float z)[] corners = { (1f, 1f), (1f, -1f), (-1f, -1f), (-1f, 1f) };
        string[] cornerNames = { "NorthEast", "SouthEast", "SouthWest", "NorthWest" };
        for (int i = 0; i < 4; i++)
        {
            (float sx, float sz) = corners[i];
            rounded[i] = new SceneObject(cornerNames[i] + " rounded", unlocked._pTransform);
            rounded[i]._pTransform._pLocalPosition = new Vector3(sx * (HALF - CORNER), 0f, sz * (HALF - CORNER));
            new ModelBuilder(rounded[i], isStatic: true, castShadow: false)
                .Shape(CYLINDER, land, new Vector3(0f, -LAND_DEPTH * 0.5f, 0f), new Vector3(CORNER * 2f, LAND_DEPTH, CORNER * 2f))
                .Shape(CYLINDER, ZooColors.SOIL, new Vector3(0f, -LAND_DEPTH - 0.6f, 0f), new Vector3(CORNER * 2f - 0.3f, 1.2f, CORNER * 2f - 0.3f));
            full[i] = new SceneObject(cornerNames[i] + " full", unlocked._pTransform);
            full[i]._pTransform._pLocalPosition = new Vector3(sx * (HALF - (CORNER * 0.5f)), 0f, sz * (HALF - (CORNER * 0.5f)));
            new ModelBuilder(full[i], isStatic: true, castShadow: false)
                .Shape(CUBE, land, new Vector3(0f, -LAND_DEPTH * 0.5f, 0f), new Vector3(CORNER, LAND_DEPTH, CORNER))
                .Shape(CUBE, ZooColors.SOIL, new Vector3(0f, -LAND_DEPTH - 0.6f, 0f), new Vector3(CORNER, 1.2f, CORNER));
        }

        Tile tile = obj.AddComponent<Tile>(t =>
        {
            t._id = spec._pId;
            t._cost = spec._pCost;
            t._isBridge = spec._pIsBridge;
            t._unlocked = unlocked;
            t._unlockedPfx = pfx;
            t._lockedCanvas = board;
            t._boundingColliders = walls;
            t._northEastCornerRounded = rounded[0];
            t._southEastCornerRounded = rounded[1];
            t._southWestCornerRounded = rounded[2];
            t._northWestCornerRounded = rounded[3];
            t._northEastCornerFull = full[0];
            t._southEastCornerFull = full[1];
            t._southWestCornerFull = full[2];
            t._northWestCornerFull = full[3];
        });
        unlocked.SetActive(openAtStart);
        locked._pSceneObject.SetActive(!openAtStart);
        return tile;
    }

    /// <summary>The unlocked land: a plus-shaped slab that leaves the corner squares to the corner pieces.</summary>
    private static void Land(SceneObject unlocked, TileEntry spec)
    {
        Color top = GroundColor(spec);
        float inner = (HALF - CORNER) * 2f;
        var b = new ModelBuilder(unlocked, isStatic: true, castShadow: false);
        b.Shape(CUBE, top, new Vector3(0f, LAND_TOP - (LAND_DEPTH * 0.5f), 0f), new Vector3(HALF * 2f, LAND_DEPTH, inner));
        b.Shape(CUBE, top, new Vector3(0f, LAND_TOP - (LAND_DEPTH * 0.5f), 0f), new Vector3(inner, LAND_DEPTH, HALF * 2f));
        b.Shape(CUBE, ZooColors.SOIL, new Vector3(0f, -LAND_DEPTH - 0.6f, 0f), new Vector3((HALF * 2f) - 0.3f, 1.2f, inner));
        b.Shape(CUBE, ZooColors.SOIL, new Vector3(0f, -LAND_DEPTH - 0.6f, 0f), new Vector3(inner, 1.2f, (HALF * 2f) - 0.3f));
        switch (spec._pGround)
        {
            case TileEntry.EGround.PATH:
                // A sandy cross of walkway through the middle, joining the neighbours' walkways.
                b.Shape(CUBE, ZooColors.PATH, new Vector3(0f, 0.01f, 0f), new Vector3(HALF * 2f, 0.04f, 5f));
                b.Shape(CUBE, ZooColors.PATH, new Vector3(0f, 0.01f, 0f), new Vector3(5f, 0.04f, HALF * 2f));
                break;
            case TileEntry.EGround.BRIDGE:
                // Planks across the river, with rails along both sides.
                for (int i = -6; i <= 6; i++)
                {
                    b.Shape(CUBE, (i & 1) == 0 ? DECK : DECK_DARK, new Vector3(0f, 0.02f, i * 1.1f), new Vector3(8f, 0.12f, 1f));
                }
                b.Shape(CUBE, DECK_DARK, new Vector3(-4.2f, 0.6f, 0f), new Vector3(0.25f, 0.25f, HALF * 2f));
                b.Shape(CUBE, DECK_DARK, new Vector3(4.2f, 0.6f, 0f), new Vector3(0.25f, 0.25f, HALF * 2f));
                break;
            case TileEntry.EGround.ENTRANCE:
                for (int i = -2; i <= 2; i++)
                {
                    b.Shape(CUBE, PLAZA_STONE, new Vector3(i * 2.8f, 0.015f, 0f), new Vector3(1.2f, 0.04f, HALF * 2f - 2f));
                }
                break;
        }
    }

    private static Color GroundColor(TileEntry spec) => spec._pGround switch
    {
        TileEntry.EGround.PATH => ((spec._pGridX + spec._pGridZ) & 1) == 0 ? ZooColors.GRASS : ZooColors.GRASS_ALT,
        TileEntry.EGround.BRIDGE => ZooColors.WATER,
        TileEntry.EGround.ENTRANCE => PLAZA,
        _ => ((spec._pGridX + spec._pGridZ) & 1) == 0 ? ZooColors.GRASS : ZooColors.GRASS_ALT,
    };

    /// <summary>The locked dressing: a muted slab, the price plate and its number, and the blocker that keeps agents off.</summary>
    private static TileLocked Locked(SceneObject tile, TileEntry spec, out SceneObject board)
    {
        var locked = new SceneObject(LOCKED_NAME, tile._pTransform);
        new ModelBuilder(locked, isStatic: true, castShadow: false)
            .Shape(CUBE, LOCKED_TOP, new Vector3(0f, -0.45f, 0f), new Vector3((HALF * 2f) - 0.6f, 0.3f, (HALF * 2f) - 0.6f))
            .Shape(CUBE, LOCKED_EDGE, new Vector3(0f, -1.1f, 0f), new Vector3((HALF * 2f) - 0.9f, 1f, (HALF * 2f) - 0.9f));

        var canvas = new SceneObject("Price", locked._pTransform);
        canvas._pTransform._pLocalPosition = Vector3.Zero;
        board = new SceneObject("Board", canvas._pTransform);
        board._pTransform._pLocalPosition = new Vector3(0f, -0.28f, 0f);
        ZooProps.PricePlate(board, PRICE_PLATE_WIDTH);
        var text = new SceneObject("Text", board._pTransform);
        // The text box is taller than its digits; centre the digits, not the box, on the plate.
        text._pTransform._pLocalPosition = ZooProps.PriceTextOffset(PRICE_PLATE_WIDTH) + new Vector3(0f, 0.02f, -0.7f);
        // Lying on the plate, readable from the south where the camera is.
        text._pTransform._pLocalEulerAngles = new Vector3(90f, 0f, 0f);
        WorldLabel label = text.AddComponent<WorldLabel>(l =>
        {
            l._text = spec._pCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
            l._size = 1.6f;
            l._billboard = false;
            l._color = Color.WHITE;
            l._outlineColor = new Color(0.15f, 0.15f, 0.12f, 0.9f);
        });

        var blocker = new SceneObject("NavBlocker", locked._pTransform);
        blocker._pTransform._pLocalPosition = new Vector3(0f, 0.5f, 0f);
        blocker.AddComponent<NavBlocker>(b => b._pSize = new Vector3((HALF * 2f) - 1f, 2f, (HALF * 2f) - 1f));

        return locked.AddComponent<TileLocked>(l =>
        {
            l._canvasTrans = canvas._pTransform;
            l._coinsText = label;
            l._navBlocker = blocker;
        });
    }

    // Trees and rocks are solid: without it the keeper (and a visitor) walks into a trunk and vanishes
    // inside the crown. The tree's box is wider than its trunk so nobody stands under the leaves.
    private static readonly Vector3 TREE_FOOTPRINT = new(1.6f, 2f, 1.6f);
    private static readonly Vector3 ROCK_FOOTPRINT = new(1.3f, 1f, 1.1f);

    private static void Solid(SceneObject prop, Vector3 footprint)
    {
        var body = new SceneObject("Solid", prop._pTransform);
        body._pTransform._pLocalPosition = new Vector3(0f, footprint.Y * 0.5f, 0f);
        body.AddComponent<BoxCollider>(c => c._pSize = footprint);
        body.AddComponent<NavBlocker>(n => n._pSize = footprint);
    }

    private static void Decoration(SceneObject unlocked, DecorationEntry d)
    {
        var at = new Vector3(d._pPosition.X, 0f, d._pPosition.Y);
        switch (d._pKind)
        {
            case DecorationEntry.EKind.TREE:
            {
                SceneObject tree = ((int)(MathF.Abs(d._pPosition.X * 7f) + MathF.Abs(d._pPosition.Y * 3f)) & 1) == 0
                    ? ZooProps.Tree(unlocked, at, d._pScale)
                    : ZooProps.RoundTree(unlocked, at, d._pScale);
                Solid(tree, TREE_FOOTPRINT);
                break;
            }
            case DecorationEntry.EKind.ROCK:
            {
                var rock = new SceneObject("Rock", unlocked._pTransform);
                rock._pTransform._pLocalPosition = at;
                rock._pTransform._pLocalScale = new Vector3(d._pScale);
                new ModelBuilder(rock, isStatic: true)
                    .Shape(SPHERE, ZooColors.ROCK, new Vector3(0f, 0.3f, 0f), new Vector3(1.4f, 0.8f, 1.1f), new Vector3(0f, 20f, 0f))
                    .Shape(SPHERE, ZooColors.ROCK, new Vector3(0.6f, 0.2f, 0.3f), new Vector3(0.7f, 0.5f, 0.6f), castShadow: false);
                Solid(rock, ROCK_FOOTPRINT);
                break;
            }
            case DecorationEntry.EKind.FLOWERS:
            {
                var bed = new SceneObject("Flowers", unlocked._pTransform);
                bed._pTransform._pLocalPosition = at;
                bed._pTransform._pLocalScale = new Vector3(d._pScale);
                var b = new ModelBuilder(bed, isStatic: true, castShadow: false);
                b.Shape(CYLINDER, BUSH, new Vector3(0f, 0.05f, 0f), new Vector3(2f, 0.1f, 2f));
                Color[] colours = { FLOWER_RED, FLOWER_YELLOW, FLOWER_WHITE, FLOWER_RED, FLOWER_YELLOW };
                for (int i = 0; i < colours.Length; i++)
                {
                    float a = i * MathF.PI * 2f / colours.Length;
                    b.Shape(SPHERE, colours[i], new Vector3(MathF.Cos(a) * 0.6f, 0.2f, MathF.Sin(a) * 0.6f), new Vector3(0.32f));
                }
                break;
            }
            case DecorationEntry.EKind.BUSH:
            {
                var bush = new SceneObject("Bush", unlocked._pTransform);
                bush._pTransform._pLocalPosition = at;
                bush._pTransform._pLocalScale = new Vector3(d._pScale);
                new ModelBuilder(bush, isStatic: true)
                    .Shape(SPHERE, BUSH, new Vector3(0f, 0.5f, 0f), new Vector3(1.6f, 1.1f, 1.4f))
                    .Shape(SPHERE, ZooColors.LEAVES_LIGHT, new Vector3(0.5f, 0.7f, 0.2f), new Vector3(0.9f, 0.8f, 0.9f), castShadow: false);
                break;
            }
        }
    }
}
