using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// A hired cleaner: orange overalls with a bib and straps over a white shirt, a blue cap, and a
/// hoover of their own (see <see cref="HooverKit"/>). Sits on a chair (<see cref="ZooProps.Chair"/>)
/// until hired: the seat's height matches how far the figure drops when "IsSitting" holds.
/// </summary>
public static class CleanerModel
{
    public static readonly HumanLook LOOK = new(ZooColors.CLEANER_SHIRT, ZooColors.OVERALLS, ZooColors.SKIN_TAN, ZooColors.SHOE, 0.95f);

    /// <summary>How far a seated cleaner drops: onto the chair's seat.</summary>
    public const float SIT_DROP = 0.2f;

    /// <param name="moveSpeed">The cleaner's agent speed (its `_moveSpeed`), in units per second.</param>
    public static CharacterParts Build(SceneObject parent, float moveSpeed = ZooMotion.DEFAULT_CHARACTER_SPEED)
    {
        ModelBuilder model = FigureRig.Begin(parent, out SceneObject visual);
        (ModelBuilder body, ModelBuilder head) = HumanFigure.Build(model, LOOK);
        // Overalls: the lower torso, a bib and two straps, all the same loud orange.
        body.Shape(CAPSULE, ZooColors.OVERALLS, new Vector3(0f, -0.16f, 0f), new Vector3(0.86f, 0.34f, 0.68f));
        body.Shape(CUBE, ZooColors.OVERALLS, new Vector3(0f, 0.1f, 0.3f), new Vector3(0.42f, 0.36f, 0.06f), castShadow: false);
        body.Shape(CUBE, ZooColors.OVERALLS_DARK, new Vector3(-0.2f, 0.36f, 0.2f), new Vector3(0.08f, 0.3f, 0.2f), new Vector3(-35f, 0f, 0f), castShadow: false);
        body.Shape(CUBE, ZooColors.OVERALLS_DARK, new Vector3(0.2f, 0.36f, 0.2f), new Vector3(0.08f, 0.3f, 0.2f), new Vector3(-35f, 0f, 0f), castShadow: false);
        HumanFigure.Hair(head, new Color(0.2f, 0.16f, 0.12f), HumanFigure.EHair.SHORT);
        HumanFigure.Hat(head, ZooColors.CLEANER_CAP, HumanFigure.EHat.CAP, ZooColors.CLEANER_CAP);
        (Transform bag, BagFill fill, SceneObject tube, Transform tip) = HooverKit.Build(body, ZooColors.CLEANER_CAP);
        var (animator, motion) = ZooMotion.Animate(visual, ZooMotion.EFigure.CLEANER, moveSpeed, 3f, m =>
        {
            m._sitDrop = SIT_DROP;
            m._sitSquash = 0.92f;
            m._armSwingDegrees = 18f;
        });
        return new CharacterParts(visual, model._pTarget._pTransform, body._pTarget._pTransform, head._pTarget._pTransform, bag, fill, tube, tip, animator, motion);
    }
}
