namespace Tilezoo.Platform.Tests.Core;

/// <summary>Components that go idle leave the per-frame hooks and come back at their own place when woken.</summary>
public sealed class IdleHookTests : EngineTest
{
    private sealed class Ticker : Component
    {
        public List<string> _log = new();
        public string _label = "t";
        public bool _idleAtCreate;

        /// <summary>Run in this one's per-frame hook of the given kind (then cleared): a hook that wakes or idles another.</summary>
        public Action? _onUpdate;
        public Action? _onLate;

        public void Idle(bool idle) => SetIdle(idle);

        protected internal override void OnCreate()
        {
            if (_idleAtCreate) SetIdle(true);
        }

        protected internal override void OnFixedUpdate() => _log.Add(_label + ":fixed");

        protected internal override void OnUpdate()
        {
            _log.Add(_label + ":update");
            Action? a = _onUpdate;
            _onUpdate = null;
            a?.Invoke();
        }

        protected internal override void OnLateUpdate()
        {
            _log.Add(_label + ":late");
            Action? a = _onLate;
            _onLate = null;
            a?.Invoke();
        }
    }

    private readonly List<string> _log = new();

    private Ticker Add(string label, Action<Ticker>? configure = null) =>
        new SceneObject(label).AddComponent<Ticker>(t =>
        {
            t._log = _log;
            t._label = label;
            configure?.Invoke(t);
        });

    private List<string> Frame(string hook = "update")
    {
        _log.Clear();
        Host.Step();
        return _log.Where(l => l.EndsWith(":" + hook)).Select(l => l[..l.IndexOf(':')]).ToList();
    }

    [Fact]
    public void An_idle_component_runs_no_per_frame_hook_and_wakes_at_its_own_place()
    {
        Host._pFrameTime = 0.02f;
        Add("a");
        Ticker b = Add("b");
        Add("c");
        Host.Step();
        b.Idle(true);
        Assert.True(b._pIsIdle);
        _log.Clear();
        Host.Step(3);
        Assert.DoesNotContain(_log, l => l.StartsWith("b:"));
        Assert.Equal(3, _log.Count(l => l == "a:fixed"));

        b.Idle(false);
        Assert.Equal(new[] { "a", "b", "c" }, Frame("update"));
        // Idle and enabled are separate: a disabled idle one woken while disabled still waits for its enable.
        b.Idle(true);
        b._pEnabled = false;
        b.Idle(false);
        Assert.Equal(new[] { "a", "c" }, Frame("late"));
        b._pEnabled = true;
        Assert.Equal(new[] { "a", "b", "c" }, Frame("late"));
    }

    [Fact]
    public void Waking_and_idling_mid_pass_keep_the_walk_as_if_the_component_had_never_left()
    {
        Ticker a = Add("a"), b = Add("b"), c = Add("c"), d = Add("d");
        Host.Step();
        b.Idle(true);
        d.Idle(true);

        // Woken by one before it in the same pass: it runs in that pass. Woken by one after it: from the next frame.
        a._onUpdate = () => b.Idle(false);
        c._onUpdate = () => a.Idle(true);
        Assert.Equal(new[] { "a", "b", "c" }, Frame("update"));
        Assert.Equal(new[] { "b", "c" }, Frame("update"));

        // One idling itself in its hook does not make the walk skip the next; idling one ahead skips it this pass.
        b._onLate = () => b.Idle(true);
        c._onLate = () => d.Idle(false);
        Assert.Equal(new[] { "b", "c", "d" }, Frame("late"));
        c._onLate = () => d.Idle(true);
        Assert.Equal(new[] { "c" }, Frame("late"));

        // Waking one behind the walk neither runs it twice nor skips the one after the waker.
        d.Idle(false);
        d._onLate = () => a.Idle(false);
        Assert.Equal(new[] { "c", "d" }, Frame("late"));
        Assert.Equal(new[] { "a", "c", "d" }, Frame("late"));
    }

    [Fact]
    public void Made_idle_as_it_is_created_in_a_frame_it_joins_the_lists_only_when_woken_and_a_destroyed_one_stays_out()
    {
        Ticker maker = Add("maker");
        Ticker? made = null;
        maker._onUpdate = () => made = Add("made", t => t._idleAtCreate = true);
        Host.Step();
        Assert.NotNull(made);
        Assert.True(made!._pIsIdle);
        Assert.Equal(new[] { "maker" }, Frame("update"));

        made.Idle(false);
        Assert.Equal(new[] { "maker", "made" }, Frame("update"));

        made.Idle(true);
        SceneObject.Destroy(made._pSceneObject);
        made.Idle(false);
        Assert.Equal(new[] { "maker" }, Frame("update"));
    }

    [Fact]
    public void Switched_off_objects_leave_the_walk_and_come_back_at_their_place_without_allocating()
    {
        Ticker a = Add("a"), b = Add("b"), c = Add("c");
        Host.Step();
        // Switched on by one before it in a pass, it runs in that pass; switched off by one before it, it does not.
        b._pSceneObject.SetActive(false);
        a._onUpdate = () => b._pSceneObject.SetActive(true);
        Assert.Equal(new[] { "a", "b", "c" }, Frame("update"));
        a._onUpdate = () => c._pSceneObject.SetActive(false);
        Assert.Equal(new[] { "a", "b" }, Frame("update"));
        c._pSceneObject.SetActive(true);
        Assert.Equal(new[] { "a", "b", "c" }, Frame("update"));

        // A pool woken one at a time, then all out at once: the lists already have room for every one of them.
        var pool = new List<SceneObject>();
        for (int i = 0; i < 64; i++)
        {
            Ticker t = Add("p" + i);
            t._pSceneObject.SetActive(false);
            pool.Add(t._pSceneObject);
        }
        Host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pool.Count; i++) pool[i].SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(67, Frame("late").Count);
    }
}
