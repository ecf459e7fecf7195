using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Runs jobs that may wait for each other. Each <see cref="Update"/> is one pass over the jobs in
/// registration order: a waiting job whose dependencies have finished starts, a running one is
/// updated and finishes once it says so and its dependencies have finished. When the count of
/// unfinished jobs drops from some to none, <see cref="_pOnAllJobsFinished"/> is raised.
/// Cycles are not detected; the jobs in one never start.
/// </summary>
public sealed class JobManager
{
    public const string LOG_TAG = "[JobManager] ";

    public enum EJobState
    {
        NULL = 0,
        WAITING_TO_START = 1,
        RUNNING = 2,
        WAITING_TO_FINISH = 3,
        FINISHED = 4,
    }

    public interface IJob
    {
        string _pName { get; }

        /// <summary>True when the job has started; false keeps it waiting and it is tried again next pass.</summary>
        bool Start();

        /// <summary>Called each pass while the job runs.</summary>
        void Update();

        bool _pIsFinished { get; }
    }

    public interface IOwner
    {
        string _pName { get; }

        /// <summary>No job starts while this is false.</summary>
        bool _pCanStartJobs { get; }
    }

    public sealed class JobData
    {
        internal EJobState _state;
        internal readonly List<JobData> _dependencies = new();

        public EJobState _pState => _state;

        public IReadOnlyList<JobData> _pDependencies => _dependencies;

        public bool _pHasUnfinishedDependencies
        {
            get
            {
                for (int i = 0; i < _dependencies.Count; i++)
                {
                    if (_dependencies[i]._state != EJobState.FINISHED) return true;
                }
                return false;
            }
        }
    }

    private readonly IOwner? _owner;
    private readonly List<IJob> _jobs = new();
    private readonly Dictionary<IJob, JobData> _jobDataDict = new(ReferenceEqualityComparer.Instance);
    private Action<IJob>? _onJobStarting;
    private Action<IJob>? _onJobStarted;
    private Action<IJob>? _onJobFinished;
    private Action? _onAllJobsFinished;
    private int _numUnfinishedJobs;

    // Position of the running pass, so a job unregistered from a callback does not make the pass skip one.
    private bool _isUpdating;
    private int _passIndex;

    public JobManager(IOwner? owner)
    {
        _owner = owner;
    }

    public event Action<IJob>? _pOnJobStarting { add => _onJobStarting += value; remove => _onJobStarting -= value; }

    public event Action<IJob>? _pOnJobStarted { add => _onJobStarted += value; remove => _onJobStarted -= value; }

    public event Action<IJob>? _pOnJobFinished { add => _onJobFinished += value; remove => _onJobFinished -= value; }

    public event Action? _pOnAllJobsFinished { add => _onAllJobsFinished += value; remove => _onAllJobsFinished -= value; }

    public string _pOwnerName => _owner?._pName ?? "[no owner]";

    public string _pLogTag => "[JobManager:" + _pOwnerName + "] ";

    public bool _pHasAllJobsFinished => _numUnfinishedJobs == 0;

    public int _pNumUnfinishedJobs => _numUnfinishedJobs;

    public IReadOnlyList<IJob> _pJobs => _jobs;

    /// <summary>The job's state; <see cref="EJobState.NULL"/> for a job that is not registered.</summary>
    public EJobState GetJobState(IJob job) => job != null && _jobDataDict.TryGetValue(job, out JobData? d) ? d._state : EJobState.NULL;

    public JobData? GetJobData(IJob job) => job != null && _jobDataDict.TryGetValue(job, out JobData? d) ? d : null;

    public void RegisterJob(IJob? job, bool enable)
    {
        if (job == null) return;
        if (!_jobDataDict.ContainsKey(job))
        {
            _jobs.Add(job);
            _jobDataDict[job] = new JobData();
        }
        if (enable) EnableJob(job);
    }

    public void EnableJob(IJob? job)
    {
        if (job == null || !_jobDataDict.TryGetValue(job, out JobData? data) || data._state != EJobState.NULL) return;
        data._state = EJobState.WAITING_TO_START;
        _numUnfinishedJobs++;
    }

    /// <summary>Removes the job, and removes it from every other job's dependencies so they need not wait for it.</summary>
    public void UnregisterJob(IJob? job)
    {
        if (job == null || !_jobDataDict.TryGetValue(job, out JobData? data)) return;
        foreach (JobData other in _jobDataDict.Values) other._dependencies.Remove(data);
        int index = _jobs.IndexOf(job);
        if (index >= 0)
        {
            _jobs.RemoveAt(index);
            if (_isUpdating && index <= _passIndex) _passIndex--;
        }
        _jobDataDict.Remove(job);
    }

    /// <summary>Makes <paramref name="job"/> wait for <paramref name="dep"/>, registering (not enabling) an unknown dependency.</summary>
    public void AddDependency(IJob? job, IJob? dep)
    {
        if (job == null || dep == null || !_jobDataDict.TryGetValue(job, out JobData? data)) return;
        RegisterJob(dep, false);
        JobData depData = _jobDataDict[dep];
        if (!data._dependencies.Contains(depData)) data._dependencies.Add(depData);
    }

    public void RemoveDependency(IJob? job, IJob? dep)
    {
        if (job == null || dep == null) return;
        if (_jobDataDict.TryGetValue(job, out JobData? data) && _jobDataDict.TryGetValue(dep, out JobData? depData))
        {
            data._dependencies.Remove(depData);
        }
    }

    public void Update()
    {
        int oldCount = _numUnfinishedJobs;
        int newCount = 0;
        bool canStart = _owner == null || _owner._pCanStartJobs;
        _isUpdating = true;
        try
        {
            for (_passIndex = 0; _passIndex < _jobs.Count; _passIndex++)
            {
                IJob job = _jobs[_passIndex];
                if (!_jobDataDict.TryGetValue(job, out JobData? data) || data._state == EJobState.FINISHED) continue;
                try
                {
                    Advance(job, data, canStart);
                }
                catch (Exception e)
                {
                    // One faulty job must not stop the others; it stays where it was and is retried next pass.
                    Log.Error(_pLogTag + "Exception in job '" + job._pName + "': " + e);
                }
                if (data._state != EJobState.FINISHED) newCount++;
            }
        }
        finally
        {
            _isUpdating = false;
        }
        _numUnfinishedJobs = newCount;
        if (oldCount != 0 && newCount == 0) _onAllJobsFinished?.Invoke();
    }

    private void Advance(IJob job, JobData data, bool canStart)
    {
        if (canStart && data._state == EJobState.WAITING_TO_START && !data._pHasUnfinishedDependencies)
        {
            _onJobStarting?.Invoke(job);
            if (job.Start())
            {
                data._state = EJobState.RUNNING;
                _onJobStarted?.Invoke(job);
            }
        }
        if (data._state == EJobState.RUNNING)
        {
            job.Update();
            if (job._pIsFinished) TryFinish(job, data);
        }
        else if (data._state == EJobState.WAITING_TO_FINISH)
        {
            TryFinish(job, data);
        }
    }

    private void TryFinish(IJob job, JobData data)
    {
        if (data._state != EJobState.RUNNING && data._state != EJobState.WAITING_TO_FINISH) return;
        if (data._pHasUnfinishedDependencies)
        {
            data._state = EJobState.WAITING_TO_FINISH;
            return;
        }
        data._state = EJobState.FINISHED;
        _onJobFinished?.Invoke(job);
    }
}
