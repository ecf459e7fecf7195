using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>A pen's bin and the arrow the keeper is shown when its bag is full.</summary>
/// <param name="Arrow">The bin's `_arrow`: hidden until the game shows it.</param>
public sealed record BinParts(SceneObject Bin, SceneObject Arrow);

/// <summary>A pen gate: the frame and the leaf the game swings.</summary>
/// <param name="Leaf">The gate's `_pivot`: its origin is the hinge, and closed it has no rotation in the world.</param>
public sealed record GateParts(SceneObject Gate, Transform Leaf);

/// <summary>
/// What stands in and around a pen: its bin, the gate, fence sections, a water trough and a pond.
/// Fences, troughs and ponds are static geometry unless the caller moves them (a pen that jumps on
/// upgrade carries its fences, so it builds them moving).
/// </summary>
public static class PenProps
{
    public const string GATE_LEAF = "GateLeaf";
    public const string BIN_ARROW = "Arrow";

    public const float FENCE_HEIGHT = 1.2f;
    public const float POST_SPACING = 1.5f;

    /// <summary>A green bin with a lid and a poop sign, about knee high to the keeper; its arrow hovers above it.</summary>
    public static BinParts Bin(SceneObject parent)
    {
        var bin = new SceneObject("Bin", parent._pTransform);
        new ModelBuilder(bin)
            .Shape(CYLINDER, ZooColors.BIN, new Vector3(0f, 0.6f, 0f), new Vector3(1.1f, 1.2f, 1.1f))
            .Shape(CYLINDER, ZooColors.BIN_LID, new Vector3(0f, 1.25f, 0f), new Vector3(1.22f, 0.12f, 1.22f), castShadow: false)
            .Shape(TORUS, ZooColors.BIN_LID, new Vector3(0f, 0.35f, 0f), new Vector3(1.2f, 0.5f, 1.2f), castShadow: false)
            .Shape(CUBE, ZooColors.BIN_LID, new Vector3(0f, 1.35f, 0f), new Vector3(0.4f, 0.1f, 0.14f), castShadow: false)
            // A little brown swirl on the front and on the lid says what goes in.
            .Shape(SPHERE, ZooColors.POOP, new Vector3(0f, 0.7f, 0.56f), new Vector3(0.34f, 0.3f, 0.06f), castShadow: false)
            .Shape(SPHERE, ZooColors.POOP, new Vector3(0f, 1.32f, 0.3f), new Vector3(0.3f, 0.05f, 0.26f), castShadow: false);
        SceneObject arrow = GuideArrow.Build(bin, GuideArrow.EStyle.DOWN, 2.6f);
        arrow._pName = BIN_ARROW;
        arrow.SetActive(false);
        return new BinParts(bin, arrow);
    }

    /// <summary>
    /// A gate <paramref name="width"/> wide whose leaf hangs from a post at the parent's origin and
    /// reaches along +x (<paramref name="alongX"/>, a gate walked through north-south) or +z (walked
    /// through east-west). The game turns the leaf in world space, so the parent must not be turned.
    /// </summary>
    public static GateParts Gate(SceneObject parent, float width = 2.4f, bool alongX = true)
    {
        var gate = new SceneObject("Gate", parent._pTransform);
        Vector3 along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var frame = new ModelBuilder(gate);
        frame.Shape(CYLINDER, ZooColors.WOOD_DARK, new Vector3(0f, 0.8f, 0f), new Vector3(0.3f, 1.6f, 0.3f));
        frame.Shape(CYLINDER, ZooColors.WOOD_DARK, (along * width) + new Vector3(0f, 0.8f, 0f), new Vector3(0.3f, 1.6f, 0.3f));
        frame.Shape(SPHERE, ZooColors.FENCE, new Vector3(0f, 1.65f, 0f), new Vector3(0.34f), castShadow: false);
        frame.Shape(SPHERE, ZooColors.FENCE, (along * width) + new Vector3(0f, 1.65f, 0f), new Vector3(0.34f), castShadow: false);
        ModelBuilder leaf = frame.Part(GATE_LEAF);
        float w = width - 0.2f;
        Vector3 half = along * (0.1f + (w * 0.5f));
        Vector3 rail = alongX ? new Vector3(w, 0.14f, 0.1f) : new Vector3(0.1f, 0.14f, w);
        leaf.Shape(CUBE, ZooColors.WOOD, half + new Vector3(0f, 0.4f, 0f), rail);
        leaf.Shape(CUBE, ZooColors.WOOD, half + new Vector3(0f, 1.15f, 0f), rail);
        for (int i = 0; i < 4; i++)
        {
            Vector3 at = (along * (0.25f + (i * (w - 0.3f) / 3f))) + new Vector3(0f, 0.78f, 0f);
            leaf.Shape(CUBE, ZooColors.WOOD, at, new Vector3(0.12f, 0.9f, 0.12f), castShadow: false);
        }
        // The brace from the low hinge corner up to the far top one keeps it from sagging.
        FigureRig.Segment(leaf, ZooColors.WOOD_DARK, (along * 0.2f) + new Vector3(0f, 0.4f, 0f), (along * (w - 0.05f)) + new Vector3(0f, 1.15f, 0f), 0.1f);
        return new GateParts(gate, leaf._pTarget._pTransform);
    }

    /// <summary>A white post-and-rail fence from <paramref name="from"/> to <paramref name="to"/> (in the parent's space), posts at most 1.5 apart.</summary>
    public static SceneObject Fence(SceneObject parent, Vector3 from, Vector3 to, bool isStatic = true)
    {
        var fence = new SceneObject("Fence", parent._pTransform);
        var b = new ModelBuilder(fence, isStatic);
        Vector3 d = to - from;
        float length = new Vector2(d.X, d.Z).Length();
        int posts = Math.Max(2, (int)MathF.Ceiling(length / POST_SPACING) + 1);
        for (int i = 0; i < posts; i++)
        {
            Vector3 at = Vector3.Lerp(from, to, i / (float)(posts - 1));
            b.Shape(CYLINDER, ZooColors.FENCE, at + new Vector3(0f, FENCE_HEIGHT * 0.5f, 0f), new Vector3(0.24f, FENCE_HEIGHT, 0.24f));
            b.Shape(CONE, ZooColors.FENCE, at + new Vector3(0f, FENCE_HEIGHT + 0.1f, 0f), new Vector3(0.26f, 0.2f, 0.26f), castShadow: false);
        }
        if (length > 1e-3f)
        {
            float yaw = MathUtil.YawDegrees(d);
            foreach (float y in new[] { 0.45f, 0.95f })
            {
                b.Shape(CUBE, ZooColors.FENCE, ((from + to) * 0.5f) + new Vector3(0f, y, 0f), new Vector3(0.1f, 0.14f, length), new Vector3(0f, yaw, 0f), castShadow: y > 0.5f);
            }
        }
        return fence;
    }

    /// <summary>A wooden trough of water, <paramref name="length"/> long along x.</summary>
    public static SceneObject WaterTrough(SceneObject parent, float length = 2.2f, bool isStatic = true)
    {
        var trough = new SceneObject("WaterTrough", parent._pTransform);
        new ModelBuilder(trough, isStatic)
            .Shape(CUBE, ZooColors.WOOD, new Vector3(0f, 0.35f, 0f), new Vector3(length, 0.5f, 0.8f))
            .Shape(CUBE, ZooColors.WATER, new Vector3(0f, 0.61f, 0f), new Vector3(length - 0.2f, 0.04f, 0.6f), castShadow: false)
            .Shape(CUBE, ZooColors.WOOD_DARK, new Vector3(-length * 0.4f, 0.06f, 0f), new Vector3(0.2f, 0.12f, 0.9f), castShadow: false)
            .Shape(CUBE, ZooColors.WOOD_DARK, new Vector3(length * 0.4f, 0.06f, 0f), new Vector3(0.2f, 0.12f, 0.9f), castShadow: false);
        return trough;
    }

    /// <summary>A round pond <paramref name="radius"/> wide, rimmed with stones, with a lily pad.</summary>
    public static SceneObject Pond(SceneObject parent, float radius = 1.8f, bool isStatic = true)
    {
        var pond = new SceneObject("Pond", parent._pTransform);
        var b = new ModelBuilder(pond, isStatic, castShadow: false);
        b.Shape(CYLINDER, ZooColors.WATER, new Vector3(0f, 0.04f, 0f), new Vector3(radius * 2f, 0.08f, radius * 1.6f));
        const int STONES = 9;
        for (int i = 0; i < STONES; i++)
        {
            float a = i * MathF.Tau / STONES;
            var at = new Vector3(MathF.Cos(a) * radius, 0.08f, MathF.Sin(a) * radius * 0.8f);
            float s = 0.45f + (0.15f * ((i * 7) % 3));
            b.Shape(SPHERE, ZooColors.STONE, at, new Vector3(s, s * 0.5f, s));
        }
        b.Shape(CYLINDER, ZooColors.LEAVES, new Vector3(radius * 0.35f, 0.1f, -radius * 0.2f), new Vector3(0.5f, 0.03f, 0.5f));
        b.Shape(SPHERE, ZooColors.PINK, new Vector3(radius * 0.35f, 0.15f, -radius * 0.2f), new Vector3(0.16f, 0.1f, 0.16f));
        return pond;
    }
}
