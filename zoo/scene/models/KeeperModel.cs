using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// The zoo keeper: green shirt and khaki shorts, a straw hat with a band, the hoover on its back and
/// in its right hand (see <see cref="HooverKit"/>). The figure the player looks for first, so the
/// hat is the widest thing on it.
/// </summary>
public static class KeeperModel
{
    public static readonly HumanLook LOOK = new(ZooColors.KEEPER_SHIRT, ZooColors.KEEPER_SHORTS, ZooColors.SKIN, ZooColors.SHOE, 1f, ShortSleeves: true);

    /// <param name="moveSpeed">The keeper's `_moveSpeed`: its animator's "MoveSpeed" runs 0 to 1 of it.</param>
    public static CharacterParts Build(SceneObject parent, float moveSpeed = ZooMotion.DEFAULT_CHARACTER_SPEED)
    {
        ModelBuilder model = FigureRig.Begin(parent, out SceneObject visual);
        (ModelBuilder body, ModelBuilder head) = HumanFigure.Build(model, LOOK);
        HumanFigure.Hair(head, new Color(0.45f, 0.28f, 0.16f), HumanFigure.EHair.SHORT);
        HumanFigure.Hat(head, ZooColors.HAT_STRAW, HumanFigure.EHat.SUN_HAT, ZooColors.HAT_BAND);
        // A name badge on the chest, so the front reads at a glance.
        body.Shape(CUBE, Color.WHITE, new Vector3(-0.18f, 0.2f, 0.31f), new Vector3(0.16f, 0.1f, 0.04f), castShadow: false);
        (Transform bag, BagFill fill, SceneObject tube, Transform tip) = HooverKit.Build(body, ZooColors.HOOVER_BODY);
        var (animator, motion) = ZooMotion.Animate(visual, ZooMotion.EFigure.KEEPER, moveSpeed, 3f, m => m._armSwingDegrees = 18f);
        return new CharacterParts(visual, model._pTarget._pTransform, body._pTarget._pTransform, head._pTarget._pTransform, bag, fill, tube, tip, animator, motion);
    }
}
