using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>What a person wears and how tall they are; the parts are the same for everyone.</summary>
public sealed record HumanLook(Color Shirt, Color Legs, Color Skin, Color Shoes, float Size = 1f, bool ShortSleeves = false);

/// <summary>
/// The people's shared figure, a roomy cartoon build: a round torso on short legs, arms from the
/// shoulders, a big head. Parts: Body (torso, with Head, ArmL and ArmR on it) and LegL, LegR on the
/// model, each hanging from its joint so it swings from there. Facing +z, feet on the origin.
/// </summary>
public static class HumanFigure
{
    public const float HIP = 0.6f;
    public const float BODY_Y = 1.1f;
    public const float HEAD_Y = 0.9f;
    public const float HEAD_SIZE = 0.72f;

    /// <summary>Builds the figure into <paramref name="model"/> (scaled by the look's size); hands back the body and head builders for what goes on them.</summary>
    public static (ModelBuilder Body, ModelBuilder Head) Build(ModelBuilder model, HumanLook look)
    {
        model._pTarget._pTransform._pLocalScale = new Vector3(look.Size);
        ModelBuilder body = model.Part(FigureRig.BODY, new Vector3(0f, BODY_Y, 0f));
        body.Shape(CAPSULE, look.Shirt, new Vector3(0f, 0.02f, 0f), new Vector3(0.82f, 0.5f, 0.64f));
        foreach ((string name, float side) in new[] { (FigureRig.LEG_L, -1f), (FigureRig.LEG_R, 1f) })
        {
            model.Part(name, new Vector3(side * 0.2f, HIP, 0f))
                .Shape(CYLINDER, look.Legs, new Vector3(0f, -0.24f, 0f), new Vector3(0.26f, 0.5f, 0.26f), castShadow: false)
                .Shape(CUBE, look.Shoes, new Vector3(0f, -0.53f, 0.05f), new Vector3(0.26f, 0.14f, 0.36f), castShadow: false);
        }
        foreach ((string name, float side) in new[] { (FigureRig.ARM_L, -1f), (FigureRig.ARM_R, 1f) })
        {
            ModelBuilder arm = body.Part(name, new Vector3(side * 0.42f, 0.3f, 0f), new Vector3(0f, 0f, side * 8f));
            arm.Shape(CAPSULE, look.ShortSleeves ? look.Skin : look.Shirt, new Vector3(0f, -0.3f, 0f), new Vector3(0.2f, 0.3f, 0.2f), castShadow: false);
            if (look.ShortSleeves) arm.Shape(SPHERE, look.Shirt, new Vector3(0f, -0.06f, 0f), new Vector3(0.26f, 0.28f, 0.26f), castShadow: false);
            else arm.Shape(SPHERE, look.Skin, new Vector3(0f, -0.58f, 0f), new Vector3(0.18f), castShadow: false);
        }
        ModelBuilder head = body.Part(FigureRig.HEAD, new Vector3(0f, HEAD_Y, 0f));
        head.Shape(SPHERE, look.Skin, Vector3.Zero, new Vector3(HEAD_SIZE));
        FigureRig.Eyes(head, HEAD_SIZE * 0.5f, 0.05f, 0.12f, 0.08f);
        head.Shape(SPHERE, look.Skin, new Vector3(0f, -0.06f, HEAD_SIZE * 0.49f), new Vector3(0.1f, 0.09f, 0.08f), castShadow: false);
        return (body, head);
    }

    /// <summary>Hair as a cap over the back and top of the head, in one of a few cuts.</summary>
    public static void Hair(ModelBuilder head, Color color, EHair cut)
    {
        float r = HEAD_SIZE * 0.5f;
        switch (cut)
        {
            case EHair.SHORT:
                head.Shape(SPHERE, color, new Vector3(0f, 0.08f, -0.05f), new Vector3(HEAD_SIZE * 1.05f, HEAD_SIZE * 0.9f, HEAD_SIZE * 1.0f), castShadow: false);
                break;
            case EHair.LONG:
                head.Shape(SPHERE, color, new Vector3(0f, 0.08f, -0.05f), new Vector3(HEAD_SIZE * 1.07f, HEAD_SIZE * 0.92f, HEAD_SIZE * 1.02f), castShadow: false);
                head.Shape(CAPSULE, color, new Vector3(0f, -0.22f, -0.2f), new Vector3(0.7f, 0.3f, 0.32f), castShadow: false);
                break;
            case EHair.BUN:
                head.Shape(SPHERE, color, new Vector3(0f, 0.08f, -0.05f), new Vector3(HEAD_SIZE * 1.05f, HEAD_SIZE * 0.9f, HEAD_SIZE * 1.0f), castShadow: false);
                head.Shape(SPHERE, color, new Vector3(0f, r + 0.12f, -0.12f), new Vector3(0.32f), castShadow: false);
                break;
            case EHair.PIGTAILS:
                head.Shape(SPHERE, color, new Vector3(0f, 0.08f, -0.05f), new Vector3(HEAD_SIZE * 1.05f, HEAD_SIZE * 0.9f, HEAD_SIZE * 1.0f), castShadow: false);
                head.Shape(SPHERE, color, new Vector3(-r - 0.08f, 0f, -0.08f), new Vector3(0.22f, 0.34f, 0.22f), castShadow: false);
                head.Shape(SPHERE, color, new Vector3(r + 0.08f, 0f, -0.08f), new Vector3(0.22f, 0.34f, 0.22f), castShadow: false);
                break;
            case EHair.BALD:
                // A white fringe around the back, the top shines.
                head.Shape(TORUS, color, new Vector3(0f, -0.02f, -0.04f), new Vector3(HEAD_SIZE * 1.05f, 0.5f, HEAD_SIZE * 1.05f), new Vector3(-12f, 0f, 0f), castShadow: false);
                break;
        }
    }

    public enum EHair
    {
        SHORT = 0,
        LONG,
        BUN,
        PIGTAILS,
        BALD,
    }

    public enum EHat
    {
        NONE = 0,
        CAP,
        SUN_HAT,
        BEANIE,
    }

    public static void Hat(ModelBuilder head, Color color, EHat hat, Color? band = null)
    {
        float r = HEAD_SIZE * 0.5f;
        switch (hat)
        {
            case EHat.CAP:
                head.Shape(SPHERE, color, new Vector3(0f, 0.14f, 0f), new Vector3(HEAD_SIZE * 1.12f, HEAD_SIZE * 0.78f, HEAD_SIZE * 1.12f), castShadow: false);
                head.Shape(CYLINDER, band ?? color, new Vector3(0f, 0.14f, r * 0.95f), new Vector3(0.5f, 0.04f, 0.36f), new Vector3(-8f, 0f, 0f), castShadow: false);
                break;
            case EHat.SUN_HAT:
                head.Shape(CYLINDER, color, new Vector3(0f, r * 0.75f, 0f), new Vector3(HEAD_SIZE * 1.55f, 0.06f, HEAD_SIZE * 1.55f), castShadow: false);
                head.Shape(SPHERE, color, new Vector3(0f, r * 0.8f, 0f), new Vector3(HEAD_SIZE * 0.85f, HEAD_SIZE * 0.6f, HEAD_SIZE * 0.85f), castShadow: false);
                if (band.HasValue) head.Shape(CYLINDER, band.Value, new Vector3(0f, r * 0.86f, 0f), new Vector3(HEAD_SIZE * 0.88f, 0.07f, HEAD_SIZE * 0.88f), castShadow: false);
                break;
            case EHat.BEANIE:
                head.Shape(SPHERE, color, new Vector3(0f, 0.12f, -0.02f), new Vector3(HEAD_SIZE * 1.06f, HEAD_SIZE * 0.85f, HEAD_SIZE * 1.06f), castShadow: false);
                head.Shape(SPHERE, band ?? Color.WHITE, new Vector3(0f, r + 0.1f, -0.02f), new Vector3(0.18f), castShadow: false);
                break;
        }
    }
}
