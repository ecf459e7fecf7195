/*
 * Tests the job manager and the job counter directly, without a scene or host. Each test registers
 * hand-made jobs, calls Update once per pass, and reads the recorded events, job states and the
 * count of all-finished notifications. Jobs are visited in the order they were registered, so much
 * of what is checked is which pass a change shows up in. The last test covers the counter, which
 * groups overlapping jobs into runs with one begin and one end.
 */
using PondraEngine;
using static PondraEngine.JobManager;

namespace Tilezoo.Framework.Tests.Startup;

public sealed class JobManagerTests
{
    /// <summary>
    /// Start and finish are controlled by fields that a test can change between passes. By default
    /// a job starts at the first attempt and finishes on its first update, so one pass takes it all
    /// the way through.
    /// </summary>
    private sealed class Job : IJob
    {
        public bool _startResult = true;
        public bool _finished;
        public bool _finishOnUpdate = true;
        public int _updates;

        public Job(string name) => _pName = name;

        public string _pName { get; }

        public bool _pIsFinished => _finished;

        public bool Start() => _startResult;

        public void Update()
        {
            // Counted even when the job does not finish, so tests can tell whether a pass updated
            // it at all.
            _updates++;
            if (_finishOnUpdate) _finished = true;
        }
    }

    /// <summary>
    /// Lets a test open or close the gate on starting jobs; it begins closed.
    /// </summary>
    private sealed class Owner : IOwner
    {
        public bool _canStart;

        public string _pName => "Test";

        public bool _pCanStartJobs => _canStart;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the event list and the counter
    /// start empty without any reset.
    /// </summary>
    private readonly List<string> _events = new();
    private int _allFinished;

    private JobManager Make(IOwner? owner = null)
    {
        var m = new JobManager(owner);
        m._pOnJobStarting += j => _events.Add("starting " + j._pName);
        m._pOnJobStarted += j => _events.Add("started " + j._pName);
        m._pOnJobFinished += j => _events.Add("finished " + j._pName);
        m._pOnAllJobsFinished += () => _allFinished++;
        return m;
    }

    [Fact]
    public void A_job_listed_before_its_dependency_starts_one_pass_after_the_dependency_finishes()
    {
        JobManager m = Make();
        Job a = new("A"), b = new("B");
        // B is registered first and visited first, and its dependency is declared before A is
        // registered. In pass one B is checked while A is unfinished and is not revisited once A
        // completes, so it has to wait for pass two.
        m.RegisterJob(b, true);
        m.AddDependency(b, a);
        m.RegisterJob(a, true);
        Assert.False(m._pHasAllJobsFinished);

        m.Update();
        Assert.Equal(new[] { "starting A", "started A", "finished A" }, _events);
        Assert.Equal(EJobState.WAITING_TO_START, m.GetJobState(b));
        Assert.Equal(0, _allFinished);

        _events.Clear();
        m.Update();
        Assert.Equal(new[] { "starting B", "started B", "finished B" }, _events);
        Assert.True(m._pHasAllJobsFinished);
        Assert.Equal(1, _allFinished);

        // A pass with nothing left to do must not raise the notification again.
        m.Update();
        Assert.Equal(1, _allFinished);
    }

    [Fact]
    public void A_job_whose_start_fails_is_tried_every_pass_and_keeps_start_up_open()
    {
        JobManager m = Make();
        var a = new Job("A") { _startResult = false };
        m.RegisterJob(a, true);
        m.Update();
        m.Update();
        // Each failed attempt raises the starting event but not the started one, and the job gets
        // no updates until a start succeeds.
        Assert.Equal(new[] { "starting A", "starting A" }, _events);
        Assert.Equal(EJobState.WAITING_TO_START, m.GetJobState(a));
        Assert.Equal(0, a._updates);
        Assert.False(m._pHasAllJobsFinished);

        a._startResult = true;
        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(a));
        Assert.Equal(1, _allFinished);
    }

    [Fact]
    public void Nothing_starts_while_the_owner_forbids_it()
    {
        var owner = new Owner();
        JobManager m = Make(owner);
        var a = new Job("A");
        m.RegisterJob(a, true);
        m.Update();
        Assert.Empty(_events);
        // The tag carries the owner's name; a manager without an owner gets a fixed placeholder
        // instead.
        Assert.Equal("[JobManager:Test] ", m._pLogTag);

        owner._canStart = true;
        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(a));
        Assert.Equal("[JobManager:[no owner]] ", new JobManager(null)._pLogTag);
    }

    [Fact]
    public void A_finished_job_with_an_unfinished_dependency_waits_to_finish_without_further_updates()
    {
        JobManager m = Make();
        // A runs without finishing and C refuses to start, which gives time to add a dependency to
        // a job that is already running.
        var a = new Job("A") { _finishOnUpdate = false };
        var c = new Job("C") { _startResult = false };
        m.RegisterJob(a, true);
        m.RegisterJob(c, true);
        m.Update();
        Assert.Equal(EJobState.RUNNING, m.GetJobState(a));

        // A dependency added while running holds the job at its finish.
        m.AddDependency(a, c);
        a._finished = true;
        m.Update();
        Assert.Equal(EJobState.WAITING_TO_FINISH, m.GetJobState(a));
        int updates = a._updates;
        m.Update();
        // The count stays the same across this pass: a job held at its finish is no longer
        // updated.
        Assert.Equal(updates, a._updates);

        // C is visited after A, so in the pass where C finishes A has already been checked and
        // still waits; one more pass lets it finish.
        c._startResult = true;
        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(c));
        Assert.Equal(EJobState.WAITING_TO_FINISH, m.GetJobState(a));
        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(a));
        Assert.Equal(1, _allFinished);
    }

    [Fact]
    public void A_never_enabled_dependency_or_a_cycle_blocks_until_the_blocker_is_unregistered()
    {
        JobManager m = Make();
        // Two separate blockages: A waits for a job that is never enabled, with B behind it, while
        // X and Y wait for each other.
        Job a = new("A"), b = new("B"), never = new("Never"), x = new("X"), y = new("Y");
        m.RegisterJob(a, true);
        m.AddDependency(a, never);
        m.RegisterJob(x, true);
        m.RegisterJob(y, true);
        m.AddDependency(x, y);
        m.AddDependency(y, x);
        m.RegisterJob(b, true);
        m.AddDependency(b, a);
        for (int i = 0; i < 3; i++) m.Update();
        Assert.Empty(_events);
        // The registered-only dependency counts as unfinished too.
        Assert.Equal(5, m._pNumUnfinishedJobs);

        // Removing a job also lifts it as a dependency. Without Never, A can run and then B;
        // without Y, the cycle is broken and X can run.
        m.UnregisterJob(never);
        m.UnregisterJob(y);
        m.Update();
        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(a));
        Assert.Equal(EJobState.FINISHED, m.GetJobState(b));
        Assert.Equal(EJobState.FINISHED, m.GetJobState(x));
        Assert.True(m._pHasAllJobsFinished);
        Assert.Equal(1, _allFinished);
    }

    [Fact]
    public void All_finished_is_raised_on_each_change_from_some_to_none_but_not_for_an_empty_manager()
    {
        JobManager m = Make();
        m.Update();
        Assert.True(m._pHasAllJobsFinished);
        Assert.Equal(0, _allFinished);

        m.RegisterJob(new Job("A"), true);
        m.Update();
        var late = new Job("B");
        m.RegisterJob(late, true);
        // Registering the same job again changes nothing, so the count below stays at 1.
        m.RegisterJob(late, true);
        Assert.Equal(1, m._pNumUnfinishedJobs);
        m.Update();
        // One notification came when A finished and one when B did; the empty pass at the start
        // added none.
        Assert.Equal(2, _allFinished);
    }

    [Fact]
    public void A_job_unregistered_from_a_callback_mid_pass_does_not_make_the_pass_skip_the_next_job()
    {
        JobManager m = Make();
        Job a = new("A"), b = new("B"), c = new("C");
        m.RegisterJob(a, true);
        m.RegisterJob(b, true);
        m.RegisterJob(c, true);
        // A stands before B in the list, so removing it while B is being handled moves C into B's
        // place. A loop that simply went on to the next index would step over C.
        m._pOnJobFinished += j =>
        {
            if (j == b) m.UnregisterJob(a);
        };
        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(c));
        Assert.True(m._pHasAllJobsFinished);
    }

    [Fact]
    public void Job_counter_runs_begin_once_and_the_run_callbacks_in_order_before_end()
    {
        // Callbacks given to BeginJob are held back until the last open job ends, then run in the
        // order they were added, before the end callback. An EndJob with nothing open does
        // nothing, which is why the list still has four entries.
        var calls = new List<string>();
        var counter = new JobCounter(() => calls.Add("begin"), () => calls.Add("end"));
        counter.BeginJob(() => calls.Add("x"));
        counter.BeginJob(() => calls.Add("y"));
        counter.EndJob();
        Assert.Equal(new[] { "begin" }, calls);
        Assert.True(counter._pHasJobs);
        counter.EndJob();
        Assert.Equal(new[] { "begin", "x", "y", "end" }, calls);
        Assert.False(counter._pHasJobs);
        counter.EndJob();
        Assert.Equal(4, calls.Count);

        // A callback that starts the next run gets a run of its own; the old callbacks do not run again.
        calls.Clear();
        counter.BeginJob(() =>
        {
            calls.Add("first");
            counter.BeginJob(() => calls.Add("second"));
        });
        counter.EndJob();
        counter.EndJob();
        // The first EndJob runs "first", whose nested BeginJob opens a new run and logs the second
        // "begin" before the old run logs its "end". The second EndJob closes the new run with
        // "second" and "end".
        Assert.Equal(new[] { "begin", "first", "begin", "end", "second", "end" }, calls);
    }
}
