using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// The zoo's furniture and greenery: the chair a cleaner waits on and the trash can beside it, two
/// kinds of tree, the plate under a locked tile's price and the mood faces over visitors.
/// </summary>
public static class ZooProps
{
    /// <summary>Top of the chair's seat: a seated cleaner (<see cref="CleanerModel.SIT_DROP"/>) rests on it.</summary>
    public const float SEAT_HEIGHT = 0.45f;

    /// <summary>A wooden chair facing +z, its seat over the parent's origin, so the cleaner stands on the same spot.</summary>
    public static SceneObject Chair(SceneObject parent)
    {
        var chair = new SceneObject("Chair", parent._pTransform);
        var b = new ModelBuilder(chair);
        b.Shape(CUBE, ZooColors.WOOD, new Vector3(0f, SEAT_HEIGHT - 0.05f, -0.05f), new Vector3(0.95f, 0.1f, 0.85f));
        foreach ((float x, float z) in new[] { (-0.38f, -0.4f), (0.38f, -0.4f), (-0.38f, 0.3f), (0.38f, 0.3f) })
        {
            b.Shape(CUBE, ZooColors.WOOD_DARK, new Vector3(x, (SEAT_HEIGHT - 0.1f) * 0.5f, z), new Vector3(0.1f, SEAT_HEIGHT - 0.1f, 0.1f), castShadow: false);
        }
        // The back: two uprights and a rail, behind where the cleaner sits.
        b.Shape(CUBE, ZooColors.WOOD_DARK, new Vector3(-0.38f, SEAT_HEIGHT + 0.45f, -0.45f), new Vector3(0.1f, 0.9f, 0.1f), castShadow: false);
        b.Shape(CUBE, ZooColors.WOOD_DARK, new Vector3(0.38f, SEAT_HEIGHT + 0.45f, -0.45f), new Vector3(0.1f, 0.9f, 0.1f), castShadow: false);
        b.Shape(CUBE, ZooColors.WOOD, new Vector3(0f, SEAT_HEIGHT + 0.7f, -0.45f), new Vector3(0.9f, 0.35f, 0.08f));
        return chair;
    }

    /// <summary>A grey metal trash can with a lid and a handle.</summary>
    public static SceneObject TrashCan(SceneObject parent)
    {
        var can = new SceneObject("TrashCan", parent._pTransform);
        new ModelBuilder(can)
            .Shape(CYLINDER, ZooColors.TRASH_CAN, new Vector3(0f, 0.45f, 0f), new Vector3(0.7f, 0.9f, 0.7f))
            .Shape(TORUS, new Color(0.45f, 0.5f, 0.56f), new Vector3(0f, 0.3f, 0f), new Vector3(0.76f, 0.4f, 0.76f), castShadow: false)
            .Shape(TORUS, new Color(0.45f, 0.5f, 0.56f), new Vector3(0f, 0.65f, 0f), new Vector3(0.76f, 0.4f, 0.76f), castShadow: false)
            .Shape(SPHERE, new Color(0.62f, 0.67f, 0.72f), new Vector3(0f, 0.92f, 0f), new Vector3(0.8f, 0.2f, 0.8f), castShadow: false)
            .Shape(TORUS, new Color(0.4f, 0.44f, 0.5f), new Vector3(0f, 1.04f, 0f), new Vector3(0.25f, 0.4f, 0.25f), new Vector3(90f, 0f, 0f), castShadow: false);
        return can;
    }

    /// <summary>A two-tier conifer, <paramref name="size"/> times the usual height.</summary>
    public static SceneObject Tree(SceneObject? parent, Vector3 at, float size = 1f, bool isStatic = true)
    {
        var tree = new SceneObject("Tree", parent?._pTransform);
        tree._pTransform._pLocalPosition = at;
        tree._pTransform._pLocalScale = new Vector3(size);
        new ModelBuilder(tree, isStatic)
            .Shape(CYLINDER, ZooColors.WOOD, new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 1.8f, 0.45f))
            .Shape(CONE, ZooColors.LEAVES, new Vector3(0f, 2.6f, 0f), new Vector3(2.6f, 2.2f, 2.6f))
            .Shape(CONE, ZooColors.LEAVES_LIGHT, new Vector3(0f, 3.7f, 0f), new Vector3(1.9f, 1.8f, 1.9f), castShadow: false);
        return tree;
    }

    /// <summary>A leafy tree with a round crown of three lumps, <paramref name="size"/> times the usual height.</summary>
    public static SceneObject RoundTree(SceneObject? parent, Vector3 at, float size = 1f, bool isStatic = true)
    {
        var tree = new SceneObject("RoundTree", parent?._pTransform);
        tree._pTransform._pLocalPosition = at;
        tree._pTransform._pLocalScale = new Vector3(size);
        new ModelBuilder(tree, isStatic)
            .Shape(CYLINDER, ZooColors.WOOD, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 2f, 0.5f))
            .Shape(SPHERE, ZooColors.ROUND_LEAVES, new Vector3(0f, 2.7f, 0f), new Vector3(2.6f, 2.3f, 2.6f))
            .Shape(SPHERE, ZooColors.LEAVES_LIGHT, new Vector3(0.6f, 3.3f, -0.3f), new Vector3(1.5f, 1.3f, 1.5f), castShadow: false)
            .Shape(SPHERE, ZooColors.LEAVES, new Vector3(-0.7f, 2.4f, 0.4f), new Vector3(1.4f, 1.2f, 1.4f), castShadow: false);
        return tree;
    }

    /// <summary>
    /// The plate a locked tile's price lies on: a dark rounded board, gold-rimmed, with a coin at its
    /// left end, flat on the ground (top at 0.12). The game puts the price label just above its middle
    /// (a little right of it, past the coin) and moves both together.
    /// </summary>
    public static SceneObject PricePlate(SceneObject parent, float width = 5f)
    {
        var plate = new SceneObject("PricePlate", parent._pTransform);
        float depth = 2.2f;
        var b = new ModelBuilder(plate, castShadow: false);
        b.Shape(CUBE, ZooColors.PLATE, new Vector3(0f, 0.06f, 0f), new Vector3(width - depth, 0.12f, depth));
        b.Shape(CYLINDER, ZooColors.PLATE, new Vector3(-(width - depth) * 0.5f, 0.06f, 0f), new Vector3(depth, 0.12f, depth));
        b.Shape(CYLINDER, ZooColors.PLATE, new Vector3((width - depth) * 0.5f, 0.06f, 0f), new Vector3(depth, 0.12f, depth));
        b.Shape(CUBE, ZooColors.PLATE_EDGE, new Vector3(0f, 0.04f, 0f), new Vector3(width - depth, 0.08f, depth + 0.2f));
        b.Shape(CYLINDER, ZooColors.PLATE_EDGE, new Vector3(-(width - depth) * 0.5f, 0.04f, 0f), new Vector3(depth + 0.2f, 0.08f, depth + 0.2f));
        b.Shape(CYLINDER, ZooColors.PLATE_EDGE, new Vector3((width - depth) * 0.5f, 0.04f, 0f), new Vector3(depth + 0.2f, 0.08f, depth + 0.2f));
        b.Shape(CYLINDER, ZooColors.COIN, new Vector3(-(width * 0.5f) + 1.1f, 0.16f, 0f), new Vector3(1.2f, 0.1f, 1.2f));
        b.Shape(TORUS, ZooColors.COIN_RIM, new Vector3(-(width * 0.5f) + 1.1f, 0.2f, 0f), new Vector3(1.3f, 0.5f, 1.3f));
        return plate;
    }

    /// <summary>Where the price text goes on a plate of this width: right of the coin, just above the board.</summary>
    public static Vector3 PriceTextOffset(float width = 5f) => new(MathF.Min(0.6f, width * 0.12f), 0.16f, 0f);

    /// <summary>A round mood face turned toward the camera (-z, leaning back), happy or sad, for over a visitor's head.</summary>
    public static SceneObject Emoji(SceneObject parent, bool happy)
    {
        SceneObject emoji = Pickups.Leaning(parent, happy ? "HappyEmoji" : "SadEmoji");
        Color face = happy ? new Color(1f, 0.85f, 0.25f) : new Color(0.55f, 0.72f, 0.95f);
        var b = new ModelBuilder(emoji, castShadow: false);
        b.Shape(CYLINDER, face, Vector3.Zero, new Vector3(0.9f, 0.16f, 0.9f), new Vector3(90f, 0f, 0f));
        b.Shape(SPHERE, ZooColors.EYE, new Vector3(-0.17f, 0.12f, -0.09f), new Vector3(0.12f, 0.16f, 0.06f));
        b.Shape(SPHERE, ZooColors.EYE, new Vector3(0.17f, 0.12f, -0.09f), new Vector3(0.12f, 0.16f, 0.06f));
        // The mouth: a bow of three dots, curving up for a smile and down for a frown.
        float bend = happy ? 1f : -1f;
        for (int i = -1; i <= 1; i++)
        {
            float y = -0.18f + (bend * (i == 0 ? -0.06f : 0.03f));
            b.Shape(SPHERE, ZooColors.EYE, new Vector3(i * 0.14f, y, -0.09f), new Vector3(0.1f, 0.08f, 0.05f));
        }
        return emoji;
    }
}
