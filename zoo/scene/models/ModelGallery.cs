/*
 * Builds a showroom scene in code: a sun, a lawn, a grid of named models and a main camera. Build
 * first collects pairs of a name and a builder callback, then walks that list, turns the index
 * into a row and column, and has Place create a root there, run the callback on it and lay a name
 * label in front. The camera comes last because its aim depends on how many rows the list filled.
 * The returned entries hold just the model roots; sun, lawn, labels and camera are left in the
 * scene without a handle for the caller.
 */
using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>One model laid out in the gallery, under its name.</summary>
public sealed record GalleryEntry(string Name, SceneObject Root);

/// <summary>
/// Every zoo model in rows on a lawn, each with its name above it: the animals, the people, then the
/// props. For looking at the models in a window and for checking their parts in a test. The camera
/// frames the whole lawn, or (<see cref="EView.GAME"/>) stands where the game's camera would, over
/// the animals, to judge them at play distance.
/// </summary>
public static class ModelGallery
{
    /// <summary>
    /// Chooses the camera's offset and field of view; the layout is the same for both values.
    /// </summary>
    public enum EView
    {
        GALLERY = 0,
        GAME,
    }

    public const float SPACING = 4.5f;

    /// <summary>The game camera's offset from the keeper it follows, and its field of view.</summary>
    public static readonly Vector3 GAME_CAMERA_OFFSET = new(0f, 33f, -17f);
    public const float GAME_FIELD_OF_VIEW = 50f;

    private static readonly Color LAWN = new(0.56f, 0.78f, 0.42f);
    private static readonly Color SKY = new(0.6f, 0.82f, 0.94f);

    public const int COLUMNS = 4;
    /// <summary>
    /// Rows step toward -z, toward the camera. A label lies 1.9 in front of its model, which leaves
    /// 3.6 before the next row's centre.
    /// </summary>
    public const float ROW_SPACING = 5.5f;

    public static List<GalleryEntry> Build() => Build(EView.GALLERY);

    /// <summary>Lays everything out; <paramref name="focusRow"/>, if given, brings the camera close over that row.</summary>
    public static List<GalleryEntry> Build(EView view, int? focusRow = null)
    {
        var entries = new List<GalleryEntry>();
        var sun = new SceneObject("Sun");
        sun._pTransform._pLocalEulerAngles = new Vector3(55f, -35f, 0f);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l._intensity = 0.8f;
            l._ambientIntensity = 0.5f;
        });
        var lawn = new SceneObject("Lawn");
        // The cube is 0.5 thick and centred at y -0.25, so its top is at y 0, where the models
        // stand. In z it runs from -55 to 35, enough for rows 0 to 13 (row 13 is at -51.5).
        new ModelBuilder(lawn, isStatic: true, castShadow: false)
            .Shape(CUBE, LAWN, new Vector3(0f, -0.25f, -10f), new Vector3(60f, 0.5f, 90f));

        // Callbacks rather than finished models, since a model's place follows from its index in
        // this list. Inserting an item shifts the ones after it, and so changes what a given
        // focusRow shows.
        var items = new List<(string Name, Action<SceneObject> Build)>();
        foreach (ESpecies s in AnimalModels.ALL) items.Add((s.ToString(), root => AnimalModels.Build(s, Facing(root))));
        items.Add(("ELEPHANT PAIR", root =>
        {
            // Two of the biggest side by side: a pen's width holds them with room to walk.
            AnimalModels.Build(ESpecies.ELEPHANT, Facing(Child(root, new Vector3(-1f, 0f, 0f))));
            // The partner is a zebra, 2.2 along x from the elephant. Child comes before Facing
            // here, so the offsets run along the lawn's axes and are not turned with the figure.
            AnimalModels.Build(ESpecies.ZEBRA, Facing(Child(root, new Vector3(1.2f, 0f, 0.5f))));
        }));
        items.Add(("KEEPER", root =>
        {
            CharacterParts k = KeeperModel.Build(Facing(root));
            k.BagFill.SetFill(0.6f);
        }));
        items.Add(("CLEANER", root => CleanerModel.Build(Facing(root))));
        items.Add(("CLEANER SEATED", root =>
        {
            SceneObject seat = Facing(root);
            ZooProps.Chair(seat);
            // This child hangs under the turned seat, so its offset turns too: 1.1 along the
            // seat's x lands about 1.0 toward -x on the lawn.
            ZooProps.TrashCan(Child(seat, new Vector3(1.1f, 0f, 0f)));
            CharacterParts c = CleanerModel.Build(seat);
            c.Animator.SetBool(ZooMotion.IS_SITTING, true);
            // The hoover is built with the figure, so the seated pose hides its tube and bag
            // afterwards.
            c.HooverTube.SetActive(false);
            c.Bag._pSceneObject.SetActive(false);
        }));
        for (int i = 0; i < VisitorModels.LOOKS.Length; i++)
        {
            // The callbacks run after this loop has ended and would all share i, by then
            // LOOKS.Length, which VisitorModels.Build wraps to look 0. The copy gives each
            // callback its own index.
            int look = i;
            items.Add((VisitorModels.LOOKS[i].Name.ToUpperInvariant(), root => VisitorModels.Build(Facing(root), look)));
        }
        // The motion row: each figure held in one of its moves, to judge the poses.
        items.Add(("REAR UP", root => Perform(AnimalModels.Build(ESpecies.ZEBRA, Facing(root)), ProceduralMotion.EPerform.REAR_UP)));
        items.Add(("WIGGLE", root => Perform(AnimalModels.Build(ESpecies.PANDA, Facing(root)), ProceduralMotion.EPerform.WIGGLE)));
        items.Add(("HOP SPIN", root => Perform(AnimalModels.Build(ESpecies.LION, Facing(root)), ProceduralMotion.EPerform.HOP_SPIN)));
        items.Add(("EATING", root => AnimalModels.Build(ESpecies.GIRAFFE, Facing(root)).Animator.SetBool(ZooMotion.IS_EATING, true)));
        items.Add(("WAVING", root => VisitorModels.Build(Facing(root), 0).Animator.SetBool(ZooMotion.IS_WAVING_ARM, true)));
        items.Add(("CHEERING", root => VisitorModels.Build(Facing(root), 1).Animator.SetBool(ZooMotion.IS_CHEERING, true)));
        // The numbers 0, 1 and 5 in these visitor items index VisitorModels.LOOKS, so reordering
        // that array changes who strikes the pose.
        items.Add(("WALKING", root => VisitorModels.Build(Facing(root), 5).Animator.SetFloat(ZooMotion.MOVE_SPEED, VisitorModels.DEFAULT_AGENT_SPEED)));
        items.Add(("ELEPHANT EATS", root => AnimalModels.Build(ESpecies.ELEPHANT, Facing(root)).Animator.SetBool(ZooMotion.IS_EATING, true)));
        // PenProps.Bin returns its arrow hidden, so it is switched on here to be seen.
        items.Add(("BIN", root => PenProps.Bin(root).Arrow.SetActive(true)));
        // The gate starts at its hinge post and reaches 2.4 along +x; moving it by -1.2 centres it
        // over its label.
        items.Add(("GATE", root => PenProps.Gate(Child(root, new Vector3(-1.2f, 0f, 0f)))));
        items.Add(("FENCE", root => PenProps.Fence(root, new Vector3(-1.8f, 0f, 0f), new Vector3(1.8f, 0f, 0f), isStatic: false)));
        items.Add(("TROUGH", root => PenProps.WaterTrough(root, isStatic: false)));
        items.Add(("POND", root => PenProps.Pond(root, isStatic: false)));
        items.Add(("TREES", root =>
        {
            ZooProps.Tree(root, new Vector3(-1f, 0f, 0f), 0.7f, isStatic: false);
            ZooProps.RoundTree(root, new Vector3(1f, 0f, 0f), 0.7f, isStatic: false);
        }));
        items.Add(("ARROWS", root =>
        {
            GuideArrow.Build(Child(root, new Vector3(-1f, 0f, 0f)), GuideArrow.EStyle.DOWN, 1.2f);
            GuideArrow.Build(Child(root, new Vector3(1f, 0f, 0f)), GuideArrow.EStyle.FORWARD, 0.3f);
        }));
        items.Add(("PICKUPS", root =>
        {
            Pickups.Poop(Child(root, new Vector3(-1.3f, 0f, 0f)));
            Pickups.Heart(Child(root, new Vector3(0f, 1f, 0f)));
            Pickups.Coin(Child(root, new Vector3(1.3f, 1f, 0f)));
        }));
        items.Add(("PRICE", root =>
        {
            ZooProps.PricePlate(root, 3.8f);
            var text = new SceneObject("Price", root._pTransform);
            // The plate and the text offset get the same 3.8; change them together or the price
            // leaves its plate.
            text._pTransform._pLocalPosition = ZooProps.PriceTextOffset(3.8f);
            text._pTransform._pLocalEulerAngles = new Vector3(90f, 0f, 0f);
            text.AddComponent<WorldLabel>(l =>
            {
                l._text = "250";
                l._size = 1.6f;
                l._billboard = false;
            });
        }));
        items.Add(("MOODS", root =>
        {
            ZooProps.Emoji(Child(root, new Vector3(-0.7f, 1.5f, 0f)), happy: true);
            ZooProps.Emoji(Child(root, new Vector3(0.7f, 1.5f, 0f)), happy: false);
        }));

        for (int i = 0; i < items.Count; i++)
        {
            int row = i / COLUMNS, column = i % COLUMNS;
            // Centres the columns on x 0: with four columns 4.5 apart they stand at -6.75, -2.25,
            // 2.25 and 6.75.
            var at = new Vector3((column - ((COLUMNS - 1) * 0.5f)) * SPACING, 0f, RowZ(row));
            entries.Add(Place(items[i].Name, at, items[i].Build));
        }

        var camera = new SceneObject("Main Camera") { _pTag = "MainCamera" };
        camera.AddComponent<Camera>(c =>
        {
            c._fieldOfView = view == EView.GAME ? GAME_FIELD_OF_VIEW : 40f;
            c._nearClip = 0.5f;
            c._farClip = 300f;
            c._backgroundColor = SKY;
        });
        // Division rounded up: 8 items give 2 rows, 9 give 3.
        int rows = ((items.Count - 1) / COLUMNS) + 1;
        // Without a focusRow the aim is midway between the first and last rows. Rows count from 0,
        // so focusRow 2 aims at z 9.
        Vector3 target = focusRow.HasValue ? new Vector3(0f, 0f, RowZ(focusRow.Value)) : new Vector3(0f, 0f, (RowZ(0) + RowZ(rows - 1)) * 0.5f);
        // GAME takes precedence over the close-up offset, but a focusRow still moves the target in
        // that view.
        Vector3 offset = view == EView.GAME ? GAME_CAMERA_OFFSET : focusRow.HasValue ? new Vector3(0f, 15f, -24f) : new Vector3(0f, 55f, -40f);
        camera._pTransform._pPosition = target + offset;
        // The reverse of the offset points from the camera back to the target. Keep some z in the
        // offsets: looking straight down would be parallel to the up vector and leave the roll
        // undefined.
        camera._pTransform._pRotation = MathUtil.LookRotation(Vector3.Normalize(-offset), Vector3.UnitY);
        return entries;
    }

    private static void Perform(AnimalParts animal, ProceduralMotion.EPerform trick)
    {
        // The trick's index goes in before the flag, so it is already set when performing starts.
        animal.Animator.SetInteger(ZooMotion.PERFORM_INDEX, (int)trick);
        animal.Animator.SetBool(ZooMotion.IS_PERFORMING, true);
    }

    private static float RowZ(int row) => 20f - (row * ROW_SPACING);

    private static SceneObject Child(SceneObject parent, Vector3 at)
    {
        var child = new SceneObject("Spot", parent._pTransform);
        child._pTransform._pLocalPosition = at;
        return child;
    }

    /// <summary>A spot turned to show a figure's face and flank to the camera in the south.</summary>
    private static SceneObject Facing(SceneObject parent)
    {
        var spot = new SceneObject("Facing", parent._pTransform);
        // Figures are modelled facing +z: 180 degrees turns them to the camera, and the other 25
        // show the flank.
        spot._pTransform._pLocalEulerAngles = new Vector3(0f, 205f, 0f);
        return spot;
    }

    private static GalleryEntry Place(string name, Vector3 at, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        root._pTransform._pPosition = at;
        build(root);
        var label = new SceneObject(name + " label");
        // The label has no parent, so this is a world position and moving the model's root leaves
        // the label behind. The 0.05 lifts it clear of the lawn.
        label._pTransform._pLocalPosition = at + new Vector3(0f, 0.05f, -1.9f);
        label._pTransform._pLocalEulerAngles = new Vector3(90f, 0f, 0f);
        label.AddComponent<WorldLabel>(l =>
        {
            l._text = name;
            l._size = 0.6f;
            // With billboarding off, the 90 degree tilt holds and the name lies flat on the grass.
            l._billboard = false;
        });
        return new GalleryEntry(name, root);
    }
}
