/*
 * Runs tweens and sequences through the engine host and checks what they leave on their targets,
 * handles, callbacks and log. A test makes tweens through Tweens, advances time with Host.Step,
 * then reads the target's properties or the handle's state. The constructor sets a frame of 0.1 s,
 * so ten steps are one second unless a test picks a finer frame. Most expected values are
 * hand-worked from linear easing, which is set explicitly because another curve would change every
 * midway number. The pool tests also look into the TweenSystem that belongs to the host's engine.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// The smallest possible fade target, which lets fades be tested without a scene object. It
    /// starts at 1, so a fade to 0 has a full range to cover.
    /// </summary>
    private sealed class Group : IAlphaTarget
    {
        public float _pAlpha { get; set; } = 1f;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so a frame time changed by one test is set
    /// back to 0.1 before the next.
    /// </summary>
    public TweenTests()
    {
        Host._pFrameTime = 0.1f;
    }

    private static Transform NewTransform(string name = "t") => new SceneObject(name)._pTransform;

    /// <summary>
    /// Compares by distance, for values that pass through curve arithmetic. Where a tween must land
    /// exactly, the tests use Assert.Equal instead.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + " but was " + actual);
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, and C# rejects a parameter
    /// type less accessible than its method.
    /// </summary>
    public enum EPunch { POSITION, SCALE, ROTATION }

    [Theory]
    [InlineData(EPunch.POSITION, 0.5f, 10, 1f)]
    [InlineData(EPunch.SCALE, 0.15f, 10, 1f)]
    [InlineData(EPunch.ROTATION, 2f, 10, 1f)]
    [InlineData(EPunch.SCALE, 0.5f, 3, 0f)]
    public void A_punch_swings_away_and_returns_exactly_to_its_start(EPunch kind, float duration, int vibrato, float elasticity)
    {
        Transform t = NewTransform();
        // None of the three start values is the plain default, so a punch that returned to zero or
        // one instead of its own start would be caught.
        t._pLocalPosition = new Vector3(1f, 2f, 3f);
        t._pLocalScale = new Vector3(1f, 2f, 1f);
        t._pLocalEulerAngles = new Vector3(0f, 30f, 0f);
        Vector3 pos = t._pLocalPosition, scale = t._pLocalScale;
        Quaternion rot = t._pLocalRotation;
        // The shortest punch lasts 0.15 s, which 0.1 s frames would sample only once or twice, too
        // few to see a swing.
        Host._pFrameTime = 0.01f;
        Tween tween = kind switch
        {
            EPunch.POSITION => Tweens.PunchPosition(t, new Vector3(0f, 1f, 0f), duration, vibrato, elasticity),
            EPunch.SCALE => Tweens.PunchScale(t, new Vector3(0.3f, 0.3f, 0.3f), duration, vibrato, elasticity),
            _ => Tweens.PunchRotation(t, new Vector3(0f, 0f, 15f), duration, vibrato, elasticity),
        };
        float maxAway = 0f;
        float minBelow = 0f;
        // Only the tween ending stops this loop, so a punch that never finishes hangs the test
        // instead of failing it.
        while (tween._pIsActive)
        {
            Host.Step();
            // Measures the signed distance from the start along the punched axis. MathUtil.Angle
            // gives a size only, so the rotation case takes its sign from the Z angle.
            float away = kind switch
            {
                EPunch.POSITION => t._pLocalPosition.Y - pos.Y,
                EPunch.SCALE => t._pLocalScale.X - scale.X,
                _ => MathUtil.Angle(rot, t._pLocalRotation) * MathF.Sign(MathUtil.DeltaAngle(0f, t._pLocalEulerAngles.Z)),
            };
            maxAway = MathF.Max(maxAway, away);
            minBelow = MathF.Min(minBelow, away);
        }
        Assert.True(maxAway > 0f, "the punch never moved");
        if (elasticity == 0f) Assert.True(minBelow >= -1e-5f, "elasticity 0 must not swing past the start: " + minBelow);
        // Position and scale are compared exactly and for every kind, so a position punch that
        // disturbed the scale would also fail. Rotation gets a small tolerance in degrees.
        Assert.Equal(pos, t._pLocalPosition);
        Assert.Equal(scale, t._pLocalScale);
        Assert.True(MathUtil.Angle(rot, t._pLocalRotation) < 0.01f);
    }

    [Fact]
    public void A_jump_arcs_up_and_lands_exactly_on_its_end()
    {
        Transform t = NewTransform();
        t._pPosition = new Vector3(0f, 1f, 0f);
        var end = new Vector3(4.1f, 1f, -2.3f);
        // Two hops in 1 s put the tops at 0.25 s and 0.75 s, and the touchdown between them at 0.5
        // s.
        Tween tween = Tweens.Jump(t, end, 3f, 2, 1f).SetEase(Tween.EEase.LINEAR);
        // With 0.05 s frames, step 5 falls on the first top and step 10 on the touchdown, so the
        // peak is sampled and not missed between frames.
        Host._pFrameTime = 0.05f;
        float peak = 0f;
        // NaN makes the later check fail if the loop never records the tenth step.
        float midHop = float.NaN;
        for (int i = 0; i < 20; i++)
        {
            Host.Step();
            peak = MathF.Max(peak, t._pPosition.Y);
            if (i == 9) midHop = t._pPosition.Y;
        }
        Assert.Equal(4f, peak, 2);          // the top of each hop is the jump power above the line
        Assert.Equal(1f, midHop, 3);        // halfway through two hops it touches down in between
        Assert.Equal(end, t._pPosition);
        Assert.False(tween._pIsActive);
    }

    [Fact]
    public void A_sequence_plays_appends_in_order_joins_together_and_callbacks_at_their_time()
    {
        Transform a = NewTransform("a");
        Transform b = NewTransform("b");
        var log = new List<string>();
        // Timeline: a moves from 0 to 1 s, the callback sits at 1 s, the gap runs to 1.5 s, and b
        // moves and scales together from 1.5 to 2.5 s. The inserted turn runs from 0 to 0.5 s
        // beside the first move.
        Tween seq = Tweens.Sequence()
            .Append(Tweens.Move(a, new Vector3(1f, 0f, 0f), 1f).SetEase(Tween.EEase.LINEAR).OnComplete(() => log.Add("a done")))
            .AppendCallback(() => log.Add("callback"))
            .AppendInterval(0.5f)
            .Append(Tweens.Move(b, new Vector3(0f, 0f, 2f), 1f).SetEase(Tween.EEase.LINEAR))
            .Join(Tweens.Scale(b, 2f, 1f).SetEase(Tween.EEase.LINEAR))
            .Insert(0f, Tweens.LocalRotate(b, new Vector3(0f, 90f, 0f), 0.5f))
            .OnComplete(() => log.Add("sequence done"));
        // 1 + 0.5 + 1: the joined scale and the inserted turn overlap other parts, so they add no
        // length.
        Assert.Equal(2.5f, seq._pDuration, 4);

        Host.Step(5);
        Assert.Equal(0.5f, a._pPosition.X, 3);
        // Children placed later must not touch their target early, even though b is already being
        // turned by the inserted one.
        Assert.Equal(Vector3.Zero, b._pPosition);
        Assert.Equal(Vector3.One, b._pLocalScale);
        Assert.Empty(log);

        Host.Step(5); // 1.0 s: the first move ends, then the callback
        Assert.Equal(new[] { "a done", "callback" }, log);
        Assert.Equal(90f, b._pLocalEulerAngles.Y, 2);

        // The pair is 0.5 s into its 1 s, so Z is half of 2 and the scale is halfway from 1 to 2.
        Host.Step(10); // 2.0 s: halfway through the joined pair, which run together
        Assert.Equal(1f, b._pPosition.Z, 3);
        Assert.Equal(1.5f, b._pLocalScale.X, 3);

        // Six frames reach 2.6 s, just past the end at 2.5 s.
        Host.Step(6);
        Assert.Equal(new Vector3(0f, 0f, 2f), b._pPosition);
        Assert.Equal(new Vector3(2f), b._pLocalScale);
        Assert.Equal(new[] { "a done", "callback", "sequence done" }, log);
        Assert.False(seq._pIsActive);
    }

    [Fact]
    public void Kill_by_target_stops_its_tweens_and_sequences_holding_it_and_can_complete_them()
    {
        Transform a = NewTransform("a");
        Transform b = NewTransform("b");
        int completed = 0;
        int killed = 0;
        Tween moveA = Tweens.Move(a, new Vector3(5f, 0f, 0f), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        // This sequence holds tweens on both transforms. Its move of a has not begun when a is
        // killed, yet it is enough to bring the whole sequence down.
        Tween seq = Tweens.Sequence().Append(Tweens.Scale(b, 3f, 1f)).Append(Tweens.Move(a, Vector3.One, 1f));
        Tween moveB = Tweens.Move(b, new Vector3(0f, 9f, 0f), 1f).OnComplete(() => completed++);
        Host.Step(2);

        Vector3 frozen = a._pPosition;
        // The count is moveA plus the sequence: the sequence counts once, as a whole, and not by
        // its children.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(moveA._pIsActive);
        Assert.False(seq._pIsActive);
        Assert.True(moveB._pIsActive);
        // A plain kill runs OnKill but not OnComplete, so the two counters part here.
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Host.Step(3);
        Assert.Equal(frozen, a._pPosition);

        // Only moveB is left on b, since its scale went with the sequence. Completing first puts b
        // on its end value and runs OnComplete.
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Assert.Equal(new Vector3(0f, 9f, 0f), b._pPosition);
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsTweening(b));
        Assert.Equal(0, Tweens.Kill(b));
    }

    [Fact]
    public void Loops_restart_yoyo_and_add_up()
    {
        Transform r = NewTransform("restart");
        Transform y = NewTransform("yoyo");
        Transform inc = NewTransform("incremental");
        int steps = 0;
        Tween restart = Tweens.Move(r, new Vector3(1f, 0f, 0f), 1f).SetEase(Tween.EEase.LINEAR).SetLoops(3).OnStepComplete(() => steps++);
        Tweens.Move(y, new Vector3(1f, 0f, 0f), 1f).SetEase(Tween.EEase.LINEAR).SetLoops(2, Tween.ELoopType.YOYO);
        Tween forever = Tweens.Move(inc, new Vector3(1f, 0f, 0f), 1f).SetEase(Tween.EEase.LINEAR).SetLoops(-1, Tween.ELoopType.INCREMENTAL);

        // Halfway through the second pass, restart is at 0.5 going out, yoyo is at 0.5 coming
        // back, and incremental has added 0.5 to the 1 it already covered.
        Host.Step(15); // 1.5 s
        Assert.Equal(0.5f, r._pPosition.X, 3);
        Assert.Equal(0.5f, y._pPosition.X, 3);
        Assert.Equal(1.5f, inc._pPosition.X, 3);
        Assert.Equal(1, steps);

        Host.Step(5); // 2.0 s: the yoyo is back home and done
        Assert.Equal(0f, y._pPosition.X, 4);
        Assert.False(Tweens.IsTweening(y));

        Host.Step(10); // 3.0 s
        Assert.Equal(1f, r._pPosition.X);
        Assert.False(restart._pIsActive);
        // The step callback runs at the end of every pass, the last one included.
        Assert.Equal(3, steps);
        Assert.Equal(3f, inc._pPosition.X, 3);

        // 45 more frames bring the time to 7.5 s. A loop count of -1 has no end, and each second
        // still adds 1 to X.
        Host.Step(45);
        Assert.True(forever._pIsActive);
        Assert.Equal(7.5f, inc._pPosition.X, 2);
    }

    [Fact]
    public void A_sequence_loops_with_restart_returning_its_children_to_their_start()
    {
        Transform a = NewTransform();
        int calls = 0;
        Tween seq = Tweens.Sequence()
            .Append(Tweens.Move(a, new Vector3(2f, 0f, 0f), 1f).SetEase(Tween.EEase.LINEAR))
            .AppendCallback(() => calls++)
            .SetLoops(2);
        // The second pass is 0.3 s in, so X is 0.3 of 2. The callback at the end of the pass has
        // run once so far.
        Host.Step(13); // 1.3 s: second pass, from the start again
        Assert.Equal(0.6f, a._pPosition.X, 3);
        Assert.Equal(1, calls);
        Host.Step(7);
        Assert.Equal(2f, a._pPosition.X);
        Assert.Equal(2, calls);
        Assert.False(seq._pIsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        Transform a = NewTransform();
        Tween seq = Tweens.Sequence()
            .Append(Tweens.Move(a, new Vector3(1f, 0f, 0f), 0.5f).SetEase(Tween.EEase.LINEAR))
            .Append(Tweens.Scale(a, 3f, 0.5f).SetEase(Tween.EEase.LINEAR))
            .SetLoops(2, Tween.ELoopType.YOYO);
        // The first pass ends at 1 s, so at 1.2 s the sequence stands at 0.8 s of its own time,
        // moving back. The scale spans 0.5 to 1 s and is 0.6 done: 1 + 0.6 * 2 = 2.2. The move
        // still holds its end.
        Host.Step(12); // 1.2 s: backwards, the scale is undone first
        Assert.Equal(1f, a._pPosition.X, 3);
        Assert.Equal(2.2f, a._pLocalScale.X, 2);
        Host.Step(9);
        Assert.False(seq._pIsActive);
        Assert.Equal(Vector3.Zero, a._pPosition);
        Assert.Equal(Vector3.One, a._pLocalScale);
    }

    [Fact]
    public void Callbacks_may_start_and_kill_tweens_while_the_tweens_update()
    {
        Transform t = NewTransform();
        Transform other = NewTransform("other");
        Tween victim = Tweens.Move(other, Vector3.One, 5f);
        Tween next = default;
        // The callback changes the set of running tweens while that set is being updated: it kills
        // one and starts another on the same target.
        Tweens.Scale(t, 2f, 0.1f).OnComplete(() =>
        {
            victim.Kill();
            next = Tweens.Scale(t, 0f, 0.2f).OnComplete(() => Tweens.Kill(t));
        });
        Host.Step();
        Assert.False(victim._pIsActive);
        Assert.True(next._pIsActive);
        Assert.Equal(new Vector3(2f), t._pLocalScale);    // the new tween starts next frame
        // The 0.2 s tween needs two frames, and the third is slack. Its own callback kills by
        // target t while it is completing, and the count must still come down to 0.
        Host.Step(3);
        Assert.Equal(Vector3.Zero, t._pLocalScale);
        Assert.Equal(0, TweenSystem.Of(Host._pEngine)._pActiveCount);
    }

    [Fact]
    public void Speed_based_tweens_take_distance_over_speed_but_jumps_keep_their_duration()
    {
        Transform m = NewTransform("m");
        Transform j = NewTransform("j");
        Transform r = NewTransform("r");
        // With SetSpeedBased the last number is a speed: 10 m at 5 per second is 2 s, and the turn
        // below takes 90 / 45 = 2 s. The jump still reads its 1 as seconds.
        Tween move = Tweens.Move(m, new Vector3(0f, 0f, 10f), 5f).SetSpeedBased().SetEase(Tween.EEase.LINEAR);
        Tween jump = Tweens.Jump(j, new Vector3(10f, 0f, 0f), 1f, 1, 1f).SetSpeedBased();
        Tween turn = Tweens.Rotate(r, new Vector3(0f, 90f, 0f), 45f).SetSpeedBased().SetEase(Tween.EEase.LINEAR);
        Host.Step(10); // 1 s
        Assert.Equal(2f, move._pDuration, 3);
        Assert.Equal(5f, m._pPosition.Z, 3);
        Assert.False(jump._pIsActive);
        Assert.Equal(new Vector3(10f, 0f, 0f), j._pPosition);
        Assert.Equal(45f, r._pEulerAngles.Y, 1);
        Host.Step(10);
        Assert.Equal(10f, m._pPosition.Z);
        Assert.False(turn._pIsActive);
    }

    [Fact]
    public void A_recycled_tween_object_carries_nothing_into_its_next_use()
    {
        var system = TweenSystem.Of(Host._pEngine);
        Transform t = NewTransform();
        int firstCalls = 0;
        Tween first = Tweens.Move(t, Vector3.One, 0.1f).OnComplete(() => firstCalls++).OnUpdate(() => firstCalls += 100);
        Host.Step();
        // 100 from one update plus 1 from one completion: the single frame that ends the tween
        // runs both callbacks once.
        Assert.Equal(101, firstCalls);
        Assert.False(first._pIsActive);
        int made = system._pObjectsMade;

        int secondCalls = 0;
        Tween second = Tweens.Scale(t, 2f, 0.2f).OnComplete(() => secondCalls++);
        Assert.Equal(made, system._pObjectsMade);         // no new object: the pool handed one back
        // The old handle may point at the object now serving the second tween. If a call got
        // through, the second tween would be killed or loop forever, or firstCalls would gain
        // 1000.
        first.OnComplete(() => firstCalls += 1000).SetLoops(-1).Kill(); // stale handle: all ignored
        Assert.True(second._pIsActive);
        Assert.NotEqual(first, second);
        Host.Step(3);
        Assert.Equal(1, secondCalls);
        Assert.Equal(101, firstCalls);
        Assert.Equal(Vector3.One, t._pPosition);
        Assert.Equal(new Vector3(2f), t._pLocalScale);
    }

    [Fact]
    public void A_steady_run_reuses_the_pools_and_a_full_pool_grows_with_one_warning()
    {
        var system = TweenSystem.Of(Host._pEngine);
        system.SetCapacity(4, 1);
        // Read after SetCapacity, so objects made by that call are not counted as growth.
        int made = system._pObjectsMade;
        Transform t = NewTransform();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 4; i++) Tweens.Move(t, new Vector3(i, 0f, 0f), 0.1f);
            // Two frames outlast the 0.1 s moves, so all four objects are free again before the
            // next round asks for them.
            Host.Step(2);
        }
        Assert.Equal(made, system._pObjectsMade);

        // Read back from the system and not assumed to be 4. Going three over must raise the
        // capacity by exactly three, yet log one warning and not three.
        int capacity = system._pTweenCapacity;
        for (int i = 0; i < capacity + 3; i++) Tweens.Move(t, Vector3.One, 1f);
        Assert.Equal(capacity + 3, system._pTweenCapacity);
        Assert.Equal(1, LogCapture._pEntries.Count(e => e.Message.StartsWith("[TweenSystem] More tweens than the capacity", StringComparison.Ordinal)));
    }

    [Fact]
    public void Tweens_on_a_destroyed_target_stop_with_one_log_line()
    {
        var obj = new SceneObject("doomed");
        var other = new SceneObject("other");
        int completions = 0;
        Tweens.Move(obj._pTransform, Vector3.One, 1f).OnComplete(() => completions++);
        Tweens.PunchScale(obj._pTransform, Vector3.One, 1f);
        // One child loses its target and the other does not, so the sequence must skip the dead
        // part and still play the second at its place, from 1 to 2 s.
        Tween seq = Tweens.Sequence().Append(Tweens.Move(obj._pTransform, Vector3.One, 1f)).Append(Tweens.Move(other._pTransform, Vector3.One, 1f));
        Host.Step(2);
        SceneObject.Destroy(obj);
        // 2.2 s in all, enough for the sequence to run out its full 2 s.
        Host.Step(20);
        Assert.Equal(0, completions);
        Assert.False(Tweens.IsTweening(obj._pTransform));
        Assert.False(seq._pIsActive);                       // the sequence finished its other part
        Assert.Equal(Vector3.One, other._pTransform._pPosition);
        // Three tweens had the destroyed object as target, but they share a single line, which is
        // not logged as an error.
        Assert.Equal(1, LogCapture._pEntries.Count(e => e.Message.Contains("target was destroyed", StringComparison.Ordinal)));
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }

    [Fact]
    public void Delays_read_the_start_late_and_unscaled_tweens_run_through_a_pause()
    {
        Transform a = NewTransform("a");
        Transform b = NewTransform("b");
        Tweens.Move(a, new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f).SetEase(Tween.EEase.LINEAR);
        Host.Step(2);
        // The start value is read when the delay ends at 0.5 s, so the move runs from 6 to 10 and
        // stands at 8 halfway. A start read at creation would give 5.
        a._pPosition = new Vector3(6f, 0f, 0f); // moved by someone else before the delay ends
        Host.Step(8);                            // 0.5 s after the start value was read
        Assert.Equal(8f, a._pPosition.X, 3);

        // A time scale of 0 stops scaled time, while the host's frames still feed unscaled time.
        Time._pTimeScale = 0f;
        Tween scaled = Tweens.Move(b, new Vector3(1f, 0f, 0f), 0.5f);
        Tween unscaled = Tweens.Fade(new Group(), 0f, 0.5f).SetUnscaledTime();
        Host.Step(6);
        Assert.Equal(Vector3.Zero, b._pPosition);
        Assert.True(scaled._pIsActive);
        Assert.False(unscaled._pIsActive);
        bool fired = false;
        Tweens.DelayedCall(0.25f, () => fired = true, unscaledTime: true);
        // The call is due at 0.25 s, which the third 0.1 s frame passes.
        Host.Step(3);
        Assert.True(fired);
    }

    [Fact]
    public void Fade_float_vector_and_colour_tweens_drive_their_values()
    {
        var group = new Group();
        float f = 2f;
        Vector3 v = Vector3.Zero;
        Color c = Color.BLACK;
        Tweens.Fade(group, 0f, 1f).SetEase(Tween.EEase.LINEAR);
        // The getter supplies the start value, so f runs from 2 to 4 and is 3 halfway. This line
        // also covers setting the ease by name.
        Tweens.To(() => f, x => f = x, 4f, 1f).SetEase("linear");
        Tweens.To(() => v, x => v = x, new Vector3(2f, 4f, 6f), 1f).SetEase(Tween.EEase.LINEAR);
        Tweens.To(() => c, x => c = x, Color.WHITE.WithAlpha(0f), 1f).SetEase(Tween.EEase.LINEAR);
        Host.Step(5);
        Assert.Equal(0.5f, group._pAlpha, 3);
        Assert.Equal(3f, f, 3);
        AssertNear(new Vector3(1f, 2f, 3f), v, 1e-3f);
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(0.5f, c.A, 3);
        Host.Step(5);
        // End values are compared exactly: the last frame must write the end itself and not a
        // rounded blend.
        Assert.Equal(0f, group._pAlpha);
        Assert.Equal(4f, f);
        Assert.Equal(Color.WHITE.WithAlpha(0f), c);
    }

    [Fact]
    public void Rotate_turns_the_short_way_round()
    {
        Transform t = NewTransform();
        t._pEulerAngles = new Vector3(0f, 350f, 0f);
        Tweens.Rotate(t, new Vector3(0f, 10f, 0f), 1f).SetEase(Tween.EEase.LINEAR);
        Host.Step(5);
        // From 350 to 10 the short way is 20 degrees through 0, while the long way would be at 180
        // here. DeltaAngle lets a reading near 360 count as 0.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, t._pEulerAngles.Y), 1);
        Host.Step(5);
        Assert.Equal(10f, t._pEulerAngles.Y, 2);
    }

    [Fact]
    public void A_catmull_rom_path_runs_through_its_points_at_even_speed_and_restarts_each_loop()
    {
        Transform t = NewTransform();
        // A short middle segment between two long ones: walking by curve parameter would crawl there.
        Vector3[] points = { new(10f, 0f, 0f), new(10f, 0f, 2f), new(0f, 0f, 2f) };
        Tween path = Tweens.Path(t, points, 3f, Tween.EPathType.CATMULL_ROM, 10).SetEase(Tween.EEase.LINEAR).SetLoops(-1);
        Host._pFrameTime = 0.01f;
        float closest = float.MaxValue;
        var previous = Vector3.Zero;
        float minStep = float.MaxValue, maxStep = 0f;
        // 299 frames stop just short of the 3 s pass, so the jump back to the start does not spoil
        // the longest step.
        for (int i = 0; i < 299; i++)
        {
            Host.Step();
            // Frames seldom fall exactly on the middle point, so the nearest sample is kept and
            // given some room.
            closest = MathF.Min(closest, Vector3.Distance(t._pPosition, points[1]));
            float step = Vector3.Distance(previous, t._pPosition);
            minStep = MathF.Min(minStep, step);
            maxStep = MathF.Max(maxStep, step);
            previous = t._pPosition;
        }
        Assert.True(closest < 0.2f, "the path missed its middle point by " + closest);
        Assert.True(maxStep < minStep * 1.5f, "uneven speed: steps from " + minStep + " to " + maxStep);
        // Frame 300 completes the pass and must show the path's end, not the start of the next
        // loop.
        Host.Step();
        AssertNear(points[2], t._pPosition, 1e-3f);
        Host.Step(50); // half a second into the second pass: near the start again
        // A path that had stopped would still be at X 0, Z 2, which fails both conditions.
        Assert.True(t._pPosition.X > 2f && t._pPosition.Z < 1f, "the second loop did not restart: " + t._pPosition);
        Assert.True(path._pIsActive);
    }

    [Fact]
    public void Pause_play_and_restart()
    {
        Transform t = NewTransform();
        Tween tween = Tweens.LocalMove(t, new Vector3(1f, 0f, 0f), 1f).SetEase(Tween.EEase.LINEAR).SetAutoKill(false);
        Host.Step(3);
        tween.Pause();
        Host.Step(5);
        Assert.Equal(0.3f, t._pLocalPosition.X, 3);
        Assert.False(tween._pIsPlaying);
        tween.Play();
        // 0.3 s was played before the pause, so ten more frames run past the end. The five paused
        // frames must not count.
        Host.Step(10);
        Assert.True(tween._pIsComplete);     // kept, since auto-kill is off
        Assert.Equal(1f, t._pLocalPosition.X);
        tween.Restart();
        // Checked before any further step: Restart itself writes the start value back.
        Assert.Equal(0f, t._pLocalPosition.X);
        Host.Step(5);
        Assert.Equal(0.5f, t._pLocalPosition.X, 3);
        // With auto-kill off, completion does not release the tween, so it takes an explicit Kill
        // to make the handle inactive.
        tween.Kill();
        Assert.False(tween._pIsActive);
    }

    [Fact]
    public void Bad_input_logs_and_gives_a_stale_handle()
    {
        Tween none = Tweens.Move(null, Vector3.One, 1f);
        ExpectErrors("[Tweens] Scale not made: a non-finite end value");
        Tween nan = Tweens.Scale(NewTransform(), new Vector3(float.NaN), 1f);
        Tween notSequence = Tweens.Move(NewTransform(), Vector3.One, 1f);
        // Append on a plain tween logs an error and does not throw, so the chain carries on.
        notSequence.Append(Tweens.Move(NewTransform(), Vector3.One, 1f));
        Assert.False(none._pIsActive);
        Assert.False(nan._pIsActive);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Tweens] Move not made: no transform"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Tween] Append needs a sequence"));

        Transform t = NewTransform();
        // A negative duration is taken as 0 with a warning, so the first frame puts the target on
        // its end and finishes the tween.
        Tween negative = Tweens.Move(t, Vector3.One, -3f);
        Host.Step();
        Assert.Equal(Vector3.One, t._pPosition);
        Assert.False(negative._pIsActive);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "duration -3 read as 0"));
    }
}
