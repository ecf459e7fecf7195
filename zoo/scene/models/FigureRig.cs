using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// The skeleton every zoo figure is built on, so procedural motion and the game's tweens find the
/// same parts everywhere: the figure's root (the caller's object, carrying its logic and agent) →
/// "Visual" (what the game tweens: drops, jumps, punches; it carries the animator) → "Model" (what
/// the motion hops, spins and tips) → "Body", legs, arms, "Neck", "Head", "Tail".
/// </summary>
public static class FigureRig
{
    public const string VISUAL = "Visual";
    public const string MODEL = "Model";
    public const string BODY = "Body";
    public const string NECK = "Neck";
    public const string HEAD = "Head";
    public const string TAIL = "Tail";
    public const string LEG_L = "LegL";
    public const string LEG_R = "LegR";
    public const string ARM_L = "ArmL";
    public const string ARM_R = "ArmR";
    public const string LEG_FL = "LegFL";
    public const string LEG_FR = "LegFR";
    public const string LEG_BL = "LegBL";
    public const string LEG_BR = "LegBR";

    public static readonly string[] QUADRUPED_LEGS = { LEG_FL, LEG_FR, LEG_BL, LEG_BR };

    /// <summary>"Visual" under <paramref name="parent"/> and "Model" under it, both at the parent's origin.</summary>
    public static ModelBuilder Begin(SceneObject parent, out SceneObject visual)
    {
        var v = new SceneObject(VISUAL, parent._pTransform);
        v._pLayer = parent._pLayer;
        visual = v;
        return new ModelBuilder(v).Part(MODEL);
    }

    /// <summary>A leg hanging from its hip, so it swings from there; a darker foot where it meets the ground.</summary>
    public static ModelBuilder Leg(ModelBuilder model, string name, Vector3 hip, float length, float thickness, Color color, Color? foot = null)
    {
        ModelBuilder leg = model.Part(name, hip);
        float shaft = foot.HasValue ? length * 0.85f : length;
        leg.Shape(CYLINDER, color, new Vector3(0f, -shaft * 0.5f, 0f), new Vector3(thickness, shaft, thickness), castShadow: false);
        if (foot.HasValue) leg.Shape(CYLINDER, foot.Value, new Vector3(0f, -length + (length * 0.075f), 0f), new Vector3(thickness * 1.08f, length * 0.15f, thickness * 1.08f), castShadow: false);
        return leg;
    }

    /// <summary>A capsule lying along z: <paramref name="width"/> across, <paramref name="length"/> long, <paramref name="height"/> tall.</summary>
    public static ModelBuilder Lying(ModelBuilder b, Color color, Vector3 centre, float width, float length, float height, bool castShadow = true)
    {
        return b.Shape(CAPSULE, color, centre, new Vector3(width, length * 0.5f, height), new Vector3(90f, 0f, 0f), castShadow);
    }

    /// <summary>
    /// A band around a body made by <see cref="Lying"/>, at <paramref name="z"/> from its centre: a disc a
    /// hair wider than the body there, so only its rim shows, flush, as a stripe.
    /// </summary>
    public static void Band(ModelBuilder b, Color color, Vector3 centre, float width, float length, float height, float z, float thickness)
    {
        // The capsule's round ends take a quarter of its length each.
        float straight = length * 0.25f;
        float over = MathF.Abs(z) - straight;
        float share = over <= 0f ? 1f : MathF.Sqrt(MathF.Max(0f, 1f - ((over / straight) * (over / straight))));
        if (share < 0.3f) return;
        const float PROUD = 1.04f;
        b.Shape(CYLINDER, color, centre + new Vector3(0f, 0f, z), new Vector3(width * share * PROUD, thickness, height * share * PROUD), new Vector3(90f, 0f, 0f), castShadow: false);
    }

    /// <summary>A cylinder of this thickness from one point to another, in the builder's object's space.</summary>
    public static ModelBuilder Segment(ModelBuilder b, Color color, Vector3 from, Vector3 to, float thickness, bool castShadow = false)
    {
        Vector3 d = to - from;
        float length = d.Length();
        if (length < 1e-5f) return b;
        Vector3 axis = d / length;
        // The cylinder's own axis is y: turn y onto the segment.
        Vector3 cross = Vector3.Cross(Vector3.UnitY, axis);
        float dot = Vector3.Dot(Vector3.UnitY, axis);
        Quaternion q = cross.LengthSquared() < 1e-10f
            ? (dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(cross), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
        return b.Shape(CYLINDER, color, (from + to) * 0.5f, new Vector3(thickness, length, thickness), MathUtil.ToEulerDegrees(q), castShadow);
    }

    /// <summary>Two eyes on a head of this radius, looking along +z, a little apart.</summary>
    public static void Eyes(ModelBuilder head, float radius, float height, float spread, float size = 0.1f)
    {
        float z = MathF.Sqrt(MathF.Max(0f, (radius * radius) - (spread * spread) - (height * height))) * 0.97f;
        head.Shape(SPHERE, ZooColors.EYE, new Vector3(-spread, height, z), new Vector3(size), castShadow: false);
        head.Shape(SPHERE, ZooColors.EYE, new Vector3(spread, height, z), new Vector3(size), castShadow: false);
    }

    /// <summary>The named part below <paramref name="root"/>, or none.</summary>
    public static Transform? Find(SceneObject root, string name) => Find(root._pTransform, name);

    private static Transform? Find(Transform t, string name)
    {
        for (int i = 0; i < t._pChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c._pSceneObject._pName == name) return c;
            Transform? deeper = Find(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The named part below <paramref name="root"/>; a builder bug when missing.</summary>
    public static Transform Require(SceneObject root, string name) => Find(root, name) ?? throw new InvalidOperationException("'" + root._pName + "' has no part '" + name + "'");
}
