/*
 * Builds a fixed scene from code in one call to Build, which aims the camera, adds the sun, lays
 * the land and then places the props. Most helpers make their own SceneObject, place it, and hang
 * coloured primitives on it through a ModelBuilder; trees and the keeper's figure come from
 * LowPolyModels. Positions take +x as east, +z as north and y = 0 as the top of the land. Nothing
 * is remembered between calls, so each call makes the whole set anew.
 */
using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;
using static ZooPalette;

/// <summary>
/// The zoo scene's content until the zoo's own builder is wired in: a few 15-unit land tiles, a small pen with
/// an animal, trees, a keeper, a coin and labels, under a camera that looks down like a phone game.
/// The pig stands east (+x) of the keeper and says so, which checks the world's handedness on screen.
/// </summary>
public static class ZooDemoScene
{
    /// <summary>
    /// Distance between tile centres; the boxes in Tile are slightly smaller, so this can't change
    /// without resizing them.
    /// </summary>
    public const float TILE_SIZE = 15f;

    /// <summary>The content, under <paramref name="camera"/> (the bootstrap's main camera), which it places.</summary>
    public static void Build(Camera camera)
    {
        SceneDressing.LookAt(camera._pTransform, new Vector3(0f, 0f, -2f), pitch: 50f, distance: 50f);
        SceneDressing.Sun();

        // Twelve tiles, with centres from -15 to 15 in x and from -15 to 30 in z. The land
        // therefore spans -22.5 to 37.5 in z, and its middle is the 7.5 given to GroundBed below.
        for (int x = -1; x <= 1; x++)
        {
            for (int z = -1; z <= 2; z++)
            {
                // True for three cells: (0,-1), (0,0) and (1,0). The pen, trees, rocks, figures
                // and coin all stand on these, so locking one would leave props on priced land.
                bool unlocked = (x == 0 && z <= 0) || (x == 1 && z == 0);
                Tile(x, z, unlocked);
            }
        }
        SceneDressing.GroundBed(new Vector3(0f, -1.4f, 7.5f), new Vector2(300f, 300f));

        Pen(new Vector3(0f, 0f, 0f));
        Tree(new Vector3(-5.5f, 0f, -5f), 1.1f);
        Tree(new Vector3(5.8f, 0f, -4.2f), 0.9f);
        Tree(new Vector3(-6f, 0f, 6f), 1.2f);
        Tree(new Vector3(19f, 0f, 4f), 1f);
        Tree(new Vector3(10f, 0f, -5.5f), 0.8f);
        Tree(new Vector3(2f, 0f, -19f), 1f);
        Rock(new Vector3(-3.5f, 0f, -6.2f), 1f);
        Rock(new Vector3(12.5f, 0f, 5.5f), 1.4f);
        Keeper(new Vector3(0f, 0f, -9f));
        // Same z as the keeper and a larger x, so the label "East (+x)" holds; keep both if either
        // figure moves.
        Pig(new Vector3(4.5f, 0f, -9f));
        Coin(new Vector3(-4f, 1.6f, -10f));

        var welcome = new SceneObject("Welcome");
        welcome._pTransform._pLocalPosition = new Vector3(0f, 9f, 0f);
        welcome.AddComponent<WorldLabel>(l =>
        {
            l._text = "Welcome to Tilezoo!";
            l._size = 1.4f;
            l._color = Color.WHITE;
        });
    }

    private static void Tile(int gx, int gz, bool unlocked)
    {
        var tile = new SceneObject("Tile " + gx + "," + gz);
        tile._pLayer = Layers.TILE;
        tile._pTransform._pLocalPosition = new Vector3(gx * TILE_SIZE, 0f, gz * TILE_SIZE);
        // The lowest bit gives the parity for negative sums too: (0,-1) sums to -1, and -1 & 1 is
        // 1, so it gets GRASS_ALT, whereas -1 % 2 would be -1. Tiles sharing an edge thus
        // alternate.
        Color top = unlocked ? (((gx + gz) & 1) == 0 ? GRASS : GRASS_ALT) : LOCKED;
        // The top box is centred at -0.3 and 0.6 high, so its surface lies at y = 0. Its width of
        // 14.7 leaves a 0.3 gap between neighbours, and the narrower soil below makes the top
        // overhang.
        new ModelBuilder(tile, isStatic: true, castShadow: false)
            .Shape(CUBE, top, new Vector3(0f, -0.3f, 0f), new Vector3(14.7f, 0.6f, 14.7f))
            .Shape(CUBE, SOIL, new Vector3(0f, -1.3f, 0f), new Vector3(14.3f, 1.4f, 14.3f));
        if (unlocked) return;
        var price = new SceneObject("Price", tile._pTransform);
        price._pTransform._pLocalPosition = new Vector3(0f, 0.05f, 0f);
        // Lying on the ground, readable from the south.
        price._pTransform._pLocalEulerAngles = new Vector3(90f, 0f, 0f);
        price.AddComponent<WorldLabel>(l =>
        {
            // The price grows with grid distance from the start tile: (0,1) shows 50 and (1,2)
            // shows 100. It is only text here; nothing is charged.
            l._text = (25 * (Math.Abs(gx) + Math.Abs(gz) + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            l._size = 3f;
            // A billboard turns to face the camera, which would undo the flat pose set above.
            l._billboard = false;
            l._color = new Color(1f, 1f, 1f, 0.95f);
            l._outlineColor = new Color(0.35f, 0.4f, 0.3f, 0.8f);
        });
    }

    private static void Pen(Vector3 centre)
    {
        var pen = new SceneObject("Pen");
        pen._pTransform._pLocalPosition = centre;
        var b = new ModelBuilder(pen, isStatic: true);
        const float half = 4.5f;
        // Runs from the fence line at z = -4.5 to -7.7, just across the gap to the southern tile.
        // It rises 0.05 above the grass, so the two surfaces do not flicker in one plane.
        b.Shape(CUBE, PATH, new Vector3(0f, 0.02f, -half - 1.6f), new Vector3(2.2f, 0.06f, 3.2f), castShadow: false);
        b.Shape(CYLINDER, WATER, new Vector3(2.2f, 0.05f, 2.2f), new Vector3(2.6f, 0.12f, 1.8f), castShadow: false);
        // Sides 0 to 3 are north, east, south and west; the position switch and the edge sign
        // below both rely on this numbering.
        for (int side = 0; side < 4; side++)
        {
            for (int k = -3; k <= 3; k++)
            {
                // Steps of 1.5, so k = -3 and 3 land on the corners at -4.5 and 4.5.
                float along = k * (half / 3f);
                // Leave a gap for the gate in the middle of the south side.
                bool gate = side == 2 && Math.Abs(k) < 1;
                if (gate) continue;
                Vector3 p = side switch
                {
                    0 => new Vector3(along, 0f, half),
                    1 => new Vector3(half, 0f, along),
                    2 => new Vector3(along, 0f, -half),
                    _ => new Vector3(-half, 0f, along),
                };
                b.Shape(CYLINDER, FENCE, p + new Vector3(0f, 0.6f, 0f), new Vector3(0.28f, 1.2f, 0.28f));
            }
            bool alongX = side == 0 || side == 2;
            float edge = side is 0 or 1 ? half : -half;
            for (int rail = 0; rail < 2; rail++)
            {
                float y = 0.45f + (rail * 0.5f);
                // Each piece is 3.6 long and centred 2.7 from the middle, so it reaches from 0.9
                // to the corner at 4.5 and leaves an opening 1.8 wide.
                if (side == 2)
                {
                    // Two rails either side of the gate.
                    b.Shape(CUBE, FENCE, new Vector3(-half * 0.6f, y, edge), new Vector3(half * 0.8f, 0.14f, 0.12f));
                    b.Shape(CUBE, FENCE, new Vector3(half * 0.6f, y, edge), new Vector3(half * 0.8f, 0.14f, 0.12f));
                    continue;
                }
                Vector3 c = alongX ? new Vector3(0f, y, edge) : new Vector3(edge, y, 0f);
                Vector3 s = alongX ? new Vector3(half * 2f, 0.14f, 0.12f) : new Vector3(0.12f, 0.14f, half * 2f);
                b.Shape(CUBE, FENCE, c, s);
            }
        }
        // A bin by the gate.
        b.Shape(CYLINDER, BIN, new Vector3(2.2f, 0.6f, -half - 0.9f), new Vector3(0.9f, 1.2f, 0.9f));
        // The bin is 1.2 high, so a lid 0.1 thick centred at 1.25 rests exactly on its rim.
        b.Shape(CYLINDER, BIN_LID, new Vector3(2.2f, 1.25f, -half - 0.9f), new Vector3(1f, 0.1f, 1f));
    }

    private static void Tree(Vector3 at, float size) => LowPolyModels.Tree(at, size);

    private static void Rock(Vector3 at, float size)
    {
        var rock = new SceneObject("Rock");
        rock._pTransform._pLocalPosition = at;
        rock._pTransform._pLocalScale = new Vector3(size);
        new ModelBuilder(rock, isStatic: true)
            .Shape(SPHERE, ROCK, new Vector3(0f, 0.3f, 0f), new Vector3(1.4f, 0.8f, 1.1f), new Vector3(0f, 20f, 0f))
            .Shape(SPHERE, ROCK, new Vector3(0.6f, 0.2f, 0.3f), new Vector3(0.7f, 0.5f, 0.6f), castShadow: false);
    }

    private static void Keeper(Vector3 at)
    {
        var keeper = new SceneObject("Keeper") { _pTag = "Player" };
        keeper._pTransform._pLocalPosition = at;
        LowPolyModels.KeeperFigure(keeper);
    }

    private static void Pig(Vector3 at)
    {
        var pig = new SceneObject("Pig");
        pig._pTransform._pLocalPosition = at;
        var b = new ModelBuilder(pig);
        // The quarter turn about x lays the capsule along z, so the y scale of 0.6 sets the body's
        // length, not its height.
        b.Shape(CAPSULE, PIG, new Vector3(0f, 0.9f, 0f), new Vector3(1.1f, 0.6f, 1f), new Vector3(90f, 0f, 0f));
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks left or right and i < 2 picks back or front: i = 1 gives (0.3,
            // -0.45).
            float lx = (i & 1) == 0 ? -0.3f : 0.3f, lz = i < 2 ? -0.45f : 0.45f;
            b.Shape(CYLINDER, PIG_DARK, new Vector3(lx, 0.25f, lz), new Vector3(0.25f, 0.5f, 0.25f), castShadow: false);
        }
        // The shapes chained here are placed relative to the head, which sits at the +z end, so
        // the pig faces north.
        b.Part("Head", new Vector3(0f, 1.15f, 0.95f))
            .Shape(SPHERE, PIG, scale: new Vector3(0.85f))
            .Shape(CYLINDER, PIG_DARK, new Vector3(0f, -0.05f, 0.42f), new Vector3(0.36f, 0.2f, 0.36f), new Vector3(90f, 0f, 0f), castShadow: false)
            .Shape(CONE, PIG_DARK, new Vector3(-0.25f, 0.45f, 0f), new Vector3(0.22f, 0.3f, 0.12f), castShadow: false)
            .Shape(CONE, PIG_DARK, new Vector3(0.25f, 0.45f, 0f), new Vector3(0.22f, 0.3f, 0.12f), castShadow: false);
        var label = new SceneObject("East label", pig._pTransform);
        label._pTransform._pLocalPosition = new Vector3(0f, 2.6f, 0f);
        label.AddComponent<WorldLabel>(l =>
        {
            l._text = "East (+x)";
            l._size = 0.9f;
            l._color = new Color(1f, 0.95f, 0.75f);
        });
    }

    private static void Coin(Vector3 at)
    {
        var coin = new SceneObject("Coin");
        coin._pTransform._pLocalPosition = at;
        coin.AddComponent<DemoSpin>();
        // Not marked static, unlike the land and pen, because DemoSpin turns this object. The
        // quarter turn stands the flat disc on its edge.
        new ModelBuilder(coin)
            .Shape(CYLINDER, COIN, scale: new Vector3(1.1f, 0.18f, 1.1f), euler: new Vector3(90f, 0f, 0f))
            .Shape(TORUS, COIN_RIM, scale: new Vector3(1.45f, 1.2f, 1.45f), euler: new Vector3(90f, 0f, 0f), castShadow: false);
    }
}
