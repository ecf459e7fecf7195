/*
 * Checks animator state machines and the simpler clip player by stepping a headless host and
 * comparing states, times and recorded calls. State hooks and an event receiver write to lists, so
 * both the order and the number of calls can be asserted. A parameter takes effect in the next
 * frame, whereas Play changes the state at once. The expected numbers follow from the frame time
 * and the state lengths, so changing either one shifts them.
 */
namespace Tilezoo.Platform.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// One instance is attached to all three keeper states, so their entries and exits land in a
    /// single list in the order they happen.
    /// </summary>
    private sealed class Hooks : AnimatorStateBehaviour
    {
        public readonly List<string> _log = new();

        public override void OnStateEnter(Animator animator, AnimatorState state) => _log.Add("enter " + state._pName);

        public override void OnStateExit(Animator animator, AnimatorState state) => _log.Add("exit " + state._pName);
    }

    /// <summary>
    /// Sits on the same object as the animator or clip player and records the events raised there.
    /// </summary>
    private sealed class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<string> _events = new();

        public void OnAnimationEvent(string eventName) => _events.Add(eventName);
    }

    public AnimatorTests()
    {
        // Each frame is a tenth of a second, so Step(4) plays 0.4 s.
        Host._pFrameTime = 0.1f;
    }

    /// <summary>Idle loops; a trigger goes to a one-shot cheer that returns by exit time; a bool fades into sitting.</summary>
    private static (AnimatorController controller, Hooks hooks) Zooish()
    {
        var hooks = new Hooks();
        var c = new AnimatorController("keeper")
            .AddFloat("MoveSpeed")
            .AddBool("IsSitting")
            .AddInt("State")
            .AddTrigger("Cheer");
        // Event positions are fractions of the state's length: FootStep comes 0.5 s into Idle, and
        // Clap at 0.8 of 0.5 s comes 0.4 s into Cheer.
        c.AddState("Idle", 1f).AddBehaviour(hooks).AddEvent(0.5f, "FootStep");
        c.AddState("Cheer", 0.5f, loop: false).AddBehaviour(hooks).AddEvent(0.8f, "Clap");
        c.AddState("Sit", 1f).AddBehaviour(hooks);
        c.AddTransition("Idle", "Cheer")!.When(AnimatorCondition.If("Cheer"));
        c.AddTransition("Cheer", "Idle")!.ExitTime(1f);
        // The duration makes this a fade of three frames, during which both states are live. The
        // transition into Cheer sets none and switches within one frame.
        c.AddTransition("Idle", "Sit")!.When(AnimatorCondition.If("IsSitting")).Duration(0.3f);
        c.AddTransition("Sit", "Idle")!.When(AnimatorCondition.IfNot("IsSitting"));
        return (c, hooks);
    }

    private (Animator animator, Hooks hooks, Receiver receiver) Spawn()
    {
        (AnimatorController controller, Hooks hooks) = Zooish();
        var obj = new SceneObject("keeper");
        Receiver receiver = obj.AddComponent<Receiver>();
        Animator animator = obj.AddComponent<Animator>(a => a._controller = controller);
        return (animator, hooks, receiver);
    }

    /// <summary>
    /// A parameter can be reached by its name or by the hash of it. An unknown name and a wrong
    /// type each log once, however often the call is repeated, so a mistake made every frame does
    /// not flood the log.
    /// </summary>
    [Fact]
    public void Parameters_by_name_and_id_and_bad_names_log_once()
    {
        (Animator a, _, _) = Spawn();
        a.SetFloat("MoveSpeed", 0.7f);
        a.SetBool(Animator.StringToHash("IsSitting"), true);
        a.SetInteger("State", 1);
        Assert.Equal(0.7f, a.GetFloat(Animator.StringToHash("MoveSpeed")));
        Assert.True(a.GetBool("IsSitting"));
        Assert.Equal(1, a.GetInteger("State"));

        a.SetFloat("Nope", 1f);
        a.SetFloat("Nope", 2f);
        a.SetFloat("State", 3f);     // an int set as a float
        a.SetFloat("State", 4f);
        // This is the third use of the unknown name. It reads as 0 and logs nothing more, so the
        // count below is still 1.
        Assert.Equal(0f, a.GetFloat("Nope"));
        // Both float writes were refused, so the integer set earlier remains.
        Assert.Equal(1, a.GetInteger("State"));
        Assert.Equal(1, LogCapture._pEntries.Count(e => e.Message == "[Animator] 'keeper' has no parameter 'Nope'"));
        Assert.Equal(1, LogCapture._pEntries.Count(e => e.Message.Contains("parameter 'State' is a INT, not a FLOAT", StringComparison.Ordinal)));

        // Without a controller, setting a trigger and running a frame must not throw, and the
        // state name is empty.
        var bare = new SceneObject("bare").AddComponent<Animator>();
        bare.SetTrigger("Cheer");
        Host.Step();
        Assert.Equal("", bare._pCurrentStateName);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_exit_time_brings_the_state_back()
    {
        (Animator a, Hooks hooks, Receiver receiver) = Spawn();
        Host.Step();
        Assert.Equal("Idle", a._pCurrentStateName);
        Assert.Equal(new[] { "enter Idle" }, hooks._log);

        a.SetTrigger("Cheer");
        // The frame that switches gives Cheer no playing time, which is why exactly four more
        // frames bring it to 0.4 / 0.5 = 0.8.
        Host.Step();
        Assert.Equal("Cheer", a._pCurrentStateName);
        Assert.False(a.GetTrigger("Cheer"));           // used up by the transition
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Cheer" }, hooks._log);

        Host.Step(4);                                   // 0.4 s of a 0.5 s cheer: the clap at 0.8
        Assert.Equal("Cheer", a._pCurrentStateName);
        Assert.Equal(0.8f, a._pNormalizedTime, 3);
        Assert.Equal(new[] { "Clap" }, receiver._events);
        Host.Step();                                    // reaches 1: back to idle, no second cheer
        // A spare frame in Idle: a trigger that was still set would start a second cheer here.
        Host.Step();
        Assert.Equal("Idle", a._pCurrentStateName);
        Assert.Equal("exit Cheer", hooks._log[^2]);
        Assert.Equal("enter Idle", hooks._log[^1]);
    }

    /// <summary>
    /// During a fade the old state stays current and the new one is next. The new state is entered
    /// when the fade starts and the old one is exited when it ends, the reverse of the order in a
    /// direct switch.
    /// </summary>
    [Fact]
    public void A_cross_fade_reports_its_transition_and_leaves_the_old_state_at_its_end()
    {
        (Animator a, Hooks hooks, _) = Spawn();
        Host.Step();
        a.SetBool("IsSitting", true);
        Host.Step();
        Assert.True(a._pIsInTransition);
        Assert.Equal("Idle", a._pCurrentStateName);
        Assert.Equal("Sit", a._pNextStateName);
        Assert.Equal("enter Sit", hooks._log[^1]);

        // The frame that began the fade does not count towards it, so two frames make 0.2 of 0.3
        // s.
        Host.Step(2);
        Assert.True(a._pIsInTransition);
        Assert.Equal(2f / 3f, a._pTransitionProgress, 2);
        Host.Step();
        Assert.False(a._pIsInTransition);
        Assert.Equal("Sit", a._pCurrentStateName);
        Assert.Equal("exit Idle", hooks._log[^1]);
        Assert.Equal(0.3f, a._pStateTime, 3);          // the new state kept the time it played during the fade
    }

    [Fact]
    public void Looping_states_raise_their_events_once_per_loop_and_re_enabling_starts_over()
    {
        (Animator a, _, Receiver receiver) = Spawn();
        Host.Step(26);                                  // 2.6 loops of idle
        // In 2.6 s of a 1 s loop the event falls at 0.5, 1.5 and 2.5. The normalized time below
        // keeps counting across loops and reads 2.6, not 0.6.
        Assert.Equal(new[] { "FootStep", "FootStep", "FootStep" }, receiver._events);
        Assert.Equal(2.6f, a._pNormalizedTime, 3);

        // Takes effect without a frame and starts halfway through the state. The unknown name
        // after it only warns and leaves Sit playing.
        a.Play("Sit", 0.5f);
        Assert.Equal("Sit", a._pCurrentStateName);
        Assert.Equal(0.5f, a._pNormalizedTime, 3);
        a.Play("Missing");
        Assert.Equal("Sit", a._pCurrentStateName);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "has no state 'Missing'"));

        a._pSceneObject.SetActive(false);
        a._pSceneObject.SetActive(true);
        Host.Step();
        Assert.Equal("Idle", a._pCurrentStateName);
    }

    [Fact]
    public void Any_state_transitions_win_and_do_not_retrigger_their_own_state()
    {
        var c = new AnimatorController("visitor").AddTrigger("Wave").AddBool("Cheering");
        c.AddState("Walk");
        c.AddState("Wave", 1f, loop: false);
        c.AddState("Cheer");
        c.AddAnyStateTransition("Wave")!.When(AnimatorCondition.If("Wave"));
        c.AddAnyStateTransition("Cheer")!.When(AnimatorCondition.If("Cheering"));
        c.AddTransition("Walk", "Cheer")!.When(AnimatorCondition.If("Cheering"));
        int entersCheer = 0;
        Animator a = new SceneObject("v").AddComponent<Animator>(x => x._controller = c);
        a._pOnStateEnter += (_, s) => { if (s._pName == "Cheer") entersCheer++; };
        a.SetBool("Cheering", true);
        Host.Step(5);
        Assert.Equal("Cheer", a._pCurrentStateName);
        // The bool holds through all five frames, so a transition that could re-enter its own
        // state would push this above 1.
        Assert.Equal(1, entersCheer);
        a.SetTrigger("Wave");
        Host.Step();
        Assert.Equal("Wave", a._pCurrentStateName);
        // The trigger was used up on entering Wave, so the any-state transition to Cheer cuts Wave
        // off long before its 1 s is over.
        Host.Step();
        Assert.Equal("Cheer", a._pCurrentStateName);   // the bool still holds, from any state
    }

    [Fact]
    public void A_clip_player_plays_by_name_stops_at_the_end_and_rewinds()
    {
        var obj = new SceneObject("bag");
        Receiver receiver = obj.AddComponent<Receiver>();
        ClipPlayer player = obj.AddComponent<ClipPlayer>(p =>
        {
            // An event at 1 is raised as the clip ends, and one at 0 as each lap begins.
            p._clips.Add(new AnimationClip("Squash", 0.3f).AddEvent(1f, "Done"));
            p._clips.Add(new AnimationClip("Spin", 0.2f, loop: true).AddEvent(0f, "Lap"));
        });
        Assert.False(player.Play("Nothing"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ClipPlayer] 'bag' has no clip 'Nothing'"));

        Assert.True(player.Play("Squash"));
        Host.Step(2);
        Assert.True(player.IsPlaying("Squash"));
        // Four frames make 0.4 s, past the clip's 0.3 s. The player stops and its time is held at
        // 1 instead of running on to 1.33.
        Host.Step(2);
        Assert.False(player._pIsPlaying);
        Assert.Equal(1f, player._pNormalizedTime);
        Assert.Equal(new[] { "Done" }, receiver._events);

        player.Rewind();
        // Play without a name starts the last clip again; one frame is then 0.1 of 0.3 s.
        player.Play();
        Host.Step();
        Assert.True(player.IsPlaying("Squash"));
        Assert.Equal(1f / 3f, player._pNormalizedTime, 3);

        receiver._events.Clear();
        player.Play("Spin");
        Host.Step(5);                                   // 0.5 s: laps start at 0, 0.2 and 0.4
        Assert.Equal(new[] { "Lap", "Lap", "Lap" }, receiver._events);
        Assert.True(player._pIsPlaying);
    }

    /// <summary>
    /// Waking the animator once in advance must do its allocating, so that its first transitions in
    /// play cost none. Eight frames cover both: three of Walk, three of Look, then two of Walk
    /// again, which is 0.2 of 0.3 s.
    /// </summary>
    [Fact]
    public void An_animator_woken_ahead_of_use_takes_its_first_transitions_in_play_without_allocating()
    {
        var c = new AnimatorController("visitor");
        c.AddState("Walk", 0.3f, loop: false);
        c.AddState("Look", 0.3f, loop: false);
        c.AddTransition("Walk", "Look")!.ExitTime(1f);
        c.AddTransition("Look", "Walk")!.ExitTime(1f);
        var obj = new SceneObject("pooled");
        obj.SetActive(false);
        Animator a = obj.AddComponent<Animator>(x => x._controller = c);
        // Woken and put away, as a pool fills; no frame runs it before it is handed out.
        obj.SetActive(true);
        obj.SetActive(false);
        // Runs a frame while the object is off, so the animator itself has not been stepped when
        // the measuring starts.
        Host.Step();

        obj.SetActive(true);
        // Taken after the object is switched on, so only the frames themselves are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(8);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // There and back again.
        Assert.Equal("Walk", a._pCurrentStateName);
        Assert.Equal(2f / 3f, a._pNormalizedTime, 3);
    }
}
