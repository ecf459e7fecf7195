/*
 * Pins down the order of work within a frame: component hooks, physics steps, routines, deferred
 * destruction and engine systems. Small private components and systems write a line to a list from
 * each hook, and the tests run frames through Host.Step and compare the list. Host._pFrameTime
 * sets the real time a frame takes and Time._pTimeScale turns it into game time, which decides how
 * many physics steps of 0.02 s fit. Many expectations are exact sequences, so an extra or missing
 * call fails as surely as a swapped one. The last test turns to the test base itself.
 */
using System.Collections;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Core;

public sealed class FrameOrderTests : EngineTest
{
    /// <summary>
    /// Logs each lifecycle hook under a label, so that several recorders can share one list. The
    /// list is handed over in the configure callback, which runs before OnCreate; set any later,
    /// the first entries would go to the recorder's own list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> _log = new();
        public string _label = "r";

        protected internal override void OnCreate() => _log.Add(_label + ":create");
        protected internal override void OnEnable() => _log.Add(_label + ":enable");
        protected internal override void OnStart() => _log.Add(_label + ":start");
        protected internal override void OnFixedUpdate() => _log.Add(_label + ":fixed");
        protected internal override void OnUpdate() => _log.Add(_label + ":update");
        protected internal override void OnLateUpdate() => _log.Add(_label + ":late");
        protected internal override void OnDisable() => _log.Add(_label + ":disable");
        protected internal override void OnDestroy() => _log.Add(_label + ":destroy");
    }

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var log = new List<string>();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>(r => r._log = log);
        // Creation and enabling happen inside AddComponent, before a frame is run; OnStart waits
        // for the first frame.
        Assert.Equal(new[] { "r:create", "r:enable" }, log);
        log.Clear();

        // Exactly one physics step long, so that "fixed" is expected once.
        Host._pFrameTime = 0.02f;
        Host.Step();
        Assert.Equal(new[] { "r:start", "r:fixed", "r:update", "r:late" }, log);

        log.Clear();
        obj.SetActive(false);
        obj.SetActive(true);
        // Outside a frame Destroy acts at once: the hooks have run and the object is marked
        // destroyed with no Step in between. An enabled component is disabled before it is
        // destroyed.
        SceneObject.Destroy(obj);
        Assert.Equal(new[] { "r:disable", "r:enable", "r:disable", "r:destroy" }, log);
        Assert.True(obj._pIsDestroyed);
    }

    [Fact]
    public void Inactive_object_is_created_on_first_activation_and_physics_steps_follow_game_time()
    {
        var log = new List<string>();
        Host._pFrameTime = 0.04f;
        var obj = new SceneObject("a");
        // Comes before AddComponent, so that even OnCreate is held back. Three frames pass without
        // a single hook.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>(x => x._log = log);
        Host.Step(3);
        Assert.Empty(log);

        obj.SetActive(true);
        // Drops the create and enable entries that the activation has just caused.
        log.Clear();
        Host.Step();
        // 0.04 s of game time holds two whole physics steps of 0.02 s.
        Assert.Equal(2, log.Count(l => l == "r:fixed"));
        // With game time standing still no physics step falls due, but OnUpdate still runs on each
        // of the five frames.
        Time._pTimeScale = 0f;
        log.Clear();
        Host.Step(5);
        Assert.DoesNotContain("r:fixed", log);
        Assert.Equal(5, log.Count(l => l == "r:update"));
        Assert.True(r._pIsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_during_a_frame_waits_for_the_safe_point()
    {
        var log = new List<string>();
        var victim = new SceneObject("victim");
        victim.AddComponent<Recorder>(x => { x._log = log; x._label = "v"; });
        var killer = new SceneObject("killer");
        killer.AddComponent<Killer>(k => k._victim = victim);
        Host.Step();
        // The killer runs first in the update pass; the victim still gets this frame's late update.
        Assert.Contains("v:late", log);
        // Destruction happens within the same Step, as the last thing the victim logs, and not in
        // the next frame.
        Assert.Equal("v:destroy", log[^1]);
        Assert.True(victim._pIsDestroyed);
    }

    private sealed class Killer : Component
    {
        public SceneObject? _victim;

        protected internal override void OnUpdate() => SceneObject.Destroy(_victim);
    }

    private sealed class Waiter : Component
    {
        public List<string> _log = new();
        public bool _flag;

        /// <summary>
        /// Passes through one kind of wait after another and notes the frame in which each ends, so
        /// the test can tell a wait that is a frame early or late.
        /// </summary>
        public IEnumerator Run()
        {
            _log.Add("begin@" + Time._pFrameCount);
            yield return null;
            _log.Add("next@" + Time._pFrameCount);
            yield return new WaitForSeconds(0.5f);
            _log.Add("seconds@" + Time._pFrameCount);
            yield return new WaitUntil(() => _flag);
            _log.Add("until@" + Time._pFrameCount);
            yield return Nested();
            _log.Add("after-nested@" + Time._pFrameCount);
            // Resumes later in the same frame, not in the next one.
            yield return WaitForEndOfFrame._pInstance;
            _log.Add("end-of-frame@" + Time._pFrameCount);
        }

        private IEnumerator Nested()
        {
            _log.Add("nested@" + Time._pFrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_conditions_and_nested_routines()
    {
        var obj = new SceneObject("w");
        var w = obj.AddComponent<Waiter>();
        Host._pFrameTime = 0.1f;
        Host.Step();
        w.StartRoutine(w.Run());
        // StartRoutine runs the body up to its first yield right away, so the entry carries the
        // current frame, 1, with no further Step.
        Assert.Equal(new[] { "begin@1" }, w._log);
        Host.Step();
        Assert.Equal("next@2", w._log[^1]);
        // The 0.5 s wait begins in frame 2 and takes five frames of 0.1 s. Frame 6 is still too
        // early; frame 7 resumes it.
        Host.Step(4);
        Assert.Equal("next@2", w._log[^1]);
        Host.Step();
        Assert.Equal("seconds@7", w._log[^1]);
        // Frames 8 to 10 pass with the flag down, which shows that the condition and not time
        // holds the routine.
        Host.Step(3);
        Assert.Equal("seconds@7", w._log[^1]);
        w._flag = true;
        Host.Step();
        // The nested routine starts in the very frame that yields it, so both entries are from
        // frame 11.
        Assert.Equal(new[] { "until@11", "nested@11" }, w._log.Skip(3));
        Host.Step();
        // Nested waits one frame and ends in 12. Its parent goes on in that same frame, and the
        // end-of-frame wait finishes there too.
        Assert.Equal(new[] { "after-nested@12", "end-of-frame@12" }, w._log.Skip(5));
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines()
    {
        var obj = new SceneObject("w");
        var w = obj.AddComponent<Waiter>();
        Routine? r = w.StartRoutine(w.Run());
        Assert.NotNull(r);
        obj.SetActive(false);
        Assert.False(r?._pIsRunning);
        obj.SetActive(true);
        // Far more frames than the waits need: a routine that survived, or started over on
        // reactivation, would have added a second entry.
        Host.Step(100);
        Assert.Single(w._log);
    }

    [Fact]
    public void Real_second_waits_ignore_the_time_scale()
    {
        var obj = new SceneObject("w");
        var w = obj.AddComponent<RealWaiter>();
        Time._pTimeScale = 0f;
        Host._pFrameTime = 0.25f;
        // The wait starts in OnStart during the first frame, so four frames of 0.25 s bring it to
        // 0.75 s and the fifth to the full second. With the time scale at 0, a wait in game time
        // would never end.
        Host.Step(4);
        Assert.False(w._done);
        Host.Step();
        Assert.True(w._done);
    }

    private sealed class RealWaiter : Component
    {
        public bool _done;

        protected internal override void OnStart() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitForRealSeconds(1f);
            _done = true;
        }
    }

    [Fact]
    public void Times_track_scale_real_time_and_scene_load()
    {
        Host._pFrameTime = 0.1f;
        Time._pTimeScale = 2f;
        Host.Step(5);
        // Five frames of 0.1 s at double scale are 1 s of game time but 0.5 s of unscaled and real
        // time.
        Assert.Equal(1.0f, Time._pTime, 3);
        Assert.Equal(0.5f, Time._pUnscaledTime, 3);
        Assert.Equal(0.5f, Time._pRealtimeSinceStartup, 3);
        Host._pEngine.LoadScene("Other", null);
        Host.Step();
        // Counted in scaled time from the load: one frame of 0.1 s × 2.
        Assert.Equal(0.2f, Time._pTimeSinceSceneLoad, 3);
        Assert.Equal("Other", Host._pEngine._pActiveScene._pName);
    }

    [Fact]
    public void Component_added_during_update_starts_next_pass_not_mid_pass()
    {
        var log = new List<string>();
        var obj = new SceneObject("spawner");
        obj.AddComponent<Spawner>(s => s._log = log);
        Host.Step();
        // The child is created and enabled in the middle of the update pass, but gets neither the
        // update nor the late update of that frame.
        Assert.Equal(new[] { "child:create", "child:enable" }, log);
        Host.Step();
        Assert.Equal(new[] { "child:create", "child:enable", "child:start", "child:fixed", "child:update", "child:late" }, log.Where(l => l.StartsWith("child", StringComparison.Ordinal)));
    }

    private sealed class Spawner : Component
    {
        public List<string> _log = new();
        private bool _done;

        protected internal override void OnUpdate()
        {
            // Limits the spawner to one child, so that the second frame adds nothing new to the
            // log.
            if (_done) return;
            _done = true;
            var o = new SceneObject("child");
            o.AddComponent<Recorder>(r => { r._log = _log; r._label = "child"; });
        }
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_the_frame_goes_on()
    {
        var log = new List<string>();
        new SceneObject("bad").AddComponent<Thrower>();
        // Added after the thrower, to show that components behind a failing one still get their
        // turn.
        new SceneObject("good").AddComponent<Recorder>(r => r._log = log);
        Host.Step();
        Assert.Contains("r:update", log);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Engine] Exception in Thrower"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Non_finite_positions_are_refused_with_a_log_line()
    {
        var obj = new SceneObject("o");
        obj._pTransform._pPosition = new Vector3(1, 2, 3);
        // The whole vector is turned down, including its finite y and z, so the earlier position
        // stays complete.
        obj._pTransform._pPosition = new Vector3(float.NaN, 0, 0);
        Assert.Equal(new Vector3(1, 2, 3), obj._pTransform._pPosition);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Transform] Ignored a non-finite position"));
    }

    /// <summary>
    /// Logs each engine phase; order and name come from the initialiser, so one type can stand at
    /// different places in the sequence.
    /// </summary>
    private sealed class OrderedSystem : IEngineSystem
    {
        public List<string> _log = new();
        public ESystemOrder _order;
        public string _name = "";

        public ESystemOrder _pOrder => _order;

        public void OnFixedStep(float fixedDeltaTime) => _log.Add(_name + ":fixed");

        public void OnUpdate(float deltaTime) => _log.Add(_name + ":update");

        public void OnLateUpdate(float deltaTime) => _log.Add(_name + ":late");

        public void OnEndOfFrame() => _log.Add(_name + ":end");
    }

    /// <summary>
    /// Declares an order and nothing else; the phase methods fall back on the interface's defaults.
    /// </summary>
    private sealed class LateOne : IEngineSystem
    {
        public ESystemOrder _pOrder => ESystemOrder.AUDIO;
    }

    private sealed class EarlyOne : IEngineSystem
    {
        public ESystemOrder _pOrder => ESystemOrder.TWEENS;
    }

    [Fact]
    public void Systems_run_in_their_fixed_order_whatever_order_they_were_first_used_in()
    {
        Engine engine = Host._pEngine;
        // First used in the reverse of their order.
        AudioSystem.Of(engine);
        CameraSystem.Of(engine);
        UISystem.Of(engine);
        PhysicsWorld.Of(engine);
        AnimatorSystem.Of(engine);
        NavigationWorld.Of(engine);
        TweenSystem.Of(engine);
        RenderWorld.Of(engine);
        // Compares the full list, so a system registered twice or one not asked for here would
        // fail it as well.
        Assert.Equal(
            new[] { typeof(TweenSystem), typeof(NavigationWorld), typeof(AnimatorSystem), typeof(PhysicsWorld), typeof(UISystem), typeof(CameraSystem), typeof(RenderWorld), typeof(AudioSystem) },
            engine._pSystems.Select(s => s.GetType()));
        Assert.Same(PhysicsWorld.Of(engine), engine.GetSystem<PhysicsWorld>());

        var log = new List<string>();
        engine.GetOrAddSystem(() => new LateOne());
        var late = engine.GetOrAddSystem(() => new OrderedSystem { _log = log, _order = ESystemOrder.CAMERAS, _name = "cameras" });
        // Systems are looked up by type: one OrderedSystem exists already, so it is returned and
        // the new factory's object is not used.
        Assert.Same(late, engine.GetOrAddSystem(() => new OrderedSystem()));
        // Added last with an early order, so it has to be inserted ahead of systems already in the
        // list rather than appended.
        engine.GetOrAddSystem(() => new EarlyOne());
        Host._pFrameTime = 0.02f;
        Host.Step();
        Assert.Equal(new[] { "cameras:fixed", "cameras:update", "cameras:late", "cameras:end" }, log);
        IReadOnlyList<IEngineSystem> all = engine._pSystems;
        // Equal orders are allowed: two systems may share a place, as long as none stands before
        // one of a lower order.
        for (int i = 1; i < all.Count; i++) Assert.True(all[i - 1]._pOrder <= all[i]._pOrder, all[i - 1] + " before " + all[i]);
    }

    /// <summary>
    /// Registers another system from inside its own update, which changes the engine's list of
    /// systems while a pass over it is under way.
    /// </summary>
    private sealed class MakesASystemMidPhase : IEngineSystem
    {
        public ESystemOrder _pOrder => ESystemOrder.NAVIGATION;

        public List<string> _log = new();

        public void OnUpdate(float deltaTime)
        {
            _log.Add("maker");
            Engine._pCurrent!.GetOrAddSystem(() => new OrderedSystem { _log = _log, _order = ESystemOrder.INPUT, _name = "input" });
        }
    }

    [Fact]
    public void A_system_made_during_a_phase_joins_from_the_next_phase_and_no_other_runs_twice()
    {
        var log = new List<string>();
        Host._pEngine.GetOrAddSystem(() => new MakesASystemMidPhase { _log = log });
        Host._pFrameTime = 0.01f;
        Host.Step();
        // There is no "input:update", since the system was made during that phase; it joins at the
        // late update. "maker" appears once, so the insertion did not make the pass visit it
        // again.
        Assert.Equal(new[] { "maker", "input:late", "input:end" }, log);
    }

    /// <summary>
    /// Notes the game time seen in each physics step and, separately, in the frame's update.
    /// </summary>
    private sealed class StepClock : Component
    {
        public List<float> _stepTimes = new();
        public float _frameTime;

        protected internal override void OnFixedUpdate() => _stepTimes.Add(Time._pTime);

        protected internal override void OnUpdate() => _frameTime = Time._pTime;
    }

    [Fact]
    public void Game_time_advances_step_by_step_inside_the_physics_steps()
    {
        StepClock clock = new SceneObject("clock").AddComponent<StepClock>();
        Host._pFrameTime = 0.02f;
        Host.Step();
        // The first frame took one step and ended at 0.02 s. Dropping its entry makes the next
        // one, at 0.04, index 0.
        clock._stepTimes.Clear();
        // One frame of 0.1 s holds five steps: each sees its own time, none past the frame's.
        Host._pFrameTime = 0.1f;
        Host.Step();
        Assert.Equal(5, clock._stepTimes.Count);
        for (int i = 0; i < 5; i++) Assert.Equal(0.04f + (i * 0.02f), clock._stepTimes[i], 4);
        // Update sees the same time as the last step: 0.02 + 0.1 = 0.12.
        Assert.Equal(0.12f, clock._frameTime, 4);
        Assert.Equal(0.12f, Time._pFixedTime, 4);

        // A quarter time scale: one step per 0.08 s of real frames, still at 0.02 s of game time each.
        Time._pTimeScale = 0.25f;
        clock._stepTimes.Clear();
        Host._pFrameTime = 0.08f;
        // Each frame brings 0.08 × 0.25 = 0.02 s of game time, which is one step: 0.14, then 0.16.
        Host.Step(2);
        Assert.Equal(new[] { 0.14f, 0.16f }, clock._stepTimes.Select(t => MathF.Round(t, 4)));
    }

    /// <summary>
    /// A test class made and disposed by hand inside another test; it opens up the base's protected
    /// ExpectErrors and logs errors on demand.
    /// </summary>
    private sealed class UnexpectedErrorTest : EngineTest
    {
        public void LogError(string text) => Log.Error(text);

        public void Expect(string text) => ExpectErrors(text);
    }

    [Fact]
    public void The_test_base_fails_a_test_on_an_error_it_did_not_expect()
    {
        var quiet = new UnexpectedErrorTest();
        quiet.LogError("[Thing] expected trouble");
        quiet.Expect("expected trouble");
        // The base checks for unexpected errors in Dispose, so passing here simply means not
        // throwing. Expect was called after the error was logged, which is early enough.
        quiet.Dispose();

        var loud = new UnexpectedErrorTest();
        loud.LogError("[Thing] surprise");
        // The error surfaces when the test is disposed and not when it is logged, and the message
        // has to carry the logged text so that the cause can be found.
        var e = Assert.Throws<InvalidOperationException>(loud.Dispose);
        Assert.Contains("[Thing] surprise", e.Message, StringComparison.Ordinal);
    }
}
