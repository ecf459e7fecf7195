/*
 * Builds an animal's 3D model from primitive shapes under a parent object, sets up its motion and
 * returns the pieces the game works with. Build gets a ModelBuilder from FigureRig, calls the
 * species' own method to hang named parts and shapes on it, and picks a stride and a tuning
 * callback. It then passes the visual to ZooMotion.Animate and finds body, head and butt by name,
 * so a species method has to create those three parts. Parts nest: positions and turns are
 * relative to the parent part, with +y up, +z forward and turns in degrees.
 */
using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>What the game moves or reads on an animal it built.</summary>
/// <param name="Visual">The animal's `_visual`: tweens act on it.</param>
/// <param name="Butt">Where poop leaves the animal; its forward points out behind it.</param>
public sealed record AnimalParts(ESpecies Species, SceneObject Visual, Transform Model, Transform Body, Transform Head, Transform Butt, Animator Animator, ProceduralMotion Motion);

/// <summary>
/// Values count up from 0, so PENGUIN is 5, and a species inserted in the middle shifts the numbers
/// after it. The names equal the icon names apart from case, so ToString() gives a name that
/// ZooIcons.Species finds.
/// </summary>
public enum ESpecies
{
    ZEBRA = 0,
    GIRAFFE,
    ELEPHANT,
    LION,
    PANDA,
    PENGUIN,
}

/// <summary>
/// The zoo's six animals, sized so three to five share a 10 by 10 pen, each with one feature that
/// reads from the game camera high above: the zebra's bands, the giraffe's neck and spots, the
/// elephant's ears and trunk, the lion's mane, the panda's black legs, ears and shoulders, the
/// penguin standing upright in black and white. Facing +z; the feet stand on the parent's origin.
/// </summary>
public static class AnimalModels
{
    /// <summary>
    /// The name links two steps: the Butt method creates a part under it, and Build looks that part
    /// up at the end.
    /// </summary>
    public const string BUTT = "Butt";

    /// <summary>An animal's agent speed when the scene sets none, in units per second.</summary>
    public const float DEFAULT_AGENT_SPEED = 3f;

    /// <summary>
    /// Kept by hand in the enum's order. A new species needs an entry here and a case in Build,
    /// where a value without a case is built as a zebra.
    /// </summary>
    public static readonly ESpecies[] ALL = { ESpecies.ZEBRA, ESpecies.GIRAFFE, ESpecies.ELEPHANT, ESpecies.LION, ESpecies.PANDA, ESpecies.PENGUIN };

    /// <summary>
    /// Creates a new model on each call. The order is fixed by the names: the species method has to
    /// make its parts before they are looked up for the result.
    /// </summary>
    public static AnimalParts Build(ESpecies species, SceneObject parent, float agentSpeed = DEFAULT_AGENT_SPEED)
    {
        ModelBuilder model = FigureRig.Begin(parent, out SceneObject visual);
        // stride has no starting value, so the compiler rejects a case that forgets it. tune
        // starts as null, so a case that leaves it out still compiles.
        float stride;
        Action<ProceduralMotion>? tune = null;
        switch (species)
        {
            case ESpecies.GIRAFFE:
                Giraffe(model);
                // The longest stride of the six, for the longest legs, 1.7 units.
                stride = 3f;
                // The callback isn't run here but handed to Animate. It changes just the fields it
                // names, so the others stay as they were. The giraffe has the largest
                // _eatLowerDegrees, 50, since its head has the furthest to go down.
                tune = m => { m._bobHeight = 0.08f; m._rearPivotBack = 0.7f; m._eatLowerDegrees = 50f; m._hopHeight = 0.5f; };
                break;
            case ESpecies.ELEPHANT:
                Elephant(model);
                stride = 2.4f;
                // A heavy animal: the lowest _hopHeight set here, and the smallest
                // _eatLowerDegrees of the six. The head sits straight on the body and the trunk
                // already hangs low, so a small tilt is enough.
                tune = m => { m._bobHeight = 0.06f; m._legSwingDegrees = 22f; m._rearPivotBack = 0.75f; m._rearDegrees = 25f; m._hopHeight = 0.35f; m._eatLowerDegrees = 20f; };
                break;
            case ESpecies.LION:
                Lion(model);
                stride = 2.2f;
                tune = m => { m._rearPivotBack = 0.65f; m._eatLowerDegrees = 30f; };
                break;
            case ESpecies.PANDA:
                Panda(model);
                stride = 1.6f;
                // _rearPivotBack follows the body's length across the species: 0.45 for the panda,
                // 0.75 for the elephant and 0.15 for the upright penguin. Review it when a body's
                // L changes.
                tune = m => { m._swayDegrees = 8f; m._rearPivotBack = 0.45f; m._eatLowerDegrees = 25f; m._hopHeight = 0.5f; };
                break;
            case ESpecies.PENGUIN:
                Penguin(model);
                // The shortest stride, for legs that turn just 0.25 above the ground.
                stride = 0.9f;
                // A waddle: short steps, a big sway, the body hardly lifts.
                tune = m => { m._swayDegrees = 14f; m._bobHeight = 0.04f; m._legSwingDegrees = 25f; m._armSwingDegrees = 15f; m._rearPivotBack = 0.15f; m._rearDegrees = 20f; m._hopHeight = 0.6f; m._eatLowerDegrees = 40f; };
                break;
            default:
                // Serves ZEBRA and also any value without a case of its own. The returned parts
                // still carry the species that was asked for, not ZEBRA.
                Zebra(model);
                stride = 2.4f;
                tune = m => { m._rearPivotBack = 0.6f; m._eatLowerDegrees = 45f; };
                break;
        }
        // Comes after the switch because it takes the stride and tuning chosen there, and by then
        // the parts hang under visual.
        var (animator, motion) = ZooMotion.Animate(visual, ZooMotion.EFigure.ANIMAL, agentSpeed, stride, tune);
        return new AnimalParts(species, visual, model._pTarget._pTransform,
            FigureRig.Require(visual, FigureRig.BODY), FigureRig.Require(visual, FigureRig.HEAD), FigureRig.Require(visual, BUTT), animator, motion);
    }

    /// <summary>
    /// The half turn makes the part's forward, +z, point to the body's -z, behind the animal. It is
    /// a child of the body, so it moves along when the body tilts or hops.
    /// </summary>
    private static void Butt(ModelBuilder body, Vector3 at) => body.Part(BUTT, at, new Vector3(0f, 180f, 0f));

    private static void Zebra(ModelBuilder model)
    {
        Color white = ZooColors.ZEBRA_WHITE, ink = ZooColors.INK;
        // Width, length and height of the body. The same three go to Lying and to Band, so stripes
        // and body are sized together; changing a number in one call alone would leave the bands
        // too tight or too loose.
        const float W = 0.78f, L = 1.9f, H = 0.85f;
        ModelBuilder body = model.Part(FigureRig.BODY, new Vector3(0f, 1.25f, 0f));
        FigureRig.Lying(body, white, Vector3.Zero, W, L, H);
        foreach (float z in new[] { -0.62f, -0.32f, 0f, 0.3f, 0.58f }) FigureRig.Band(body, ink, Vector3.Zero, W, L, H, z, 0.13f);
        foreach (string leg in FigureRig.QUADRUPED_LEGS)
        {
            // Left legs get negative x and front legs positive z: LEG_FL stands at (-0.22, 1.0,
            // 0.6) and LEG_BR at (0.22, 1.0, -0.6).
            float x = leg is FigureRig.LEG_FL or FigureRig.LEG_BL ? -0.22f : 0.22f, z = leg is FigureRig.LEG_FL or FigureRig.LEG_FR ? 0.6f : -0.6f;
            // The hip's height and the length after it are both 1.0, which puts the foot at y = 0;
            // change them together. The hip is above the body's underside, 1.25 - 0.85 / 2 =
            // 0.825, so the leg's top is hidden in the body. Legs hang from model, not body, so
            // turning the body leaves the feet where they are.
            FigureRig.Leg(model, leg, new Vector3(x, 1.0f, z), 1.0f, 0.2f, white, ink);
        }
        ModelBuilder neck = body.Part(FigureRig.NECK, new Vector3(0f, 0.2f, 0.75f), new Vector3(30f, 0f, 0f));
        neck.Shape(CAPSULE, white, new Vector3(0f, 0.4f, 0f), new Vector3(0.36f, 0.45f, 0.42f));
        // The mane: a thin dark strip along the back of the neck, at negative z. Like other small
        // details here it casts no shadow.
        neck.Shape(CUBE, ink, new Vector3(0f, 0.45f, -0.17f), new Vector3(0.1f, 0.85f, 0.14f), castShadow: false);
        neck.Shape(CYLINDER, ink, new Vector3(0f, 0.35f, 0f), new Vector3(0.38f, 0.1f, 0.44f), castShadow: false);
        // The head's -30 degrees cancels the neck's 30, so the face looks level while the neck
        // leans forward. Change one and the other has to follow. The head's pivot ends up near y =
        // 2.16 and z = 1.22 in the model.
        ModelBuilder head = neck.Part(FigureRig.HEAD, new Vector3(0f, 0.85f, 0.05f), new Vector3(-30f, 0f, 0f));
        head.Shape(CAPSULE, white, new Vector3(0f, 0f, 0.2f), new Vector3(0.34f, 0.32f, 0.38f), new Vector3(80f, 0f, 0f));
        head.Shape(SPHERE, ink, new Vector3(0f, -0.06f, 0.5f), new Vector3(0.3f, 0.26f, 0.22f), castShadow: false);
        head.Shape(CONE, white, new Vector3(-0.12f, 0.24f, -0.02f), new Vector3(0.1f, 0.24f, 0.08f), new Vector3(0f, 0f, 15f), castShadow: false);
        head.Shape(CONE, white, new Vector3(0.12f, 0.24f, -0.02f), new Vector3(0.1f, 0.24f, 0.08f), new Vector3(0f, 0f, -15f), castShadow: false);
        FigureRig.Eyes(head, 0.19f, 0.07f, 0.14f, 0.07f);
        ModelBuilder tail = body.Part(FigureRig.TAIL, new Vector3(0f, 0.2f, -0.92f), new Vector3(-30f, 0f, 0f));
        tail.Shape(CYLINDER, white, new Vector3(0f, -0.25f, 0f), new Vector3(0.06f, 0.5f, 0.06f), castShadow: false)
            .Shape(SPHERE, ink, new Vector3(0f, -0.55f, 0f), new Vector3(0.12f, 0.2f, 0.12f), castShadow: false);
        // At z = -0.95, half of L behind the centre, which is the rear end of the body.
        Butt(body, new Vector3(0f, -0.05f, -0.95f));
    }

    private static void Giraffe(ModelBuilder model)
    {
        Color coat = ZooColors.GIRAFFE, spot = ZooColors.GIRAFFE_SPOT;
        const float W = 0.8f, L = 1.75f, H = 0.9f;
        ModelBuilder body = model.Part(FigureRig.BODY, new Vector3(0f, 1.9f, 0f));
        FigureRig.Lying(body, coat, Vector3.Zero, W, L, H);
        // Patches over the back and flanks, seen from above and the side.
        (float Angle, float Z)[] spots = { (0f, -0.45f), (10f, 0.3f), (45f, -0.05f), (-40f, -0.1f), (55f, 0.5f), (-50f, 0.45f) };
        // a is the angle from the top of the back round towards the flank, positive to the right,
        // and z is the place along the body.
        foreach ((float a, float z) in spots)
        {
            float r = MathF.PI * a / 180f;
            // A point on the body's oval cross-section, with 0.49 in place of 0.5 to sink it
            // slightly into the coat. For a = 45 it gives x = 0.277 and y = 0.312; for a = 0 the
            // middle of the back, y = 0.441.
            var at = new Vector3(MathF.Sin(r) * W * 0.49f, MathF.Cos(r) * H * 0.49f, z);
            // The shape is flat, 0.08 in y. Rolling it by -a tips that thin axis outwards, so the
            // patch lies along the skin instead of standing out from it.
            body.Shape(SPHERE, spot, at, new Vector3(0.3f, 0.08f, 0.28f), new Vector3(0f, 0f, -a), castShadow: false);
        }
        foreach (string leg in FigureRig.QUADRUPED_LEGS)
        {
            float x = leg is FigureRig.LEG_FL or FigureRig.LEG_BL ? -0.24f : 0.24f, z = leg is FigureRig.LEG_FL or FigureRig.LEG_FR ? 0.55f : -0.55f;
            // The hip's height equals the leg's length again, 1.7, to keep the feet on the ground.
            FigureRig.Leg(model, leg, new Vector3(x, 1.7f, z), 1.7f, 0.17f, coat);
        }
        // The neck leans forward, so from high above it still shows its length.
        ModelBuilder neck = body.Part(FigureRig.NECK, new Vector3(0f, 0.25f, 0.65f), new Vector3(28f, 0f, 0f));
        neck.Shape(CAPSULE, coat, new Vector3(0f, 1.0f, 0f), new Vector3(0.32f, 1.1f, 0.36f));
        foreach (float y in new[] { 0.6f, 1.4f }) neck.Shape(SPHERE, spot, new Vector3(0f, y, 0.15f), new Vector3(0.2f, 0.22f, 0.1f), castShadow: false);
        // Undoes the neck's 28 degree lean to keep the head level. With the pivot 2.05 up the
        // neck, the head stands at about y = 3.96 and z = 1.61, well in front of the body's end at
        // 0.875.
        ModelBuilder head = neck.Part(FigureRig.HEAD, new Vector3(0f, 2.05f, 0f), new Vector3(-28f, 0f, 0f));
        head.Shape(CAPSULE, coat, new Vector3(0f, 0f, 0.18f), new Vector3(0.3f, 0.3f, 0.34f), new Vector3(80f, 0f, 0f));
        head.Shape(SPHERE, ZooColors.GIRAFFE_SPOT, new Vector3(0f, -0.05f, 0.45f), new Vector3(0.26f, 0.2f, 0.2f), castShadow: false);
        head.Shape(CYLINDER, coat, new Vector3(-0.08f, 0.26f, -0.02f), new Vector3(0.06f, 0.22f, 0.06f), castShadow: false);
        head.Shape(CYLINDER, coat, new Vector3(0.08f, 0.26f, -0.02f), new Vector3(0.06f, 0.22f, 0.06f), castShadow: false);
        head.Shape(SPHERE, spot, new Vector3(-0.08f, 0.38f, -0.02f), new Vector3(0.1f), castShadow: false);
        head.Shape(SPHERE, spot, new Vector3(0.08f, 0.38f, -0.02f), new Vector3(0.1f), castShadow: false);
        FigureRig.Eyes(head, 0.17f, 0.06f, 0.12f, 0.06f);
        ModelBuilder tail = body.Part(FigureRig.TAIL, new Vector3(0f, 0.25f, -0.85f), new Vector3(-25f, 0f, 0f));
        tail.Shape(CYLINDER, coat, new Vector3(0f, -0.3f, 0f), new Vector3(0.05f, 0.6f, 0.05f), castShadow: false);
        Butt(body, new Vector3(0f, -0.1f, -0.88f));
    }

    private static void Elephant(ModelBuilder model)
    {
        Color grey = ZooColors.ELEPHANT, ear = ZooColors.ELEPHANT_EAR;
        const float W = 1.45f, L = 2.1f, H = 1.35f;
        ModelBuilder body = model.Part(FigureRig.BODY, new Vector3(0f, 1.55f, 0f));
        FigureRig.Lying(body, grey, Vector3.Zero, W, L, H);
        foreach (string leg in FigureRig.QUADRUPED_LEGS)
        {
            float x = leg is FigureRig.LEG_FL or FigureRig.LEG_BL ? -0.42f : 0.42f, z = leg is FigureRig.LEG_FL or FigureRig.LEG_FR ? 0.6f : -0.6f;
            // With the hip and the length both at 1.1, the feet touch y = 0, and the hip lies
            // inside the body, whose underside is at 1.55 - 0.675 = 0.875.
            FigureRig.Leg(model, leg, new Vector3(x, 1.1f, z), 1.1f, 0.46f, grey, ZooColors.IVORY);
        }
        // No neck: the big head sits on the front of the body and lowers itself to eat.
        ModelBuilder head = body.Part(FigureRig.HEAD, new Vector3(0f, 0.3f, 1.0f));
        head.Shape(SPHERE, grey, new Vector3(0f, 0f, 0.1f), new Vector3(0.95f, 0.92f, 0.9f));
        // Ears: big flat fans standing out to both sides, pink inside; the widest thing from above.
        foreach (float side in new[] { -1f, 1f })
        {
            // side mirrors both the position and the turn, so the ears swing back by the same 35
            // degrees. The inner ear on the next line repeats that turn and sits 0.06 further
            // forward, or it would be buried in the grey one.
            head.Shape(SPHERE, grey, new Vector3(side * 0.62f, 0.05f, -0.1f), new Vector3(0.95f, 1.05f, 0.12f), new Vector3(0f, side * -35f, 0f));
            head.Shape(SPHERE, ear, new Vector3(side * 0.6f, 0.02f, -0.04f), new Vector3(0.72f, 0.82f, 0.06f), new Vector3(0f, side * -35f, 0f), castShadow: false);
            head.Shape(CONE, ZooColors.IVORY, new Vector3(side * 0.2f, -0.3f, 0.55f), new Vector3(0.1f, 0.4f, 0.1f), new Vector3(120f, 0f, 0f), castShadow: false);
        }
        FigureRig.Eyes(head, 0.5f, 0.1f, 0.26f, 0.1f);
        // The trunk: four pieces hanging from the face and curling forward at the tip, long enough to
        // show in front of the head from high above.
        var p0 = new Vector3(0f, -0.05f, 0.55f);
        // Neighbouring segments share these points, so moving one bends the trunk without opening
        // a gap. The tip, p4, is 1.22 below the head's pivot at 1.85, which leaves it 0.63 above
        // the ground.
        var p1 = new Vector3(0f, -0.5f, 0.78f);
        var p2 = new Vector3(0f, -0.95f, 0.86f);
        var p3 = new Vector3(0f, -1.2f, 1.05f);
        var p4 = new Vector3(0f, -1.22f, 1.3f);
        // The thickness falls from 0.36 to 0.22 piece by piece, which gives the taper.
        FigureRig.Segment(head, grey, p0, p1, 0.36f, castShadow: true);
        FigureRig.Segment(head, grey, p1, p2, 0.3f, castShadow: true);
        FigureRig.Segment(head, grey, p2, p3, 0.25f);
        FigureRig.Segment(head, grey, p3, p4, 0.22f);
        // Balls cover the two upper joints, where the pieces meet at an angle. Each diameter lies
        // between those of its two pieces: 0.33 between 0.36 and 0.3, and 0.27 between 0.3 and
        // 0.25.
        head.Shape(SPHERE, grey, p1, new Vector3(0.33f), castShadow: false);
        head.Shape(SPHERE, grey, p2, new Vector3(0.27f), castShadow: false);
        ModelBuilder tail = body.Part(FigureRig.TAIL, new Vector3(0f, 0.25f, -1.05f), new Vector3(-20f, 0f, 0f));
        tail.Shape(CYLINDER, grey, new Vector3(0f, -0.3f, 0f), new Vector3(0.08f, 0.6f, 0.08f), castShadow: false);
        Butt(body, new Vector3(0f, -0.2f, -1.08f));
    }

    private static void Lion(ModelBuilder model)
    {
        Color coat = ZooColors.LION, mane = ZooColors.MANE;
        const float W = 0.8f, L = 1.75f, H = 0.78f;
        ModelBuilder body = model.Part(FigureRig.BODY, new Vector3(0f, 1.0f, 0f));
        FigureRig.Lying(body, coat, Vector3.Zero, W, L, H);
        foreach (string leg in FigureRig.QUADRUPED_LEGS)
        {
            float x = leg is FigureRig.LEG_FL or FigureRig.LEG_BL ? -0.24f : 0.24f, z = leg is FigureRig.LEG_FL or FigureRig.LEG_FR ? 0.55f : -0.55f;
            // Hip height and length are both 0.75 here; the body's underside is at 1.0 - 0.39 =
            // 0.61, so the leg tops stay covered.
            FigureRig.Leg(model, leg, new Vector3(x, 0.75f, z), 0.75f, 0.24f, coat, ZooColors.IVORY);
        }
        // The mane hangs on the neck and not on the head, so the head can turn and dip inside it
        // while the ruff stays with the shoulders.
        ModelBuilder neck = body.Part(FigureRig.NECK, new Vector3(0f, 0.2f, 0.7f));
        // The mane: a big round ruff around the face and over the shoulders, far darker than the coat.
        neck.Shape(SPHERE, mane, new Vector3(0f, 0.2f, 0.05f), new Vector3(1.2f, 1.15f, 0.9f));
        // Pitched by 90 degrees so that the ring stands upright and faces forward, framing the
        // face.
        neck.Shape(TORUS, mane, new Vector3(0f, 0.25f, 0.3f), new Vector3(1.3f, 0.9f, 1.3f), new Vector3(90f, 0f, 0f), castShadow: false);
        // Set 0.42 forward of the neck, while the ruff's centre is at 0.05; further back, the face
        // would sink into the mane.
        ModelBuilder head = neck.Part(FigureRig.HEAD, new Vector3(0f, 0.25f, 0.42f));
        head.Shape(SPHERE, coat, Vector3.Zero, new Vector3(0.62f, 0.6f, 0.55f));
        head.Shape(SPHERE, ZooColors.IVORY, new Vector3(0f, -0.1f, 0.25f), new Vector3(0.32f, 0.22f, 0.2f), castShadow: false);
        head.Shape(SPHERE, ZooColors.INK, new Vector3(0f, -0.02f, 0.34f), new Vector3(0.1f, 0.07f, 0.06f), castShadow: false);
        head.Shape(SPHERE, coat, new Vector3(-0.22f, 0.27f, 0f), new Vector3(0.16f, 0.16f, 0.08f), castShadow: false);
        head.Shape(SPHERE, coat, new Vector3(0.22f, 0.27f, 0f), new Vector3(0.16f, 0.16f, 0.08f), castShadow: false);
        FigureRig.Eyes(head, 0.29f, 0.08f, 0.12f, 0.07f);
        ModelBuilder tail = body.Part(FigureRig.TAIL, new Vector3(0f, 0.15f, -0.85f), new Vector3(-60f, 0f, 0f));
        tail.Shape(CYLINDER, coat, new Vector3(0f, -0.35f, 0f), new Vector3(0.06f, 0.7f, 0.06f), castShadow: false)
            .Shape(SPHERE, mane, new Vector3(0f, -0.72f, 0f), new Vector3(0.16f, 0.2f, 0.16f), castShadow: false);
        Butt(body, new Vector3(0f, -0.05f, -0.88f));
    }

    private static void Panda(ModelBuilder model)
    {
        Color white = ZooColors.SNOW, ink = ZooColors.INK;
        const float W = 1.1f, L = 1.45f, H = 1.05f;
        ModelBuilder body = model.Part(FigureRig.BODY, new Vector3(0f, 0.95f, 0f));
        FigureRig.Lying(body, white, Vector3.Zero, W, L, H);
        // The black saddle over the shoulders that joins the front legs.
        FigureRig.Band(body, ink, Vector3.Zero, W, L, H, 0.25f, 0.42f);
        foreach (string leg in FigureRig.QUADRUPED_LEGS)
        {
            // The back legs stand at -0.4 and the front ones at 0.35, under the black band centred
            // on z = 0.25, so the front legs and the shoulders read as one dark shape.
            float x = leg is FigureRig.LEG_FL or FigureRig.LEG_BL ? -0.3f : 0.3f, z = leg is FigureRig.LEG_FL or FigureRig.LEG_FR ? 0.35f : -0.4f;
            FigureRig.Leg(model, leg, new Vector3(x, 0.62f, z), 0.62f, 0.36f, ink);
        }
        // This neck has no shape of its own. It serves as a joint between body and head, which
        // other parts can't replace: the head's position is relative to it.
        ModelBuilder neck = body.Part(FigureRig.NECK, new Vector3(0f, 0.2f, 0.6f));
        ModelBuilder head = neck.Part(FigureRig.HEAD, new Vector3(0f, 0.15f, 0.25f));
        head.Shape(SPHERE, white, Vector3.Zero, new Vector3(0.82f, 0.74f, 0.72f));
        head.Shape(SPHERE, ink, new Vector3(-0.3f, 0.34f, -0.05f), new Vector3(0.26f, 0.26f, 0.16f), castShadow: false);
        head.Shape(SPHERE, ink, new Vector3(0.3f, 0.34f, -0.05f), new Vector3(0.26f, 0.26f, 0.16f), castShadow: false);
        // The slanted dark patches take the place of eyes, so this method makes no call to
        // FigureRig.Eyes. The pair mirrors in x and in roll; flipping the sign of just one would
        // make the face lopsided.
        head.Shape(SPHERE, ink, new Vector3(-0.15f, 0.05f, 0.3f), new Vector3(0.2f, 0.24f, 0.12f), new Vector3(0f, 0f, -25f), castShadow: false);
        head.Shape(SPHERE, ink, new Vector3(0.15f, 0.05f, 0.3f), new Vector3(0.2f, 0.24f, 0.12f), new Vector3(0f, 0f, 25f), castShadow: false);
        head.Shape(SPHERE, white, new Vector3(0f, -0.12f, 0.3f), new Vector3(0.3f, 0.2f, 0.18f), castShadow: false);
        head.Shape(SPHERE, ink, new Vector3(0f, -0.07f, 0.39f), new Vector3(0.1f, 0.07f, 0.06f), castShadow: false);
        ModelBuilder tail = body.Part(FigureRig.TAIL, new Vector3(0f, 0.1f, -0.72f));
        tail.Shape(SPHERE, white, Vector3.Zero, new Vector3(0.2f), castShadow: false);
        Butt(body, new Vector3(0f, -0.1f, -0.75f));
    }

    private static void Penguin(ModelBuilder model)
    {
        Color ink = ZooColors.INK, white = ZooColors.SNOW, orange = ZooColors.PENGUIN_BEAK;
        // An upright figure, so it uses neither Lying nor the four-legged list: it has two arms
        // and two legs, and the head hangs straight on the body without a neck.
        ModelBuilder body = model.Part(FigureRig.BODY, new Vector3(0f, 0.7f, 0f));
        body.Shape(CAPSULE, ink, Vector3.Zero, new Vector3(0.75f, 0.45f, 0.68f));
        body.Shape(SPHERE, white, new Vector3(0f, -0.08f, 0.14f), new Vector3(0.6f, 0.95f, 0.5f), castShadow: false);
        ModelBuilder head = body.Part(FigureRig.HEAD, new Vector3(0f, 0.62f, 0f));
        head.Shape(SPHERE, ink, Vector3.Zero, new Vector3(0.55f));
        head.Shape(SPHERE, white, new Vector3(-0.12f, 0.04f, 0.17f), new Vector3(0.18f, 0.2f, 0.14f), castShadow: false);
        head.Shape(SPHERE, white, new Vector3(0.12f, 0.04f, 0.17f), new Vector3(0.18f, 0.2f, 0.14f), castShadow: false);
        head.Shape(SPHERE, ZooColors.EYE, new Vector3(-0.12f, 0.06f, 0.24f), new Vector3(0.07f), castShadow: false);
        head.Shape(SPHERE, ZooColors.EYE, new Vector3(0.12f, 0.06f, 0.24f), new Vector3(0.07f), castShadow: false);
        head.Shape(CONE, orange, new Vector3(0f, -0.04f, 0.34f), new Vector3(0.14f, 0.22f, 0.1f), new Vector3(90f, 0f, 0f), castShadow: false);
        // Flippers hang from the shoulders, so they flap and swing like arms.
        foreach ((string name, float side) in new[] { (FigureRig.ARM_L, -1f), (FigureRig.ARM_R, 1f) })
        {
            // The part's origin is the shoulder and the capsule's centre is 0.3 below it, so a
            // turn swings the flipper from its top end. The roll of 10 degrees, signed by side,
            // holds both tips away from the body. They belong to the body and sway with it.
            body.Part(name, new Vector3(side * 0.36f, 0.2f, 0f), new Vector3(0f, 0f, side * 10f))
                .Shape(CAPSULE, ink, new Vector3(0f, -0.3f, 0f), new Vector3(0.1f, 0.3f, 0.26f), castShadow: false);
        }
        foreach ((string name, float side) in new[] { (FigureRig.LEG_L, -1f), (FigureRig.LEG_R, 1f) })
        {
            // Legs hang from model, so the body can sway above them. The pivot is at 0.25 and the
            // foot's centre 0.22 lower; with half its 0.06 thickness the sole ends at exactly 0.
            model.Part(name, new Vector3(side * 0.16f, 0.25f, 0f))
                .Shape(CYLINDER, orange, new Vector3(0f, -0.12f, 0f), new Vector3(0.1f, 0.24f, 0.1f), castShadow: false)
                .Shape(CUBE, orange, new Vector3(0f, -0.22f, 0.1f), new Vector3(0.2f, 0.06f, 0.3f), castShadow: false);
        }
        body.Part(FigureRig.TAIL, new Vector3(0f, -0.5f, -0.3f), new Vector3(-40f, 0f, 0f))
            .Shape(CONE, ink, new Vector3(0f, -0.1f, 0f), new Vector3(0.2f, 0.22f, 0.08f), new Vector3(180f, 0f, 0f), castShadow: false);
        // Low on the body instead of at the end of a long back: 0.7 - 0.55 puts it 0.15 above the
        // ground, just behind the feet.
        Butt(body, new Vector3(0f, -0.55f, -0.3f));
    }
}
