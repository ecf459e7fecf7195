/*
 * Turns one pen table entry into scene objects in a single pass: Build makes each part, then adds
 * the Pen component that carries the entry's numbers. The helpers keep no state between calls;
 * each hangs its own object under the tile's unlocked land, at a position worked out by ZooTable.
 * Fence and Gate never speak to each other but both ask ZooTable.GatePoint, which is what makes
 * the hole in the fence and the gate coincide. Within a helper, models and effects come before the
 * component that uses them, because the component is handed references to their parts.
 */
using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// Builds a pen from its table entry on its tile: the <see cref="Pen"/> on the tile object, and on the
/// tile's unlocked land the fence (solid for the keeper, carved out of the walkable grid for agents)
/// with its gate, the bin, the water, the upgrade pad, benches for the watchers and the animals.
/// Everything but the <see cref="Pen"/> sits on the unlocked land, so a locked pen shows nothing and runs nothing.
/// </summary>
public static class PenBuilder
{
    /// <summary>
    /// Depth of the fence walls and of the gate's blocker, shared so that a closed gate sits flush
    /// with the runs beside it.
    /// </summary>
    public const float FENCE_THICKNESS = 0.3f;
    /// <summary>
    /// Despite the name, this is also the height of the solid fence walls and the gate blocker.
    /// Boxes of this height are centred at half of it, so they stand on the ground instead of
    /// sinking into it.
    /// </summary>
    public const float TRIGGER_HEIGHT = 3f;

    private static readonly Color PAD = new(0.98f, 0.86f, 0.32f);
    private static readonly Color PAD_EDGE = new(0.9f, 0.62f, 0.15f);
    private static readonly Color BENCH = new(0.6f, 0.42f, 0.28f);

    /// <summary>
    /// Needs a tile whose unlocked land already exists, since every helper parents its object
    /// there. The returned Pen is on the tile object instead, one level above the land.
    /// </summary>
    public static Pen Build(ZooLayout layout, PenEntry spec, Tile tile)
    {
        SceneObject tileObj = tile._pSceneObject;
        // Checked before anything is created, so a tile without land fails with the pen's name in
        // the message and leaves no half-built objects.
        SceneObject land = tile._unlocked ?? throw new InvalidOperationException(spec._pName + ": its tile has no unlocked land to stand on");
        // The pen's middle in the land's local space. Fence and gate points are offsets from it,
        // while the bin, water, pad and benches convert their own table positions.
        Vector3 centre = ZooTable.PenLocalPoint(spec, Vector2.Zero);

        Fence(land, spec, centre);
        Gate(land, spec, centre);
        Bin(land, spec);
        Water(land, spec);
        UpgradePad(land, spec);
        foreach (Vector2 p in spec._pViewingPoints) Bench(land, ZooTable.PenLocalPoint(spec, p), centre);
        // Resolved once, ahead of the loop, so an unknown species throws even for a pen with no
        // animals in its table.
        ESpecies species = SpeciesOf(spec);
        for (int i = 0; i < spec._pAnimals.Length; i++) Animal(land, spec, species, i);

        return tileObj.AddComponent<Pen>(p =>
        {
            p._animalName = spec._pSpecies._pName;
            p._animalIcon = ZooIcons.Species(spec._pSpecies._pName);
            p._upgradeCosts = spec._pUpgradeCosts;
            p._visitorRewards = spec._pVisitorRewards;
            p._coinsForCleaning = spec._pCoinsForCleaning;
            p._offset = spec._pOffset;
            p._size = spec._pSize;
        });
    }

    /// <summary>
    /// The species name in the table must equal the name of an ESpecies member, apart from upper
    /// and lower case. A new species therefore needs both a table entry and an enum member.
    /// </summary>
    public static ESpecies SpeciesOf(PenEntry spec) =>
        Enum.TryParse(spec._pSpecies._pName, ignoreCase: true, out ESpecies s)
            ? s
            : throw new ZooTableException(spec._pName, "no model for the species \"" + spec._pSpecies._pName + "\"");

    /// <summary>Four sides round the centre, the gate's side in two pieces either side of the opening.</summary>
    private static void Fence(SceneObject land, PenEntry spec, Vector3 centre)
    {
        float half = spec._pSize * 0.5f;
        GateEntry gate = spec._pGate;
        for (int side = 0; side < 4; side++)
        {
            // Each side runs from one corner to the next, counter-clockwise seen from above: N, E, S, W.
            (Vector2 from, Vector2 to) = side switch
            {
                0 => (new Vector2(-half, half), new Vector2(half, half)),
                1 => (new Vector2(half, half), new Vector2(half, -half)),
                2 => (new Vector2(half, -half), new Vector2(-half, -half)),
                _ => (new Vector2(-half, -half), new Vector2(-half, half)),
            };
            // The cast ties the numeric order of the gate's side enum to the switch above: 0 is
            // north, 1 east, 2 south and 3 west. Reordering either one would cut the opening in
            // the wrong side.
            if ((int)gate._pSide != side)
            {
                FenceRun(land, centre, from, to);
                continue;
            }
            // Relative to the pen's centre, like the corners. With size 10 and a gate 2 wide in
            // the middle of the north side, the side runs from (-5, 5) to (5, 5), the opening from
            // (-1, 5) to (1, 5), and two runs of 4 remain. The opening has to lie within the side.
            Vector2 gateAt = ZooTable.GatePoint(spec);
            Vector2 dir = Vector2.Normalize(to - from);
            Vector2 a = gateAt - (dir * (gate._pWidth * 0.5f));
            Vector2 b = gateAt + (dir * (gate._pWidth * 0.5f));
            FenceRun(land, centre, from, a);
            FenceRun(land, centre, b, to);
        }
    }

    private static void FenceRun(SceneObject land, Vector3 centre, Vector2 from, Vector2 to)
    {
        float length = Vector2.Distance(from, to);
        // A gate placed right against a corner leaves a run of almost no length on that side; it
        // gets neither fence nor wall.
        if (length < 0.05f) return;
        Vector3 a = centre + new Vector3(from.X, 0f, from.Y);
        Vector3 b = centre + new Vector3(to.X, 0f, to.Y);
        PenProps.Fence(land, a, b);
        // One solid box along the run keeps the keeper out; the blocker keeps the walkers out.
        var wall = new SceneObject("FenceWall", land._pTransform);
        wall._pTransform._pLocalPosition = ((a + b) * 0.5f) + new Vector3(0f, TRIGGER_HEIGHT * 0.5f, 0f);
        // The box is never rotated; its long axis is chosen here instead, which works because each
        // run is parallel to X or Z. A run from (-5, 5) to (-1, 5) gives a box 4 by 3 by 0.3.
        bool alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Y - from.Y);
        Vector3 size = alongX ? new Vector3(length, TRIGGER_HEIGHT, FENCE_THICKNESS) : new Vector3(FENCE_THICKNESS, TRIGGER_HEIGHT, length);
        wall.AddComponent<BoxCollider>(c => c._pSize = size);
        wall.AddComponent<NavBlocker>(n => n._pSize = size);
    }

    /// <summary>
    /// The fence is cut by the gate's side, but everything here is turned by its passage, so the
    /// two must agree: a gate in the north or south side needs NORTH_SOUTH. Its opening then spans
    /// X and people cross it along Z.
    /// </summary>
    private static void Gate(SceneObject land, PenEntry spec, Vector3 centre)
    {
        GateEntry g = spec._pGate;
        Vector2 at = ZooTable.GatePoint(spec);
        bool northSouth = g._pPassage == GateEntry.EPassage.NORTH_SOUTH;
        var obj = new SceneObject("Gate", land._pTransform);
        obj._pTransform._pLocalPosition = centre + new Vector3(at.X, 0f, at.Y);

        // The leaf hangs from the post at one end of the opening and spans it.
        var hinge = new SceneObject("Hinge", obj._pTransform);
        // Half a width off the gate's centre, so that turning the hinge swings the leaf about its
        // end and not about its middle.
        hinge._pTransform._pLocalPosition = northSouth ? new Vector3(-g._pWidth * 0.5f, 0f, 0f) : new Vector3(0f, 0f, -g._pWidth * 0.5f);
        GateParts parts = PenProps.Gate(hinge, g._pWidth, alongX: northSouth);

        // A child of its own, so the Gate component can be given the barrier separately from the
        // trigger zone, which sits on the parent.
        var blocker = new SceneObject("PlayerBlocker", obj._pTransform);
        blocker._pTransform._pLocalPosition = new Vector3(0f, TRIGGER_HEIGHT * 0.5f, 0f);
        Vector3 across = northSouth ? new Vector3(g._pWidth, TRIGGER_HEIGHT, FENCE_THICKNESS) : new Vector3(FENCE_THICKNESS, TRIGGER_HEIGHT, g._pWidth);
        blocker.AddComponent<BoxCollider>(c => c._pSize = across);
        blocker.AddComponent<NavBlocker>(n => n._pSize = across);

        // The zone reaches a little either side of the opening, so the gate opens before anyone walks into it.
        Vector3 zone = northSouth ? new Vector3(g._pWidth, TRIGGER_HEIGHT, 3f) : new Vector3(3f, TRIGGER_HEIGHT, g._pWidth);
        obj.AddComponent<BoxCollider>(c =>
        {
            c._pIsTrigger = true;
            c._pSize = zone;
            c._pCenter = new Vector3(0f, TRIGGER_HEIGHT * 0.5f, 0f);
        });
        obj.AddComponent<Gate>(gate =>
        {
            gate._openAngle = g._pOpenAngle;
            gate._pivot = parts.Leaf;
            gate._playerBlocker = blocker;
            // The global:: prefix is needed because plain Gate in an expression here means the
            // method of this class, not the component type.
            gate._direction = northSouth ? global::Gate.EDirection.NORTH_SOUTH : global::Gate.EDirection.EAST_WEST;
        });
    }

    private static void Bin(SceneObject land, PenEntry spec)
    {
        var obj = new SceneObject("BinZone", land._pTransform);
        obj._pTransform._pLocalPosition = ZooTable.PenLocalPoint(spec, spec._pBin._pPosition);
        // The yaw turns the trigger box along with the model, since the box is on the same object.
        // Its offset below therefore always points to the front of the bin.
        obj._pTransform._pLocalEulerAngles = new Vector3(0f, spec._pBin._pYaw, 0f);
        BinParts parts = PenProps.Bin(obj);
        ParticleEffect pfx = ZooEffects.BinSparkle(obj, new Vector3(0f, 1.4f, 0f));
        // From behind the bin to past the spot two units in front, where a cleaner stands to empty his bag.
        obj.AddComponent<BoxCollider>(c =>
        {
            c._pIsTrigger = true;
            // With the centre 1.3 forward, the depth of 4.6 covers local Z from -1 to 3.6, which
            // takes in the standing spot at 2.
            c._pSize = new Vector3(2.6f, TRIGGER_HEIGHT, 4.6f);
            c._pCenter = new Vector3(0f, TRIGGER_HEIGHT * 0.5f, 1.3f);
        });
        obj.AddComponent<Bin>(b =>
        {
            b._arrow = parts.Arrow;
            b._pfx = pfx;
        });
    }

    private static void Water(SceneObject land, PenEntry spec)
    {
        WaterEntry w = spec._pWater;
        var obj = new SceneObject("Water", land._pTransform);
        obj._pTransform._pLocalPosition = ZooTable.PenLocalPoint(spec, w._pPosition);
        // Both sides must be large enough for a pond: 6 by 3 makes one from half its shorter side,
        // 1.5, while 6 by 2 becomes a trough.
        bool pond = w._pSize.X >= 4f && w._pSize.Y >= 2.5f;
        if (pond) PenProps.Pond(obj, MathF.Min(w._pSize.X, w._pSize.Y) * 0.5f);
        else
        {
            SceneObject trough = PenProps.WaterTrough(obj, w._pSize.X);
            if (w._pSize.Y > w._pSize.X) trough._pTransform._pLocalEulerAngles = new Vector3(0f, 90f, 0f);
        }
        // Animals walk round it, not through it.
        obj.AddComponent<NavBlocker>(n => n._pSize = new Vector3(w._pSize.X, 1f, w._pSize.Y));
    }

    private static void UpgradePad(SceneObject land, PenEntry spec)
    {
        UpgradeZoneEntry z = spec._pUpgradeZone;
        var obj = new SceneObject("UpgradeZone", land._pTransform);
        obj._pTransform._pLocalPosition = ZooTable.PenLocalPoint(spec, z._pPosition);
        // The yellow slab is 0.3 smaller than the one below and its top is higher, 0.11 against
        // 0.08, so the darker one shows as a border 0.15 wide. The cone laid on its side and the
        // bar behind it form an arrow. The pad's size must stay above 0.3.
        new ModelBuilder(obj, castShadow: false)
            .Shape(CUBE, PAD_EDGE, new Vector3(0f, 0.04f, 0f), new Vector3(z._pSize, 0.08f, z._pSize))
            .Shape(CUBE, PAD, new Vector3(0f, 0.07f, 0f), new Vector3(z._pSize - 0.3f, 0.08f, z._pSize - 0.3f))
            .Shape(CONE, PAD_EDGE, new Vector3(0f, 0.14f, 0.25f), new Vector3(0.9f, 0.1f, 0.7f), new Vector3(90f, 0f, 0f))
            .Shape(CUBE, PAD_EDGE, new Vector3(0f, 0.14f, -0.35f), new Vector3(0.35f, 0.1f, 0.6f));
        obj.AddComponent<BoxCollider>(c =>
        {
            c._pIsTrigger = true;
            c._pSize = new Vector3(z._pSize, TRIGGER_HEIGHT, z._pSize);
            c._pCenter = new Vector3(0f, TRIGGER_HEIGHT * 0.5f, 0f);
        });
        obj.AddComponent<PenUpgradeManager>(m => m._id = z._pId);
    }

    private static void Bench(SceneObject land, Vector3 at, Vector3 centre)
    {
        var obj = new SceneObject("Bench", land._pTransform);
        obj._pTransform._pLocalPosition = at;
        // Facing the enclosure.
        Vector3 toPen = centre - at;
        // Atan2 takes X first because yaw is measured from +Z: a pen straight along +Z gives 0
        // degrees and one along +X gives 90. A bench exactly at the centre gets 0, not an error.
        obj._pTransform._pLocalEulerAngles = new Vector3(0f, MathF.Atan2(toPen.X, toPen.Z) * (180f / MathF.PI), 0f);
        // The seat and back are at negative Z, behind the object's origin, which leaves the
        // viewing point itself free in front of the bench.
        new ModelBuilder(obj, isStatic: true)
            .Shape(CUBE, BENCH, new Vector3(0f, 0.45f, -0.6f), new Vector3(1.8f, 0.12f, 0.5f))
            .Shape(CUBE, BENCH, new Vector3(0f, 0.75f, -0.85f), new Vector3(1.8f, 0.35f, 0.08f), castShadow: false)
            .Shape(CUBE, ZooColors.WOOD_DARK, new Vector3(-0.75f, 0.2f, -0.6f), new Vector3(0.1f, 0.4f, 0.4f), castShadow: false)
            .Shape(CUBE, ZooColors.WOOD_DARK, new Vector3(0.75f, 0.2f, -0.6f), new Vector3(0.1f, 0.4f, 0.4f), castShadow: false);
    }

    /// <summary>
    /// The index does double duty: it picks the table entry and decides whether the animal starts
    /// unlocked, so the order of the table's animals matters. Names count from 1.
    /// </summary>
    private static void Animal(SceneObject land, PenEntry spec, ESpecies species, int index)
    {
        AnimalEntry a = spec._pAnimals[index];
        SpeciesEntry s = spec._pSpecies;
        var obj = new SceneObject(s._pName + " " + (index + 1), land._pTransform);
        obj._pTransform._pLocalPosition = ZooTable.AnimalLocalPosition(spec, a);
        obj._pTransform._pLocalEulerAngles = new Vector3(0f, a._pYaw, 0f);
        // Built before the components because Animal needs its Butt and Visual parts. The model
        // gets the same move speed as the NavAgent below.
        AnimalParts parts = AnimalModels.Build(species, obj, s._pMoveSpeed);
        obj.AddComponent<NavAgent>(n =>
        {
            n._pSpeed = s._pMoveSpeed;
            n._pAcceleration = 8f;
            n._pAngularSpeed = 240f;
            n._pStoppingDistance = s._pStoppingDistance;
            n._pRadius = 0.5f;
        });
        // The keeper bumping into it makes it react.
        obj.AddComponent<SphereCollider>(c =>
        {
            c._pIsTrigger = true;
            c._pRadius = 1.1f;
            c._pCenter = new Vector3(0f, 1f, 0f);
        });
        ParticleEffect happy = ZooEffects.Coins(obj, new Vector3(0f, 2.6f, 0f), "HappyPfx");
        ParticleEffect hearts = ZooEffects.Hearts(obj, new Vector3(0f, 2.4f, 0f), "HeartPfx");
        ParticleEffect unlock = ZooEffects.Confetti(obj, new Vector3(0f, 0.5f, 0f));
        obj.AddComponent<Animal>(an =>
        {
            // Every animal in the table is built now, locked or not; only this flag tells them
            // apart.
            an._isUnlocked = ZooTable.IsAnimalUnlockedAtStart(spec, index);
            an._poopTime = s._pPoopTime;
            an._numPoops = s._pNumPoops;
            an._butt = parts.Butt;
            an._visual = parts.Visual._pTransform;
            an._happyPfx = happy;
            an._heartPfx = hearts;
            an._unlockPfx = unlock;
        });
    }
}
