/*
 * Runs ProceduralMotion on a small two-legged figure and checks walking, sitting, one-shot and
 * held actions, disabling, bad settings and allocations. Build makes the rig, with or without an
 * animator and a right arm; without an animator, a Mover can push the root so that its ground
 * speed drives the walk. Tests step the host, take Pose snapshots at rest, change parameters and
 * compare the poses later. The root's own transform belongs to whoever moves the figure, so
 * AssertRootUntouched checks that the motion changes only the parts below it.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Rendering;

public sealed class ProceduralMotionTests : EngineTest
{
    /// <summary>Moves its object along +x at a set speed, the way a controller or an agent would.</summary>
    private sealed class Mover : Component
    {
        public float _speed;

        /// <summary>
        /// Scales by the frame's delta time, so the root covers _speed units a second and the
        /// motion should measure that same figure back.
        /// </summary>
        protected internal override void OnUpdate() => _pTransform._pPosition += new Vector3(_speed * Time._pDeltaTime, 0f, 0f);
    }

    /// <summary>
    /// ArmR holds the head when the figure is built without an arm, and Animator is null when it is
    /// built without one.
    /// </summary>
    private sealed record Figure(SceneObject Root, Quaternion RootRotation, ProceduralMotion Motion, Animator? Animator, Transform Model, Transform Body, Transform Head, Transform LegL, Transform ArmR);

    /// <summary>
    /// Away from the origin, and paired with a 30 degree yaw in Build, so a motion that reset the
    /// root to zero or identity would be noticed.
    /// </summary>
    private static readonly Vector3 ROOT_AT = new(3f, 0f, -2f);

    /// <summary>Root, Model (Body (Head, ArmR), LegL, LegR): the rig the figures are built on.</summary>
    private static Figure Build(bool withAnimator = true, bool withArm = true)
    {
        var root = new SceneObject("Walker");
        root._pTransform._pPosition = ROOT_AT;
        root._pTransform._pRotation = MathUtil.FromEulerDegrees(0f, 30f, 0f);
        var b = new ModelBuilder(root);
        ModelBuilder model = b.Part("Model");
        ModelBuilder body = model.Part("Body", new Vector3(0f, 0.9f, 0f));
        body.Shape(ShapeRenderer.EShape.CAPSULE, Color.WHITE);
        // The head rests at a yaw of 10 degrees, so going back to rest means this rotation and not
        // identity.
        body.Part("Head", new Vector3(0f, 0.9f, 0f), new Vector3(0f, 10f, 0f)).Shape(ShapeRenderer.EShape.SPHERE, Color.WHITE);
        if (withArm) body.Part("ArmR", new Vector3(0.5f, 0.4f, 0f)).Shape(ShapeRenderer.EShape.CYLINDER, Color.WHITE);
        model.Part("LegL", new Vector3(-0.2f, 0.6f, 0f)).Shape(ShapeRenderer.EShape.CYLINDER, Color.WHITE);
        model.Part("LegR", new Vector3(0.2f, 0.6f, 0f)).Shape(ShapeRenderer.EShape.CYLINDER, Color.WHITE);
        Animator? animator = null;
        if (withAnimator)
        {
            var c = new AnimatorController("figure")
                .AddFloat("Speed")
                .AddBool("IsSitting")
                .AddBool("Eat")
                .AddTrigger("Perform")
                .AddTrigger("Cheer")
                .AddBool("Wave");
            c.AddState("Idle", 1f);
            c.AddState("Perform", 1f, loop: false);
            // This transition uses the trigger up before the motion ever reads it.
            c.AddTransition("Idle", "Perform")!.When(AnimatorCondition.If("Perform"));
            c.AddTransition("Perform", "Idle")!.ExitTime(1f);
            animator = root.AddComponent<Animator>(a => a._controller = c);
        }
        // Added after the parts and the animator are in place; the parts are looked up through it
        // straight away, before any frame has run.
        ProceduralMotion motion = root.AddComponent<ProceduralMotion>();
        Transform t = root._pTransform;
        return new Figure(root, t._pRotation, motion, animator, t.Find("Model")!, motion.FindPart("Body")!, motion.FindPart("Head")!, motion.FindPart("LegL")!, motion.FindPart(withArm ? "ArmR" : "Head")!);
    }

    /// <summary>
    /// A tuple of value types, so a snapshot does not follow the transform, and comparing two
    /// snapshots is exact on position, rotation and scale.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Pose(Transform t) => (t._pLocalPosition, t._pLocalRotation, t._pLocalScale);

    /// <summary>
    /// Fits only figures that nothing else moves, so the test that uses a Mover does not call it.
    /// </summary>
    private static void AssertRootUntouched(Figure f)
    {
        Assert.Equal(ROOT_AT, f.Root._pTransform._pPosition);
        Assert.Equal(f.RootRotation, f.Root._pTransform._pRotation);
        Assert.Equal(Vector3.One, f.Root._pTransform._pLocalScale);
    }

    /// <summary>Steps <paramref name="seconds"/> and returns the body's highest lift over its rest height.</summary>
    private float MaxBob(Figure f, float seconds, float restY)
    {
        // Starts at zero, so a body that only sinks below its rest height reports no bob. The
        // caller passes a rest height read before the walk began.
        float max = 0f;
        int frames = (int)(seconds / Host._pFrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            max = MathF.Max(max, f.Body._pLocalPosition.Y - restY);
        }
        return max;
    }

    [Fact]
    public void Walking_bobs_the_body_more_the_faster_it_goes_and_standing_puts_every_part_back_while_the_root_stays_put()
    {
        Figure f = Build();
        Host.Step();
        // The order matters: index 2 is the left leg, which is checked alone further down, and the
        // array compared at the end must list the parts in the same order.
        var rest = new[] { Pose(f.Body), Pose(f.Head), Pose(f.LegL), Pose(f.ArmR), Pose(f.Model) };
        float restY = f.Body._pLocalPosition.Y;

        var amplitudes = new List<float>();
        // Goes from slow to fast, since the amplitudes are compared by position in the list. Each
        // speed gets a second to settle before two seconds of measuring.
        foreach (float speed in new[] { 1f, 2.5f, 5f })
        {
            f.Animator!.SetFloat("Speed", speed);
            Host.StepSeconds(1f);
            amplitudes.Add(MaxBob(f, 2f, restY));
            AssertRootUntouched(f);
        }
        Assert.True(amplitudes[0] > 0.01f, "a slow walk still bobs: " + amplitudes[0]);
        Assert.True(amplitudes[0] < amplitudes[1] && amplitudes[1] < amplitudes[2], string.Join(", ", amplitudes));
        // At speed 5 the body peaks at about 0.12 over its rest height, and the narrow range also
        // catches a bob that grows beyond that.
        Assert.InRange(amplitudes[2], 0.11f, 0.121f);
        // The legs swing while walking.
        Assert.NotEqual(rest[2].Rotation, f.LegL._pLocalRotation);

        f.Animator!.SetFloat("Speed", 0f);
        Host.StepSeconds(1f);
        Assert.Equal(rest, new[] { Pose(f.Body), Pose(f.Head), Pose(f.LegL), Pose(f.ArmR), Pose(f.Model) });
        Assert.Equal(0f, f.Motion._pWalkWeight);
        AssertRootUntouched(f);
    }

    [Fact]
    public void Without_an_animator_the_roots_own_ground_speed_drives_the_walk_and_a_jump_across_the_map_does_not()
    {
        Figure f = Build(withAnimator: false);
        Mover mover = f.Root.AddComponent<Mover>();
        Host.Step();
        Vector3 restBody = f.Body._pLocalPosition;

        mover._speed = 3f;
        Host.StepSeconds(1f);
        // There is no speed parameter here, so this value can only come from how far the root
        // moved in each frame.
        Assert.InRange(f.Motion._pSpeed, 2.99f, 3.01f);
        Assert.True(f.Motion._pWalkWeight > 0.5f);

        mover._speed = 0f;
        Host.StepSeconds(1f);
        Assert.Equal(restBody, f.Body._pLocalPosition);

        // Put somewhere else (a respawn): not a sprint.
        f.Root._pTransform._pPosition += new Vector3(100f, 0f, 0f);
        // A hundred units in one frame at 60 a second would read as 6000 units a second. The speed
        // must stay at zero and the body must not twitch.
        Host.Step();
        Assert.Equal(0f, f.Motion._pSpeed);
        Assert.Equal(restBody, f.Body._pLocalPosition);
    }

    /// <summary>
    /// Pairs each trigger with the part on which its motion can be seen.
    /// </summary>
    public static TheoryData<string, string> OneShots => new()
    {
        // Perform's trigger is used up by a state transition in the same frame it is set.
        { "Perform", "Model" },
        { "Cheer", "ArmR" },
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_trigger_plays_one_cycle_and_then_leaves_the_figure_at_rest(string trigger, string part)
    {
        Figure f = Build();
        Host.Step();
        Transform moved = f.Motion.FindPart(part)!;
        var rest = (Pose(f.Model), Pose(moved));

        f.Animator!.SetTrigger(trigger);
        Host.StepSeconds(0.5f);
        Assert.NotEqual(rest, (Pose(f.Model), Pose(moved)));
        AssertRootUntouched(f);

        // Makes 1.1 s in all, by which time the cycle must be over; the check at 0.5 s caught it
        // in the middle.
        Host.StepSeconds(0.6f);
        Assert.Equal(rest, (Pose(f.Model), Pose(moved)));
        // Once is once: the trigger may still be set, but it does not play again.
        for (int i = 0; i < 90; i++)
        {
            Host.Step();
            Assert.Equal(rest, (Pose(f.Model), Pose(moved)));
        }
    }

    [Fact]
    public void A_held_bool_loops_until_released_then_finishes_its_cycle_and_wave_falls_back_to_the_head_without_an_arm()
    {
        Figure f = Build(withArm: false);
        Host.Step();
        Quaternion headRest = f.Head._pLocalRotation;

        f.Animator!.SetBool("Eat", true);
        Host.StepSeconds(3.3f);
        Assert.True(f.Motion.IsPlaying(ProceduralMotion.EAction.EAT));
        // 3.3 s into 1.2 s cycles: mid-nod.
        Assert.NotEqual(headRest, f.Head._pLocalRotation);
        f.Animator.SetBool("Eat", false);
        // Two full 1.2 s cycles end at 2.4 s and the third at 3.6 s. Released at 3.3 s, the nod is
        // still playing at 3.5 s and is over at 3.7 s.
        Host.StepSeconds(0.2f);
        Assert.True(f.Motion.IsPlaying(ProceduralMotion.EAction.EAT), "a released nod finishes its cycle");
        Host.StepSeconds(0.2f);
        Assert.False(f.Motion.IsPlaying(ProceduralMotion.EAction.EAT));
        Assert.Equal(headRest, f.Head._pLocalRotation);

        f.Animator.SetBool("Wave", true);
        Host.StepSeconds(0.15f);
        // Takes out the head's rest yaw, leaving only what the wave added; the sign is then
        // dropped, as a tilt to either side will do.
        Vector3 euler = MathUtil.ToEulerDegrees(Quaternion.Inverse(headRest) * f.Head._pLocalRotation);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, euler.Z)) > 5f, "the head tilts to wave: " + euler);
    }

    [Fact]
    public void Disabling_mid_motion_restores_the_rest_pose_and_a_pose_set_while_off_is_the_new_rest()
    {
        Figure f = Build();
        Host.Step();
        var rest = (Pose(f.Model), Pose(f.Body), Pose(f.LegL));
        f.Animator!.SetFloat("Speed", 4f);
        f.Animator.SetBool("IsSitting", true);
        Host.StepSeconds(0.1f);
        // Set while the walk and the sit are still blending in, so that disabling has several
        // motions to undo at once.
        f.Animator.SetTrigger("Perform");
        Host.StepSeconds(0.3f);
        Assert.NotEqual(rest, (Pose(f.Model), Pose(f.Body), Pose(f.LegL)));

        f.Motion._pEnabled = false;
        // No frame is stepped in between: disabling must itself put the parts back.
        Assert.Equal(rest, (Pose(f.Model), Pose(f.Body), Pose(f.LegL)));
        Host.StepSeconds(0.5f);
        Assert.Equal(rest, (Pose(f.Model), Pose(f.Body), Pose(f.LegL)));

        var lowered = new Vector3(0f, 0.5f, 0f);
        // Has to be set while the motion is off, since enabling is when a new rest is taken. The
        // speed and sit parameters are cleared first so the body can settle on it.
        f.Body._pLocalPosition = lowered;
        f.Animator.SetFloat("Speed", 0f);
        f.Animator.SetBool("IsSitting", false);
        f.Motion._pEnabled = true;
        Host.StepSeconds(1f);
        Assert.Equal(lowered, f.Body._pLocalPosition);
        AssertRootUntouched(f);
    }

    [Fact]
    public void Sitting_lowers_and_squashes_the_figure_and_stops_the_walk_and_a_paused_game_holds_the_pose()
    {
        Figure f = Build();
        Host.Step();
        // Speed stays at 4 throughout, so a walk weight of zero below is the sit's doing and not
        // that of a figure standing still.
        f.Animator!.SetFloat("Speed", 4f);
        f.Animator.SetBool("IsSitting", true);
        Host.StepSeconds(1f);
        Assert.Equal(1f, f.Motion._pSitWeight);
        Assert.Equal(0f, f.Motion._pWalkWeight);
        Assert.True(f.Model._pLocalPosition.Y < -0.3f);
        Assert.True(f.Model._pLocalScale.Y < 0.85f && f.Model._pLocalScale.X > 1f);

        f.Animator.SetBool("IsSitting", false);
        f.Animator.SetTrigger("Cheer");
        // Stops while the figure is still getting up and cheering, so there is movement for the
        // pause to hold.
        Host.StepSeconds(0.2f);
        var held = (Pose(f.Model), Pose(f.Body), Pose(f.ArmR));
        // Frames go on being stepped at a time scale of zero, but scaled time stands still, so the
        // pose must match exactly a second later.
        Time._pTimeScale = 0f;
        Host.StepSeconds(1f);
        Assert.Equal(held, (Pose(f.Model), Pose(f.Body), Pose(f.ArmR)));
    }

    [Fact]
    public void Bad_settings_and_wrongly_typed_parameters_log_and_fall_back()
    {
        var root = new SceneObject("Odd");
        new ModelBuilder(root).Part("Body").Shape(ShapeRenderer.EShape.CUBE, Color.WHITE);
        // The types are wrong on purpose: Speed is normally a float, and Cheer a bool or trigger.
        var c = new AnimatorController("odd").AddBool("Speed").AddFloat("Cheer");
        root.AddComponent<Animator>(a => a._controller = c);
        ProceduralMotion motion = root.AddComponent<ProceduralMotion>(m =>
        {
            m._strideLength = 0f;
            // NaN fails every ordered comparison, so a test for "zero or less" alone would let it
            // through.
            m._fullSpeed = float.NaN;
        });
        var bare = new SceneObject("Bare");
        bare.AddComponent<ProceduralMotion>();
        Host.Step(2);

        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ProceduralMotion] 'Odd': _strideLength 0 must be a positive number; using 1.6"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ProceduralMotion] 'Odd': _fullSpeed NaN must be a positive number; using 5"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ProceduralMotion] 'Odd': parameter 'Speed' is a BOOL, not a float; it is not read"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ProceduralMotion] 'Odd': parameter 'Cheer' is a FLOAT, not a bool or trigger; it is not read"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ProceduralMotion] 'Bare' has none of the parts it moves"));
        // A standing root with a bool where the speed should be: it stands.
        Assert.Equal(0f, motion._pWalkWeight);
    }

    [Fact]
    public void A_steady_frame_of_walking_sitting_and_actions_allocates_nothing()
    {
        var figures = new List<Figure>();
        // The first three figures have animators; the fourth has none and walks by its root's
        // movement, which covers the other source of speed.
        for (int i = 0; i < 4; i++) figures.Add(Build(withAnimator: i < 3));
        figures[3].Root.AddComponent<Mover>()._speed = 2f;
        Host.Step();
        figures[0].Animator!.SetFloat("Speed", 3f);
        figures[1].Animator!.SetBool("Eat", true);
        figures[1].Animator!.SetBool("IsSitting", true);
        figures[2].Animator!.SetBool("Wave", true);
        // Two seconds of warm-up keep first-use allocations and the blending in out of the
        // measured frames.
        Host.Step(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Fires on frames 0, 60, 120, 180 and 240, so starting an action is measured as well
            // as keeping one going.
            if (i % 60 == 0) figures[2].Animator!.SetTrigger("Cheer");
            Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the walkers were really walking, as idle figures could allocate nothing and
        // prove little.
        Assert.True(figures[0].Motion._pWalkWeight > 0f && figures[3].Motion._pWalkWeight > 0f);
    }
}
