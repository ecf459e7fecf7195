/*
 * Checks the built figures and props as the game uses them: named parts, size, shape count, motion
 * and the bag's fill. The gallery test builds the models and measures them through Bounds and
 * FigureRig.Find. The motion test records rest poses, sets animator parameters, steps the host and
 * compares, then measures memory use while the figures keep moving. The bag test drives one fill
 * through normal and bad values in a fixed order.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests;

public sealed class ZooModelTests : EngineTest
{
    /// <summary>Most shapes one figure may have: the zoo shows about 25 animals and 60 visitors at once.</summary>
    private const int SHAPE_BUDGET = 26;

    /// <summary>The keeper and the few cleaners carry a hoover and a bag on top.</summary>
    private const int WORKER_SHAPE_BUDGET = 32;

    private static readonly string[] PERSON_PARTS = { "Visual", "Model", "Body", "Head", "ArmL", "ArmR", "LegL", "LegR" };

    /// <summary>
    /// The penguin stands on two legs and has arms, so it takes the person's part names plus Tail
    /// and Butt; the other species need four separately named legs.
    /// </summary>
    private static string[] AnimalParts(string name) => name == "PENGUIN"
        ? new[] { "Visual", "Model", "Body", "Head", "ArmL", "ArmR", "LegL", "LegR", "Tail", "Butt" }
        : new[] { "Visual", "Model", "Body", "Head", "LegFL", "LegFR", "LegBL", "LegBR", "Tail", "Butt" };

    /// <summary>
    /// Gives a world-space box around the shapes under root by transforming the eight corners of
    /// each shape's local box. For a turned round shape the box can be larger than the shape
    /// itself, so sizes come out too big rather than too small. With no shapes, min stays above
    /// max.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ShapeRenderer s in root.GetComponentsInChildren<ShapeRenderer>())
        {
            // A capsule is 2 units tall before scaling, the other shapes 1, so the half-height is
            // 1 or 0.5.
            float h = s._shape == ShapeRenderer.EShape.CAPSULE ? 1f : 0.5f;
            Matrix4x4 m = s.GetWorldMatrix();
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c pick the sign on X, Y and Z: c = 5 is binary 101 and gives
                // (0.5, -h, 0.5).
                var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -h : h, (c & 4) == 0 ? -0.5f : 0.5f);
                Vector3 p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    [Fact]
    public void The_gallery_builds_every_model_with_the_parts_the_game_and_the_motion_look_for_within_the_shape_budget()
    {
        List<GalleryEntry> entries = ModelGallery.Build();
        Host.Step(3);
        // ToDictionary throws on a repeated key, so two gallery entries with one name fail the
        // test here.
        var byName = entries.ToDictionary(e => e.Name, e => e.Root);

        foreach (ESpecies s in AnimalModels.ALL)
        {
            SceneObject root = byName[s.ToString()];
            foreach (string part in AnimalParts(s.ToString())) Assert.True(FigureRig.Find(root, part) != null, s + " has no " + part);
            int shapes = root.GetComponentsInChildren<ShapeRenderer>().Length;
            Assert.InRange(shapes, 10, SHAPE_BUDGET);
            // Three to five share a 10 by 10 pen: none is more than about 3 by 3.5 (an elephant, trunk to tail).
            (Vector3 min, Vector3 max) = Bounds(root);
            Vector2 footprint = new(max.X - min.X, max.Z - min.Z);
            // Comparing the shorter and the longer side makes the limit independent of which way
            // the model faces: 2 by 3.5 passes, 3.2 by 3.2 does not.
            Assert.True(MathF.Min(footprint.X, footprint.Y) < 3f && MathF.Max(footprint.X, footprint.Y) < 3.6f, s + " footprint " + footprint);
            Assert.InRange(min.Y, -0.05f, 0.05f);
        }
        // The top of the box serves as the height, since figures stand on the ground at about 0.
        // With a keeper 2 units tall, the giraffe must pass 3.2 and the penguin stay under 1.4.
        float keeperHeight = Bounds(byName["KEEPER"]).Max.Y;
        Assert.True(Bounds(byName["GIRAFFE"]).Max.Y > 1.6f * keeperHeight, "the giraffe towers over the keeper");
        Assert.True(Bounds(byName["PENGUIN"]).Max.Y < 0.7f * keeperHeight, "the penguin is small");

        foreach (string person in new[] { "KEEPER", "CLEANER" }.Concat(VisitorModels.LOOKS.Select(l => l.Name.ToUpperInvariant())))
        {
            SceneObject root = byName[person];
            foreach (string part in PERSON_PARTS) Assert.True(FigureRig.Find(root, part) != null, person + " has no " + part);
            Assert.InRange(root.GetComponentsInChildren<ShapeRenderer>().Length, 10, person is "KEEPER" or "CLEANER" ? WORKER_SHAPE_BUDGET : SHAPE_BUDGET);
        }
        foreach (string worker in new[] { "KEEPER", "CLEANER" })
        {
            SceneObject root = byName[worker];
            foreach (string part in new[] { HooverKit.BAG, HooverKit.HOOVER_TUBE, HooverKit.HOOVER_TIP }) Assert.True(FigureRig.Find(root, part) != null, worker + " has no " + part);
            Assert.NotNull(FigureRig.Find(root, HooverKit.BAG)!._pSceneObject.GetComponent<BagFill>());
            // The nozzle's mouth is down on the ground in front, where the poop lies.
            Vector3 tip = FigureRig.Find(root, HooverKit.HOOVER_TIP)!._pPosition - root._pTransform._pPosition;
            Assert.InRange(tip.Y, 0f, 0.3f);
        }
        Assert.True(Bounds(byName["KID"]).Max.Y < 0.8f * keeperHeight, "a child is small");

        Assert.NotNull(FigureRig.Find(byName["BIN"], PenProps.BIN_ARROW));
        Transform leaf = FigureRig.Find(byName["GATE"], PenProps.GATE_LEAF)!;
        // Closed, the leaf has no turn in the world, and it reaches out from its hinge to one side only.
        Assert.Equal(Quaternion.Identity, leaf._pRotation);
        foreach (ShapeRenderer s in leaf._pSceneObject.GetComponents<ShapeRenderer>()) Assert.True(s._localOffset.X > 0f && MathF.Abs(s._localOffset.Z) < 0.01f, "leaf shape at " + s._localOffset);
    }

    [Fact]
    public void Every_figure_moves_from_the_zoo_parameters_and_a_whole_crowd_in_motion_allocates_nothing_per_frame()
    {
        var animals = new List<AnimalParts>();
        var visitors = new List<VisitorParts>();
        for (int i = 0; i < 12; i++)
        {
            var a = new SceneObject("Animal " + i);
            a._pTransform._pPosition = new Vector3(i * 4f, 0f, 0f);
            // The index wraps round the species list, so the twelve animals stay in range whatever
            // its length.
            animals.Add(AnimalModels.Build(AnimalModels.ALL[i % AnimalModels.ALL.Length], a));
            var v = new SceneObject("Visitor " + i);
            v._pTransform._pPosition = new Vector3(i * 4f, 0f, 10f);
            visitors.Add(VisitorModels.Build(v, i));
        }
        var k = new SceneObject("Keeper");
        CharacterParts keeper = KeeperModel.Build(k);
        var c = new SceneObject("Cleaner");
        c._pTransform._pPosition = new Vector3(0f, 0f, -10f);
        CharacterParts cleaner = CleanerModel.Build(c);
        Host.Step();
        // ToList reads the poses now. Without it the queries would run at the comparisons below,
        // after the figures have moved, and would compare each pose with itself.
        var restModel = animals.Select(a => (a.Model._pLocalPosition, a.Model._pLocalRotation)).ToList();
        var restHead = animals.Select(a => a.Head._pPosition).ToList();
        var restArm = visitors.Select(v => FigureRig.Find(v.Visual, "ArmR")!._pLocalRotation).ToList();
        Vector3 cleanerRest = cleaner.Model._pLocalPosition;
        Quaternion keeperArm = FigureRig.Find(keeper.Visual, "ArmL")!._pLocalRotation;

        for (int i = 0; i < animals.Count; i++)
        {
            Animator an = animals[i].Animator;
            // Animals take turns by index: 0, 3, 6 and 9 walk, 1, 4, 7 and 10 eat, and 2, 5, 8 and
            // 11 perform, each with its own index as the performance number. The checks further
            // down use the same split, so both must change together.
            switch (i % 3)
            {
                case 0: an.SetFloat(ZooMotion.MOVE_SPEED, 3f); break;
                case 1: an.SetBool(ZooMotion.IS_EATING, true); break;
                default:
                    an.SetInteger(ZooMotion.PERFORM_INDEX, i);
                    an.SetBool(ZooMotion.IS_PERFORMING, true);
                    break;
            }
            Animator va = visitors[i].Animator;
            // Even visitors wave and odd ones cheer; both motions must move ArmR, the one arm
            // compared later.
            if (i % 2 == 0) va.SetBool(ZooMotion.IS_WAVING_ARM, true);
            else va.SetBool(ZooMotion.IS_CHEERING, true);
        }
        keeper.Animator.SetFloat(ZooMotion.MOVE_SPEED, 1f);
        keeper.Animator.SetTrigger(ZooMotion.CHEER_ONE_HAND);
        cleaner.Animator.SetBool(ZooMotion.IS_SITTING, true);
        int steps = 0;
        keeper.Motion._pOnFootStep += () => steps++;
        Host.StepSeconds(0.45f);

        for (int i = 0; i < animals.Count; i++)
        {
            AnimalParts a = animals[i];
            string what = a.Species + " " + (i % 3);
            if (i % 3 == 0) Assert.True(a.Motion._pWalkWeight > 0.3f, what + " walks");
            // Eating puts the head down toward the ground.
            else if (i % 3 == 1) Assert.True(a.Head._pPosition.Y < restHead[i].Y - 0.1f, what + " lowers its head");
            else Assert.NotEqual(restModel[i], (a.Model._pLocalPosition, a.Model._pLocalRotation));
        }
        for (int i = 0; i < visitors.Count; i++) Assert.NotEqual(restArm[i], FigureRig.Find(visitors[i].Visual, "ArmR")!._pLocalRotation);
        Assert.NotEqual(keeperArm, FigureRig.Find(keeper.Visual, "ArmL")!._pLocalRotation);
        // Nine tenths of the full drop is enough, which leaves room for a blend that has not quite
        // settled.
        Assert.True(cleaner.Model._pLocalPosition.Y < cleanerRest.Y - (CleanerModel.SIT_DROP * 0.9f), "the cleaner sits down");
        Assert.True(steps > 0, "the keeper's walk puts feet down");

        Host.Step(60);
        // The 60 steps before this let one-time allocations, such as those of first use, happen
        // outside the measurement. The counter covers this thread only, so work moved to another
        // thread would not be seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_bag_fills_from_empty_to_full_and_bad_fills_are_refused_or_clamped()
    {
        var k = new SceneObject("Keeper");
        CharacterParts keeper = KeeperModel.Build(k);
        Host.Step();
        ShapeRenderer sack = keeper.BagFill._sack!, load = keeper.BagFill._content!;
        Assert.False(load._visible);

        // The half-full values are kept as the reference: a full bag must be wider with a higher
        // load, an emptied one narrower.
        keeper.BagFill.SetFill(0.5f);
        Vector3 halfLoad = load._localOffset;
        float halfWidth = sack._localScale.X;
        Assert.True(load._visible);

        keeper.BagFill.SetFill(7f);
        Assert.Equal(1f, keeper.BagFill._pFill);
        Assert.True(load._localOffset.Y > halfLoad.Y && sack._localScale.X > halfWidth, "a full bag bulges and its load shows over the rim");

        // NaN comes straight after 7 was clamped to 1, so the kept value, and the number in the
        // warning, is 1.
        keeper.BagFill.SetFill(float.NaN);
        Assert.Equal(1f, keeper.BagFill._pFill);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[BagFill] 'Bag': fill NaN is not a number; kept 1"));

        // A negative fill counts as empty: the load is hidden again, as it was at the start.
        keeper.BagFill.SetFill(-1f);
        Assert.False(load._visible);
        Assert.True(sack._localScale.X < halfWidth);
    }
}
