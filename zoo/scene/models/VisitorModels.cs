using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>What the game moves on a visitor it built.</summary>
public sealed record VisitorParts(int Look, SceneObject Visual, Transform Model, Transform Body, Transform Head, Animator Animator, ProceduralMotion Motion);

/// <summary>One of the visitors' looks: clothes, hair, hat and size.</summary>
public sealed record VisitorLook(string Name, HumanLook Figure, Color Hair, HumanFigure.EHair Cut, HumanFigure.EHat Hat, Color HatColor, bool Backpack = false);

/// <summary>
/// The zoo's visitors in eight looks, from a child to a grandpa, so a crowd of sixty mixes well:
/// shirt colours far apart, different hair, hats and heights. Parts as every person's
/// (<see cref="HumanFigure"/>): arms wave and cheer, legs walk.
/// </summary>
public static class VisitorModels
{
    /// <summary>A visitor's agent speed when the scene sets none, in units per second.</summary>
    public const float DEFAULT_AGENT_SPEED = 3.5f;

    private static readonly Color BROWN_HAIR = new(0.4f, 0.25f, 0.14f);
    private static readonly Color DARK_HAIR = new(0.16f, 0.12f, 0.1f);
    private static readonly Color BLOND_HAIR = new(0.96f, 0.82f, 0.45f);
    private static readonly Color GREY_HAIR = new(0.9f, 0.9f, 0.88f);
    private static readonly Color GINGER_HAIR = new(0.85f, 0.45f, 0.2f);
    private static readonly Color JEANS = new(0.28f, 0.4f, 0.62f);
    private static readonly Color KHAKI = new(0.72f, 0.64f, 0.48f);

    public static readonly VisitorLook[] LOOKS =
    {
        new("Dad", new HumanLook(new Color(0.3f, 0.55f, 0.92f), ZooColors.TROUSERS, ZooColors.SKIN, ZooColors.SHOE), BROWN_HAIR, HumanFigure.EHair.SHORT, HumanFigure.EHat.CAP, new Color(0.9f, 0.25f, 0.25f)),
        new("Mum", new HumanLook(new Color(0.96f, 0.5f, 0.66f), Color.WHITE, ZooColors.SKIN_TAN, new Color(0.8f, 0.3f, 0.4f), 0.95f, ShortSleeves: true), DARK_HAIR, HumanFigure.EHair.LONG, HumanFigure.EHat.SUN_HAT, new Color(0.98f, 0.95f, 0.85f)),
        new("Kid", new HumanLook(new Color(1f, 0.84f, 0.2f), JEANS, ZooColors.SKIN, new Color(0.9f, 0.3f, 0.3f), 0.68f, ShortSleeves: true), GINGER_HAIR, HumanFigure.EHair.SHORT, HumanFigure.EHat.CAP, new Color(0.3f, 0.75f, 0.4f)),
        new("Grandpa", new HumanLook(new Color(0.85f, 0.78f, 0.62f), new Color(0.45f, 0.32f, 0.22f), ZooColors.SKIN, ZooColors.SHOE, 0.95f), GREY_HAIR, HumanFigure.EHair.BALD, HumanFigure.EHat.NONE, Color.WHITE),
        new("Teen", new HumanLook(new Color(0.56f, 0.36f, 0.82f), ZooColors.INK, ZooColors.SKIN_DARK, Color.WHITE, 0.92f), BLOND_HAIR, HumanFigure.EHair.BUN, HumanFigure.EHat.NONE, Color.WHITE),
        new("Tourist", new HumanLook(new Color(0.98f, 0.55f, 0.25f), KHAKI, ZooColors.SKIN_DARK, ZooColors.SHOE, 1.02f, ShortSleeves: true), DARK_HAIR, HumanFigure.EHair.SHORT, HumanFigure.EHat.SUN_HAT, new Color(0.95f, 0.92f, 0.8f), Backpack: true),
        new("Girl", new HumanLook(new Color(0.9f, 0.25f, 0.3f), new Color(0.9f, 0.25f, 0.3f), ZooColors.SKIN_TAN, new Color(0.98f, 0.9f, 0.3f), 0.64f, ShortSleeves: true), BROWN_HAIR, HumanFigure.EHair.PIGTAILS, HumanFigure.EHat.NONE, Color.WHITE),
        new("Hiker", new HumanLook(new Color(0.35f, 0.7f, 0.62f), new Color(0.4f, 0.36f, 0.3f), ZooColors.SKIN, new Color(0.5f, 0.3f, 0.2f), 1.05f), BLOND_HAIR, HumanFigure.EHair.SHORT, HumanFigure.EHat.BEANIE, new Color(0.9f, 0.3f, 0.35f), Backpack: true),
    };

    /// <summary>Builds look <paramref name="look"/> (any int: the looks repeat) into <paramref name="parent"/>.</summary>
    public static VisitorParts Build(SceneObject parent, int look, float agentSpeed = DEFAULT_AGENT_SPEED)
    {
        int index = ((look % LOOKS.Length) + LOOKS.Length) % LOOKS.Length;
        VisitorLook l = LOOKS[index];
        ModelBuilder model = FigureRig.Begin(parent, out SceneObject visual);
        (ModelBuilder body, ModelBuilder head) = HumanFigure.Build(model, l.Figure);
        HumanFigure.Hair(head, l.Hair, l.Cut);
        HumanFigure.Hat(head, l.HatColor, l.Hat, l.Hat == HumanFigure.EHat.SUN_HAT ? l.Figure.Shirt : null);
        if (l.Backpack)
        {
            body.Shape(CUBE, new Color(0.3f, 0.3f, 0.36f), new Vector3(0f, 0.1f, -0.4f), new Vector3(0.5f, 0.6f, 0.26f));
            body.Shape(CUBE, new Color(0.22f, 0.22f, 0.28f), new Vector3(0f, 0.42f, -0.4f), new Vector3(0.52f, 0.1f, 0.28f), castShadow: false);
        }
        // Children take quicker, shorter steps.
        float stride = 1.9f * l.Figure.Size;
        var (animator, motion) = ZooMotion.Animate(visual, ZooMotion.EFigure.VISITOR, agentSpeed, stride, m => m._bobHeight = 0.1f * l.Figure.Size);
        return new VisitorParts(index, visual, model._pTarget._pTransform, body._pTarget._pTransform, head._pTarget._pTransform, animator, motion);
    }
}
