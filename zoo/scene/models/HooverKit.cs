using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>What the game moves or reads on the keeper or a cleaner it built.</summary>
/// <param name="Visual">The figure's model holder; it carries the animator.</param>
/// <param name="Bag">The character's `_bag`: scaled by the game, flown to the bin and back.</param>
/// <param name="HooverTube">The character's `_hooverTube`: shown and popped in while hoovering; its origin is the hand.</param>
/// <param name="HooverTip">The character's `_hooverTip`: the nozzle's mouth, where poop is pulled to.</param>
public sealed record CharacterParts(SceneObject Visual, Transform Model, Transform Body, Transform Head, Transform Bag, BagFill BagFill, SceneObject HooverTube, Transform HooverTip, Animator Animator, ProceduralMotion Motion);

/// <summary>
/// The hoover that the keeper and the cleaners carry: an open sack on the back ("Bag", with its
/// <see cref="BagFill"/>), and a hose from it to the right hand, where a wand runs down to a wide
/// nozzle on the ground in front ("HooverTube", with "HooverTip" at the nozzle's mouth). The bag's
/// origin is where it hangs on the back, so the game's scaling grows it out from there.
/// </summary>
public static class HooverKit
{
    public const string BAG = "Bag";
    public const string BAG_SACK = "Sack";
    public const string BAG_CONTENT = "BagContent";
    public const string HOOVER_TUBE = "HooverTube";
    public const string HOOVER_TIP = "HooverTip";

    /// <summary>Builds both onto a human figure's body; <paramref name="trim"/> colours the nozzle and the bag's rim.</summary>
    public static (Transform Bag, BagFill Fill, SceneObject Tube, Transform Tip) Build(ModelBuilder body, Color trim)
    {
        ModelBuilder bag = body.Part(BAG, new Vector3(0f, 0.05f, -0.3f));
        ShapeRenderer sack = bag.Add(SPHERE, ZooColors.BAG, new Vector3(0f, 0f, -0.28f), new Vector3(0.62f, 0.72f, 0.5f));
        bag.Shape(TORUS, trim, new Vector3(0f, 0.3f, -0.28f), new Vector3(0.5f, 0.5f, 0.42f), castShadow: false);
        // The full load pokes out over the rim; it sinks into the sack as the bag empties.
        ShapeRenderer content = bag.Add(SPHERE, ZooColors.BAG_CONTENT, new Vector3(0f, 0.32f, -0.28f), new Vector3(0.38f, 0.26f, 0.3f), castShadow: false);
        bag.Shape(CUBE, ZooColors.HAT_BAND, new Vector3(0f, 0.05f, -0.02f), new Vector3(0.5f, 0.1f, 0.06f), castShadow: false);
        BagFill fill = bag._pTarget.AddComponent<BagFill>(f =>
        {
            f._sack = sack;
            f._content = content;
        });
        SceneObject bagObject = bag._pTarget;
        bagObject._pName = BAG;

        // The hose leaves the top of the bag and comes over the right shoulder to the hand.
        var hand = new Vector3(0.5f, -0.25f, 0.25f);
        ModelBuilder tube = body.Part(HOOVER_TUBE, hand);
        Vector3 bagTop = new Vector3(0.15f, 0.3f, -0.55f) - hand;
        Vector3 shoulder = new Vector3(0.5f, 0.35f, -0.2f) - hand;
        FigureRig.Segment(tube, ZooColors.HOOVER_TUBE, bagTop, shoulder, 0.13f);
        FigureRig.Segment(tube, ZooColors.HOOVER_TUBE, shoulder, Vector3.Zero, 0.13f);
        var nozzle = new Vector3(0f, -0.78f, 0.75f);
        FigureRig.Segment(tube, ZooColors.HOOVER_TUBE, Vector3.Zero, nozzle, 0.1f);
        tube.Shape(SPHERE, ZooColors.HOOVER_BODY, Vector3.Zero, new Vector3(0.2f), castShadow: false);
        tube.Shape(CUBE, trim, nozzle + new Vector3(0f, 0f, 0.08f), new Vector3(0.55f, 0.12f, 0.26f), castShadow: false);
        ModelBuilder tip = tube.Part(HOOVER_TIP, nozzle + new Vector3(0f, 0f, 0.22f));
        return (bagObject._pTransform, fill, tube._pTarget, tip._pTarget._pTransform);
    }
}
