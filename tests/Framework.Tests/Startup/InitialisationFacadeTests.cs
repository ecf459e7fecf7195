/*
 * Tests start-up jobs that run under a facade component in a scene, one pass per host step. Jobs
 * are built as children of the facade and write their starts and finishes to a shared log, so a
 * test can step the host and compare order, states and the finished flag. The cases cover
 * dependencies, ordering by number prefix, proxies for components of another kind, destroyed jobs,
 * and jobs created before or without a facade.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Startup;

public sealed class InitialisationFacadeTests : EngineTest
{
    private readonly List<string> _log = new();

    /// <summary>
    /// A job whose length is set in frames and which can refuse to start. The log is optional,
    /// because some tests add the component without one.
    /// </summary>
    public sealed class TestJob : InitialisationObject
    {
        public List<string>? _log;
        public int _framesToFinish;
        public bool _neverStart;
        public int _startCalls;
        private int _frames;

        /// <summary>
        /// The call is counted before the refusal, so a stuck job still shows how often it was
        /// asked. Refusing leaves the state untouched. A job of zero frames finishes right here and
        /// so writes a start line but no finish line.
        /// </summary>
        protected override void startInitialising()
        {
            _startCalls++;
            if (_neverStart) return;
            _log?.Add("start " + _pName);
            _currentState = _framesToFinish == 0 ? InitialisationState.FINISHED : InitialisationState.INITIALISING;
        }

        protected override InitialisationState updateInitialisation()
        {
            // Frames count only while the job is initialising. With _framesToFinish at 2, the
            // first update makes _frames 1 and changes nothing; the second makes it 2, finishes
            // the job and logs it.
            if (_currentState == InitialisationState.INITIALISING && ++_frames >= _framesToFinish)
            {
                _currentState = InitialisationState.FINISHED;
                _log?.Add("finish " + _pName);
            }
            return _currentState;
        }
    }

    /// <summary>A component of another kind, started through a proxy.</summary>
    public sealed class ProxiedService : Component, InitialisationProxy.ITarget
    {
        /// <summary>
        /// Number of updates until the service reports FINISHED; the default of 1 finishes it on
        /// the first.
        /// </summary>
        public int _framesToFinish = 1;
        private int _frames;

        public InitialisationState _pInitialisationState { get; set; }

        public void OnStartInitialising() => _pInitialisationState = InitialisationState.INITIALISING;

        public InitialisationState OnUpdateInitialising()
        {
            if (++_frames >= _framesToFinish) _pInitialisationState = InitialisationState.FINISHED;
            return _pInitialisationState;
        }
    }

    /// <summary>
    /// The ordering flag is set in the callback that configures the new component, so it is in
    /// place before any job is queued.
    /// </summary>
    private InitialisationFacade BuildFacade(bool orderByNumberPrefix = false)
    {
        var obj = new SceneObject("Init");
        return obj.AddComponent<InitialisationFacade>(f => f._orderByNumberPrefix = orderByNumberPrefix);
    }

    /// <summary>
    /// The job's object is made a child of the facade. Log, length and dependencies are filled in
    /// through the configuring callback, so they are part of the job from the moment it is added.
    /// </summary>
    private TestJob AddJob(InitialisationFacade facade, string name, int framesToFinish = 0, params TestJob[] depends)
    {
        var obj = new SceneObject(name, facade._pTransform);
        return obj.AddComponent<TestJob>(j =>
        {
            j._log = _log;
            j._framesToFinish = framesToFinish;
            j._initDepends.AddRange(depends);
        });
    }

    /// <summary>
    /// An empty facade counts as finished from the outset, yet no change from busy to finished ever
    /// happens, so subscribers hear nothing.
    /// </summary>
    [Fact]
    public void A_facade_without_jobs_has_finished_and_never_raises_on_finished()
    {
        InitialisationFacade facade = BuildFacade();
        int finished = 0;
        facade._pOnFinished += () => finished++;
        Host.Step(3);
        Assert.True(facade._pHasFinished);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Jobs_start_from_the_first_frame_in_dependency_order_and_on_finished_is_one_shot()
    {
        InitialisationFacade facade = BuildFacade();
        // A needs two updates and gets its first in the pass that starts it, so step one logs only
        // its start and step two its finish. B has zero frames and completes as soon as A lets it
        // start.
        TestJob a = AddJob(facade, "A", framesToFinish: 2);
        AddJob(facade, "B", 0, a);
        int first = 0, second = 0;
        facade._pOnFinished += () => first++;
        Assert.Same(facade, InitialisationFacade._pInstance);
        Assert.Empty(_log);
        Assert.False(facade._pHasFinished);

        Host.Step();
        Assert.Equal(new[] { "start A" }, _log);
        Host.Step();
        // B stands after A, so it starts in the pass in which A finished.
        Assert.Equal(new[] { "start A", "finish A", "start B" }, _log);
        Assert.True(facade._pHasFinished);
        Assert.Equal(1, first);

        // A job queued later opens start-up again; only the new subscriber hears its end.
        facade._pOnFinished += () => second++;
        // Queuing a job turns the finished flag off at once, before any step. The first
        // subscriber's count stays at 1 afterwards because its subscription was used up by the
        // earlier finish.
        AddJob(facade, "Late", framesToFinish: 1);
        Assert.False(facade._pHasFinished);
        Host.Step(2);
        Assert.True(facade._pHasFinished);
        Assert.Equal(1, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_job_left_waiting_by_its_start_is_asked_again_every_frame()
    {
        InitialisationFacade facade = BuildFacade();
        TestJob stuck = AddJob(facade, "Stuck");
        stuck._neverStart = true;
        Host.Step(4);
        // Four steps give four start calls: a refused start leaves the job waiting, in its own
        // state and in the manager's, and start-up stays open.
        Assert.Equal(4, stuck._startCalls);
        Assert.Equal(InitialisationState.WAITING_TO_START, stuck._pInitialisationState);
        Assert.Equal(JobManager.EJobState.WAITING_TO_START, facade._pJobManager!.GetJobState(stuck));
        Assert.False(facade._pHasFinished);
    }

    /// <summary>
    /// Zero destroys the blocker before any pass has run; two destroys it after it has been asked
    /// to start and has refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Destroying_a_job_that_others_wait_for_lets_them_start(int framesBeforeDestroy)
    {
        InitialisationFacade facade = BuildFacade();
        TestJob blocker = AddJob(facade, "Blocker");
        blocker._neverStart = true;
        TestJob waiting = AddJob(facade, "Waiting", 0, blocker);
        Host.Step(framesBeforeDestroy);
        Assert.Equal(InitialisationState.WAITING_TO_START, waiting._pInitialisationState);

        // Destroying takes effect without a step: the blocker is marked finished and leaves the
        // facade's list in the same call. The waiting job still needs the next pass to start.
        SceneObject.Destroy(blocker._pSceneObject);
        Assert.Equal(InitialisationState.FINISHED, blocker._pInitialisationState);
        Assert.DoesNotContain(blocker, facade._pObjects);
        Host.Step();
        Assert.Equal(InitialisationState.FINISHED, waiting._pInitialisationState);
        Assert.True(facade._pHasFinished);
    }

    /// <summary>
    /// The jobs are added out of order on purpose, and "10 Game" would come before "2 Screens" if
    /// names were compared as text.
    /// </summary>
    [Fact]
    public void Numbered_jobs_are_ordered_numerically_and_each_waits_for_the_one_before()
    {
        InitialisationFacade facade = BuildFacade(orderByNumberPrefix: true);
        TestJob audio = AddJob(facade, "Audio", framesToFinish: 1);
        TestJob screens = AddJob(facade, "2 Screens", framesToFinish: 2);
        TestJob game = AddJob(facade, "10 Game", framesToFinish: 2);
        TestJob save = AddJob(facade, "1.5 Save", framesToFinish: 2);

        Assert.Equal(new[] { "Audio", "1.5 Save", "2 Screens", "10 Game" }, facade._pObjects.Select(o => o._pName));
        // Audio has no number, so it comes first and takes no part in the chain. Save, the lowest
        // number, waits for nothing, not even Audio.
        Assert.Empty(audio._initDepends);
        Assert.Empty(save._initDepends);
        // Save was added last, yet Screens now depends on it, so a late arrival is linked in ahead
        // of jobs already queued. Each job lists only its direct predecessor.
        Assert.Equal(new[] { save }, screens._initDepends);
        Assert.Equal(new[] { screens }, game._initDepends);

        Host.StepUntil(() => facade._pHasFinished, 30);
        Assert.True(facade._pHasFinished);
        string[] starts = _log.Where(l => l.StartsWith("start ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "start Audio", "start 1.5 Save", "start 2 Screens", "start 10 Game" }, starts);
        Assert.True(_log.IndexOf("finish 1.5 Save") < _log.IndexOf("start 2 Screens"));
        Assert.True(_log.IndexOf("finish 2 Screens") < _log.IndexOf("start 10 Game"));
    }

    /// <summary>
    /// Parts compare as numbers, so 1.2 comes before 1.10, and a missing part counts as zero, so
    /// 1.2 equals 1.2.0. Text after the number is ignored. Names without a number tie with each
    /// other and come before numbered ones. The last row has a prefix far beyond the range of a
    /// 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("2", "10", -1)]
    [InlineData("1.2", "1.10", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2", "1.2.1", -1)]
    [InlineData("10 Game", "9 Zoo", 1)]
    [InlineData("1.5 Save", "2 Screens", -1)]
    [InlineData("Audio", "Game", 0)]
    [InlineData("Audio", "1 Save", -1)]
    [InlineData("3 A", "Audio", 1)]
    [InlineData("99999999999999999999999 A", "1 B", 1)]
    public void Number_prefixes_compare_as_dotted_numbers(string a, string b, int expected)
    {
        Assert.Equal(expected, Math.Sign(NumberPrefixOrder.Compare(a, b)));
        // Swapping the arguments must flip the sign, since a sort needs a comparison that agrees
        // with itself in both directions.
        Assert.Equal(-expected, Math.Sign(NumberPrefixOrder.Compare(b, a)));
    }

    [Fact]
    public void Equal_numbers_queued_one_by_one_never_end_up_waiting_for_each_other()
    {
        InitialisationFacade facade = BuildFacade(orderByNumberPrefix: true);
        // Twenty, because a list sort only reorders equal items once it is past its small-list insertion sort.
        for (int i = 0; i < 20; i++) AddJob(facade, "1 Job" + i, framesToFinish: 1);
        // Two jobs waiting for each other could never start, so the facade would not finish and
        // this would return false after 30 steps.
        Assert.True(Host.StepUntil(() => facade._pHasFinished, 30));
    }

    [Fact]
    public void A_proxy_runs_a_component_of_another_kind_and_a_wrong_target_is_refused()
    {
        InitialisationFacade facade = BuildFacade();
        var serviceObj = new SceneObject("Service", facade._pTransform);
        var service = serviceObj.AddComponent<ProxiedService>(s => s._framesToFinish = 2);
        var proxy = serviceObj.AddComponent<InitialisationProxy>(p => p._targetScript = service);
        Assert.True(InitialisationProxy.IsProxied(service));
        Assert.Equal(InitialisationState.WAITING_TO_START, service._pInitialisationState);

        var wrongObj = new SceneObject("Wrong", facade._pTransform);
        var plain = wrongObj.AddComponent<TestJob>();
        // TestJob is not an ITarget, so this proxy logs an error and is kept out of the queue. The
        // plain job beside it is queued in its own right and finishes on its first start, so it
        // does not hold up the facade.
        var wrong = wrongObj.AddComponent<InitialisationProxy>(p => p._targetScript = plain);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[InitialisationProxy] Target script 'Wrong (TestJob)' does not implement ITarget interface"));
        Assert.DoesNotContain(wrong, facade._pObjects);
        Assert.False(InitialisationProxy.IsProxied(new SceneObject("Other").AddComponent<ProxiedService>()));

        // The service needs two updates, and the proxy's state mirrors it: still initialising
        // after the first step, finished after the second.
        Host.Step();
        Assert.Equal(InitialisationState.INITIALISING, proxy._pInitialisationState);
        Host.Step();
        Assert.Equal(InitialisationState.FINISHED, proxy._pInitialisationState);
        Assert.True(facade._pHasFinished);

        // Destroying a proxy finishes its target whatever it was doing.
        var laterObj = new SceneObject("Later", facade._pTransform);
        // A hundred frames ensures the service is nowhere near done after one step, so its
        // FINISHED state can only come from the destruction.
        var later = laterObj.AddComponent<ProxiedService>(s => s._framesToFinish = 100);
        laterObj.AddComponent<InitialisationProxy>(p => p._targetScript = later);
        Host.Step();
        SceneObject.Destroy(laterObj);
        Assert.Equal(InitialisationState.FINISHED, later._pInitialisationState);
    }

    [Fact]
    public void A_dependency_added_after_finishing_warns_and_is_still_kept()
    {
        InitialisationFacade facade = BuildFacade();
        TestJob a = AddJob(facade, "A");
        TestJob b = AddJob(facade, "B");
        Host.Step();
        Assert.True(a._pIsFinished);
        a.AddInitialisationDependency(b);
        // The repeated call adds neither a second list entry nor a second warning.
        a.AddInitialisationDependency(b);
        Assert.Equal(new[] { b }, a._initDepends);
        Assert.Equal(1, LogCapture.Count(LogLevel.WARNING));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[InitialisationObject] Adding dependency: New dependency will have no effect because initialisaion has already finished"));
    }

    [Fact]
    public void A_job_without_a_facade_in_the_scene_makes_one()
    {
        // The object has no parent and the scene has no facade, so adding the job has to create
        // one, named after its full type name, and queue itself there.
        var job = new SceneObject("Lonely").AddComponent<TestJob>(j => j._log = _log);
        Assert.True(InitialisationFacade._pExists);
        InitialisationFacade facade = InitialisationFacade._pInstance!;
        Assert.Equal("PondraEngine.InitialisationFacade", facade._pSceneObject._pName);
        Assert.Contains(job, facade._pObjects);
        Host.Step();
        Assert.True(job._pIsFinished);
        Assert.True(facade._pHasFinished);
    }

    [Fact]
    public void In_a_scene_build_a_job_created_before_its_facade_finds_that_facade()
    {
        TestJob job;
        // Inside the build scope the job's object comes before the facade's. The job must not make
        // a facade of its own here, as it would outside a build, so the lookup has to wait until
        // the scope closes.
        using (Host._pEngine.BeginBuild())
        {
            var root = new SceneObject("Root");
            var jobObj = new SceneObject("Early", root._pTransform);
            job = jobObj.AddComponent<TestJob>(j => j._log = _log);
            new SceneObject("Init", root._pTransform).AddComponent<InitialisationFacade>();
        }
        var all = new List<InitialisationFacade>();
        Host._pEngine.FindObjectsOfType(all);
        // A second entry would mean the job had created its own facade alongside the one built
        // here.
        Assert.Single(all);
        Assert.Same(all[0], InitialisationFacade._pInstance);
        Assert.Contains(job, all[0]._pObjects);
        Host.Step();
        Assert.True(job._pIsFinished);
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }
}
