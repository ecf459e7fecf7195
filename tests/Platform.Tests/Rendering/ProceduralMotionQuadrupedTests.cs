/*
 * Builds a four-legged figure whose animator parameters all carry non-default names, steps the
 * host frame by frame and reads the part transforms to see what ProceduralMotion did. Each test
 * calls Build, steps once, takes the standing pose as rest, sets animator parameters, and then
 * compares later poses with that rest. Turn makes the comparison readable by giving angles
 * relative to rest. Rest has to be captured before any parameter is set, because the checks at the
 * end of a motion ask for exact equality with it.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Rendering;

/// <summary>Four legs, a neck and a tail, the tricks picked by an int, the one-handed cheer and footsteps, on names of the figure's own choosing.</summary>
public sealed class ProceduralMotionQuadrupedTests : EngineTest
{
    private sealed record Beast(SceneObject Root, Animator Animator, ProceduralMotion Motion, Transform Model, Transform Neck, Transform Head, Transform Tail, Transform FL, Transform FR, Transform BL, Transform BR, Transform ArmL, Transform ArmR);

    /// <summary>
    /// Serves both as the hind legs' distance behind the model's centre and as the motion's rear
    /// pivot, so rearing up turns about the point where the hind feet stand.
    /// </summary>
    private const float PIVOT_BACK = 0.6f;

    /// <summary>Root, Model (Body (Neck (Head), Tail, ArmL, ArmR), LegFL, LegFR, LegBL, LegBR), driven by renamed parameters.</summary>
    private static Beast Build()
    {
        var root = new SceneObject("Beast");
        root._pTransform._pPosition = new Vector3(-4f, 0f, 7f);
        ModelBuilder model = new ModelBuilder(root).Part("Model");
        ModelBuilder body = model.Part("Body", new Vector3(0f, 1.2f, 0f));
        body.Shape(ShapeRenderer.EShape.CAPSULE, Color.WHITE);
        // The neck rests at a pitch of 30 degrees, so a motion that overwrote the rest rotation
        // instead of adding to it would fail to come back to the right pose.
        body.Part("Neck", new Vector3(0f, 0.2f, 0.8f), new Vector3(30f, 0f, 0f)).Part("Head", new Vector3(0f, 0.8f, 0f)).Shape(ShapeRenderer.EShape.SPHERE, Color.WHITE);
        body.Part("Tail", new Vector3(0f, 0.1f, -0.9f)).Shape(ShapeRenderer.EShape.CYLINDER, Color.WHITE);
        body.Part("ArmL", new Vector3(-0.5f, 0.3f, 0.5f));
        body.Part("ArmR", new Vector3(0.5f, 0.3f, 0.5f));
        foreach ((string name, float x, float z) in new[] { ("LegFL", -0.25f, 0.6f), ("LegFR", 0.25f, 0.6f), ("LegBL", -0.25f, -PIVOT_BACK), ("LegBR", 0.25f, -PIVOT_BACK) })
        {
            model.Part(name, new Vector3(x, 1f, z)).Shape(ShapeRenderer.EShape.CYLINDER, Color.WHITE, new Vector3(0f, -0.5f, 0f));
        }
        var c = new AnimatorController("beast")
            .AddFloat("MoveSpeed")
            .AddBool("IsEating")
            .AddBool("IsPerforming")
            .AddInt("PerformIndex")
            .AddTrigger("Hooray");
        c.AddState("Move", 1f);
        Animator animator = root.AddComponent<Animator>(a => a._controller = c);
        ProceduralMotion motion = root.AddComponent<ProceduralMotion>(m =>
        {
            m._speedParameter = "MoveSpeed";
            m._eatParameter = "IsEating";
            m._performParameter = "IsPerforming";
            m._performIndexParameter = "PerformIndex";
            m._cheerOneHandParameter = "Hooray";
            m._fullSpeed = 3f;
            m._strideLength = 2f;
            m._rearPivotBack = PIVOT_BACK;
        });
        // FindPart may return null, and the null-forgiving mark hides that, so a part renamed
        // above shows up only later, when a test reads its transform.
        Transform P(string n) => motion.FindPart(n)!;
        return new Beast(root, animator, motion, P("Model"), P("Neck"), P("Head"), P("Tail"), P("LegFL"), P("LegFR"), P("LegBL"), P("LegBR"), P("ArmL"), P("ArmR"));
    }

    /// <summary>A part's pitch (x), yaw (y) and roll (z) from its rest rotation, each in (-180, 180].</summary>
    private static Vector3 Turn(Transform t, Quaternion rest)
    {
        // Since local = rest * turn, multiplying by the inverse of rest leaves the turn alone, in
        // the part's own axes. A neck resting at 30 degrees and now at 65 gives 35. DeltaAngle
        // then folds an angle such as 350 to -10, so signs can be compared.
        Vector3 e = MathUtil.ToEulerDegrees(Quaternion.Inverse(rest) * t._pLocalRotation);
        return new Vector3(MathUtil.DeltaAngle(0f, e.X), MathUtil.DeltaAngle(0f, e.Y), MathUtil.DeltaAngle(0f, e.Z));
    }

    [Fact]
    public void Four_legs_walk_in_diagonal_pairs_the_tail_swings_and_every_foot_plant_raises_one_footstep()
    {
        Beast b = Build();
        int steps = 0;
        b.Motion._pOnFootStep += () => steps++;
        Host.Step();
        Quaternion rest = b.FL._pLocalRotation;
        Quaternion tailRest = b.Tail._pLocalRotation;

        b.Animator.SetFloat("MoveSpeed", 3f);
        // Lets the walk blend in first, so that neither the pair check nor the step count covers
        // the build-up.
        Host.StepSeconds(0.5f);
        float maxTail = 0f;
        // Gathered with &=, so one bad frame makes it false for good. A dot product above 0.99999
        // means two rotations within about half a degree of each other, and opposite pitches must
        // sum to nearly zero.
        bool pairsHeld = true;
        int start = steps;
        // Nothing inside the measured loop may allocate, the test's own code included; Turn works
        // on structs alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++)
        {
            Host.Step();
            // Front left with back right, front right with back left, the two pairs opposite.
            pairsHeld &= Quaternion.Dot(b.FL._pLocalRotation, b.BR._pLocalRotation) > 0.99999f
                && Quaternion.Dot(b.FR._pLocalRotation, b.BL._pLocalRotation) > 0.99999f
                && MathF.Abs(Turn(b.FL, rest).X + Turn(b.FR, rest).X) < 0.01f;
            maxTail = MathF.Max(maxTail, MathF.Abs(Turn(b.Tail, tailRest).Y));
        }
        // Has to come before the tail check, whose message string is built even when the check
        // passes and would count as an allocation.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(pairsHeld);
        Assert.True(maxTail > 10f, "the tail swings: " + maxTail);
        // 4 s at 3 units a second with 2-unit strides: 6 strides, 12 feet put down.
        Assert.InRange(steps - start, 11, 13);

        b.Animator.SetFloat("MoveSpeed", 0f);
        Host.StepSeconds(0.5f);
        // Taken after half a second of slowing down, during which a last foot may still land; the
        // two seconds after it must add none.
        int stopped = steps;
        Host.StepSeconds(2f);
        Assert.Equal(stopped, steps);
        Assert.Equal(rest, b.FL._pLocalRotation);
    }

    [Fact]
    public void Eating_lowers_the_neck_and_nods_the_head_then_lifts_both_back()
    {
        Beast b = Build();
        Host.Step();
        Quaternion neckRest = b.Neck._pLocalRotation, headRest = b.Head._pLocalRotation;
        b.Animator.SetBool("IsEating", true);
        Host.StepSeconds(1f);
        // Measured from the neck's rest, so the 30 degrees it already leans are not part of this
        // range.
        Assert.InRange(Turn(b.Neck, neckRest).X, 30f, 40f);
        // Collects the distinct whole degrees the head passes through. A head held still would add
        // one or two values, while more than ten needs a real swing.
        var nods = new HashSet<int>();
        for (int i = 0; i < 72; i++)
        {
            Host.Step();
            nods.Add((int)Turn(b.Head, headRest).X);
        }
        Assert.True(nods.Count > 10, "the head keeps moving while it eats");
        b.Animator.SetBool("IsEating", false);
        Host.StepSeconds(1.5f);
        Assert.Equal(neckRest, b.Neck._pLocalRotation);
        Assert.Equal(headRest, b.Head._pLocalRotation);
    }

    /// <summary>
    /// The expected tricks follow the index wrapped into 0 to 2: 4 becomes 1, and -1 becomes 2,
    /// where a plain C# remainder would leave -1.
    /// </summary>
    public static TheoryData<int, ProceduralMotion.EPerform> Tricks => new()
    {
        { 0, ProceduralMotion.EPerform.HOP_SPIN },
        { 1, ProceduralMotion.EPerform.REAR_UP },
        { 2, ProceduralMotion.EPerform.WIGGLE },
        // Out of range picks a trick all the same.
        { 4, ProceduralMotion.EPerform.REAR_UP },
        { -1, ProceduralMotion.EPerform.WIGGLE },
    };

    [Theory]
    [MemberData(nameof(Tricks))]
    public void The_perform_index_picks_one_of_three_tricks_that_move_the_figure_differently(int index, ProceduralMotion.EPerform trick)
    {
        Beast b = Build();
        Host.Step();
        Quaternion modelRest = b.Model._pLocalRotation;
        // In the model's own space: on the ground, below the hind legs. TransformPoint takes it to
        // world space, so its rest position must be read before the trick starts.
        var pivot = new Vector3(0f, 0f, -PIVOT_BACK);
        Vector3 pivotRest = b.Model.TransformPoint(pivot);
        b.Animator.SetInteger("PerformIndex", index);
        b.Animator.SetBool("IsPerforming", true);

        Vector3 peak = Vector3.Zero;
        float lift = 0f, pivotDrift = 0f;
        for (int i = 0; i < 48; i++)
        {
            Host.Step();
            Vector3 turn = Turn(b.Model, modelRest);
            // Keeps the signed angle of greatest size on each axis, since the rear-up check needs
            // the direction (negative pitch is nose up) and not just the amount.
            if (MathF.Abs(turn.X) > MathF.Abs(peak.X)) peak.X = turn.X;
            if (MathF.Abs(turn.Y) > MathF.Abs(peak.Y)) peak.Y = turn.Y;
            if (MathF.Abs(turn.Z) > MathF.Abs(peak.Z)) peak.Z = turn.Z;
            lift = MathF.Max(lift, b.Model._pLocalPosition.Y);
            pivotDrift = MathF.Max(pivotDrift, Vector3.Distance(pivotRest, b.Model.TransformPoint(pivot)));
        }
        Assert.Equal(trick, b.Motion._pPerformVariant);
        switch (trick)
        {
            case ProceduralMotion.EPerform.HOP_SPIN:
                Assert.True(lift > 0.5f && MathF.Abs(peak.Y) > 90f && MathF.Abs(peak.X) < 1f, "hop " + lift + ", turn " + peak);
                break;
            case ProceduralMotion.EPerform.REAR_UP:
                // Nose up about the hind feet, which stay where they stood.
                Assert.True(peak.X < -30f && MathF.Abs(peak.Y) < 1f && MathF.Abs(peak.Z) < 1f, "turn " + peak);
                Assert.True(pivotDrift < 0.01f, "hind feet drift " + pivotDrift);
                break;
            default:
                Assert.True(MathF.Abs(peak.Z) > 15f && MathF.Abs(peak.Y) < 1f && MathF.Abs(peak.X) < 1f && lift < 0.2f, "turn " + peak + ", lift " + lift);
                break;
        }

        // A new index waits for the next cycle; the trick in hand plays out.
        b.Animator.SetInteger("PerformIndex", index + 1);
        // The loop ran 48 frames, 0.8 s at 60 a second, so this check falls at 0.9 s, still in the
        // first cycle. The next one falls at 1.2 s, after the second has begun.
        Host.StepSeconds(0.1f);
        Assert.Equal(trick, b.Motion._pPerformVariant);
        Host.StepSeconds(0.3f);
        // The cast needs the enum's numbers to run in the same cycle as the tricks. Index -1 plays
        // WIGGLE, and index 0 after it plays HOP_SPIN.
        Assert.Equal((ProceduralMotion.EPerform)(((int)trick + 1) % 3), b.Motion._pPerformVariant);
        b.Animator.SetBool("IsPerforming", false);
        Host.StepSeconds(1f);
        Assert.False(b.Motion.IsPlaying(ProceduralMotion.EAction.PERFORM));
        Assert.Equal(modelRest, b.Model._pLocalRotation);
        Assert.Equal(Vector3.Zero, b.Model._pLocalPosition);
    }

    [Fact]
    public void A_one_handed_cheer_raises_the_left_arm_alone_for_one_cycle()
    {
        Beast b = Build();
        Host.Step();
        Quaternion leftRest = b.ArmL._pLocalRotation, rightRest = b.ArmR._pLocalRotation;
        b.Animator.SetTrigger("Hooray");
        Host.StepSeconds(0.45f);
        // The arm sits on the -x side, where a negative roll is the one that swings it up and
        // outward.
        Assert.True(Turn(b.ArmL, leftRest).Z < -120f, "left arm up: " + Turn(b.ArmL, leftRest));
        Assert.Equal(rightRest, b.ArmR._pLocalRotation);
        // Brings the total to 1.05 s, past the end of the single cycle, with no call made to stop
        // it.
        Host.StepSeconds(0.6f);
        Assert.False(b.Motion.IsPlaying(ProceduralMotion.EAction.CHEER_ONE_HAND));
        Assert.Equal(leftRest, b.ArmL._pLocalRotation);
    }
}
