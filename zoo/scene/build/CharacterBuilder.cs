/*
 * Assembles the keeper and the cleaners as scene objects, each from a model builder that returns
 * the CharacterParts used for the rest of the wiring. Both methods add colliders, a bag follower
 * and effects first, and add the Player or Cleaner component last, because its fields take
 * references to those finished pieces. A cleaner also gets a chair with a hire sign, a trash can
 * and a navigation agent, with his settings read from a CleanerEntry.
 */
using System.Globalization;
using System.Numerics;
using Tilezoo.Platform;

/// <summary>Builds the keeper and the cleaners: their bodies, colliders, agents and the parts their logic drives.</summary>
public static class CharacterBuilder
{
    /// <summary>
    /// Goes to both the model and Player, so the two work from the same speed.
    /// </summary>
    public const float KEEPER_SPEED = 9f;
    /// <summary>
    /// Shared by the model, the navigation agent and the Cleaner component; change it here so that
    /// all three stay equal.
    /// </summary>
    public const float CLEANER_SPEED = 4.5f;

    /// <summary>Reach of a sitting cleaner's hire zone: the keeper gets the popup when this close.</summary>
    public const float HIRE_ZONE_RADIUS = 3f;

    private static readonly Color FULL = new(1f, 0.45f, 0.35f);

    /// <summary>The keeper, tagged "Player", standing at <paramref name="at"/>.</summary>
    public static Player Keeper(Vector3 at)
    {
        var obj = new SceneObject("Keeper") { _pTag = GlobalDefines.TAG_PLAYER };
        obj._pTransform._pPosition = at;
        CharacterParts parts = KeeperModel.Build(obj, KEEPER_SPEED);
        obj.AddComponent<CharacterController>(c =>
        {
            c._pRadius = 0.45f;
            c._pHeight = 2f;
            // With a height of 2, a centre at 1.02 puts the bottom of the capsule 0.02 above the
            // keeper's origin.
            c._pCenter = new Vector3(0f, 1.02f, 0f);
        });
        AnimationEvents events = parts.Visual.AddComponent<AnimationEvents>();
        // Joins two separately built parts: the motion raises the step event and the component on
        // the visual handles it.
        parts.Motion._pOnFootStep += events.OnFootStep;
        parts.Bag._pSceneObject.AddComponent<BagFillFollower>(f => f._fill = parts.BagFill);

        // The count rides on the bag, so it shows while there is something to count.
        var count = new SceneObject("BagCount", parts.Bag);
        count._pTransform._pLocalPosition = new Vector3(0f, 1.1f, 0f);
        WorldLabel countText = count.AddComponent<WorldLabel>(l =>
        {
            l._text = "0";
            l._size = 0.9f;
            l._color = Color.WHITE;
        });
        // Parented to the keeper rather than the bag, so its height does not depend on the bag's
        // transform.
        var full = new SceneObject("BagFull", obj._pTransform);
        full._pTransform._pLocalPosition = new Vector3(0f, 3.4f, 0f);
        full.AddComponent<WorldLabel>(l =>
        {
            l._text = "BAG FULL!";
            l._size = 0.9f;
            l._color = FULL;
        });
        // Starts hidden; Player receives the object as _fullCanvas below.
        full.SetActive(false);
        ParticleEffect dirt = ZooEffects.Dirt(parts.HooverTip._pSceneObject, Vector3.Zero);

        return obj.AddComponent<Player>(p =>
        {
            p._moveSpeed = KEEPER_SPEED;
            p._bag = parts.Bag;
            p._hooverTube = parts.HooverTube;
            p._hooverTip = parts.HooverTip;
            p._dirtImpactPfx = dirt;
            p._collectedText = countText;
            p._fullCanvas = full;
        });
    }

    /// <summary>A cleaner on his chair beside his trash can, waiting to be hired.</summary>
    public static Cleaner Cleaner(CleanerEntry spec, ZooScreenSprites sprites)
    {
        Vector3 at = ZooTable.CleanerWorldPosition(spec);
        var rotation = new Vector3(0f, spec._pYaw, 0f);

        // The chair is a separate object with the cleaner's position and yaw, not his parent, so
        // it does not move with him. The sign hangs on the chair for the same reason.
        var chair = new SceneObject("Chair of " + spec._pName);
        chair._pTransform._pPosition = at;
        chair._pTransform._pLocalEulerAngles = rotation;
        ZooProps.Chair(chair);
        var sign = new SceneObject("HireSign", chair._pTransform);
        sign._pTransform._pLocalPosition = new Vector3(0f, 3.2f, 0f);
        sign.AddComponent<WorldLabel>(l =>
        {
            // The name goes on a smaller first line and the cost below it: "Bob" at 250 reads
            // "HIRE BOB" over "250". The invariant culture keeps the text the same on every
            // machine's locale.
            l._text = "<size=70%>HIRE " + spec._pName.ToUpperInvariant() + "</size>\n" + spec._pCost.ToString(CultureInfo.InvariantCulture);
            l._size = 0.8f;
            l._color = new Color(1f, 0.9f, 0.45f);
        });

        var can = new SceneObject("TrashCan of " + spec._pName);
        Vector2 offset = spec._pTrashCanOffset;
        // The offset's Y is used as world Z, and the yaw is not applied. From (10, 0, 5), an
        // offset of (2, -1) puts the can at (12, 0, 4) whichever way the cleaner faces.
        can._pTransform._pPosition = at + new Vector3(offset.X, 0f, offset.Y);
        ZooProps.TrashCan(can);

        var obj = new SceneObject("Cleaner " + spec._pName) { _pTag = GlobalDefines.TAG_CLEANER };
        obj._pTransform._pPosition = at;
        obj._pTransform._pLocalEulerAngles = rotation;
        CharacterParts parts = CleanerModel.Build(obj, CLEANER_SPEED);
        parts.Bag._pSceneObject.AddComponent<BagFillFollower>(f => f._fill = parts.BagFill);
        obj.AddComponent<NavAgent>(n =>
        {
            n._pSpeed = CLEANER_SPEED;
            n._pAcceleration = 10f;
            n._pAngularSpeed = 360f;
            n._pStoppingDistance = 0.3f;
            n._pRadius = 0.4f;
        });
        // His body, for bins and gates once he works.
        obj.AddComponent<SphereCollider>(c =>
        {
            c._pRadius = 0.45f;
            c._pCenter = new Vector3(0f, 1f, 0f);
        });
        // This is the second SphereCollider on the same object, so its reference is kept and
        // passed on as _lockedCollider to tell it from the body. The centre is 1 above the origin,
        // so the full radius of 3 applies at that height and about 2.83 at the origin's level.
        SphereCollider hireZone = obj.AddComponent<SphereCollider>(c =>
        {
            c._pIsTrigger = true;
            c._pRadius = HIRE_ZONE_RADIUS;
            c._pCenter = new Vector3(0f, 1f, 0f);
        });
        ParticleEffect hired = ZooEffects.Coins(obj, new Vector3(0f, 2.2f, 0f), "HiredPfx");
        ParticleEffect dirt = ZooEffects.Dirt(parts.HooverTip._pSceneObject, Vector3.Zero);

        // Icons keep the order and length of the entry's species list, so index i means the same
        // species in both; an empty list gives an empty array.
        var icons = new Sprite?[spec._pIconSpecies.Length];
        for (int i = 0; i < icons.Length; i++) icons[i] = sprites.SpeciesIcon(spec._pIconSpecies[i]);

        return obj.AddComponent<Cleaner>(c =>
        {
            c._cost = spec._pCost;
            c._moveSpeed = CLEANER_SPEED;
            c._bag = parts.Bag;
            c._hooverTube = parts.HooverTube;
            c._hooverTip = parts.HooverTip;
            c._dirtImpactPfx = dirt;
            c._unlockPfx = hired;
            c._chair = chair;
            c._trashCan = can;
            c._lockedCollider = hireZone;
            c._animalIcons = icons;
        });
    }
}
