using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

// The debug messages sit behind the DO_DEBUG constant; with it off their code is unreachable on purpose.
#pragma warning disable CS0162

namespace PondraEngine;

/// <summary>
/// The scene's one start-up queue. Jobs (<see cref="InitialisationObject"/>s) queue themselves at
/// creation; from the facade's first frame its <see cref="JobManager"/> runs one pass each frame.
/// When the last job finishes, the one-shot <see cref="_pOnFinished"/> subscribers are called. A caller
/// that must wait for start-up tests <see cref="_pHasFinished"/> and otherwise subscribes.
/// With <see cref="_orderByNumberPrefix"/>, jobs whose names start with a number run one after
/// another in numeric order ("1 Save", "2 Screens", "10 Game").
/// </summary>
public sealed class InitialisationFacade : PondraMonoSingleton<InitialisationFacade>, JobManager.IOwner
{
    public const string LOG_TAG = "[InitialisationFacade] ";
    public const bool DO_DEBUG = false;

    public bool _orderByNumberPrefix;

    private float _queueStartTime;
    private JobManager? _jobManager;
    private List<InitialisationObject> _objects = new();
    private Action? _onFinished;

    public event Action? _pOnFinished { add => _onFinished += value; remove => _onFinished -= value; }

    public bool _pHasFinished => _jobManager == null || _jobManager._pHasAllJobsFinished;

    public JobManager? _pJobManager => _jobManager;

    /// <summary>Every queued job, in numeric order when ordering by number prefix.</summary>
    public IReadOnlyList<InitialisationObject> _pObjects => _objects;

    string JobManager.IOwner._pName => "InitialisationFacade";

    bool JobManager.IOwner._pCanStartJobs => _queueStartTime > 0f;

    protected override void OnInitialise()
    {
        _jobManager = new JobManager(this);
        _jobManager._pOnJobStarting += OnJobStarting;
        _jobManager._pOnJobStarted += OnJobStarted;
        _jobManager._pOnJobFinished += OnJobFinished;
        _jobManager._pOnAllJobsFinished += OnAllJobsFinished;
        _objects = new List<InitialisationObject>();
    }

    protected override void OnStart()
    {
        _queueStartTime = Time._pRealtimeSinceStartup;
        // Queuing again is harmless and carries over dependencies added since (by the number ordering).
        Transform t = _pTransform;
        for (int i = 0; i < t._pChildCount; i++)
        {
            InitialisationObject? job = t.GetChild(i)._pSceneObject.GetComponent<InitialisationObject>();
            if (job != null) addToQueue(job);
        }
    }

    protected override void OnUpdate() => _jobManager?.Update();

    public void addToQueue(InitialisationObject? obj)
    {
        if (obj == null) return;
        if (_jobManager == null)
        {
            EngineLog.Error(LOG_TAG + "Not initialised; job '" + obj._pName + "' is not queued");
            return;
        }
        if (!_objects.Contains(obj))
        {
            _objects.Add(obj);
            if (_orderByNumberPrefix) OrderByNumberPrefix();
            if (DO_DEBUG) Log("Added new init job [" + obj._pName + "]", obj);
        }
        _jobManager.RegisterJob(obj, false);
        List<InitialisationObject> deps = obj._initDepends;
        for (int i = 0; i < deps.Count; i++)
        {
            // A destroyed job would be registered again, never enabled, and hold this one forever.
            if (Component.Exists(deps[i])) _jobManager.AddDependency(obj, deps[i]);
        }
        _jobManager.EnableJob(obj);
    }

    public void removeFromQueue(InitialisationObject? obj)
    {
        if (obj == null) return;
        _jobManager?.UnregisterJob(obj);
        _objects.Remove(obj);
    }

    /// <summary>Writes to the debug log only when <see cref="DO_DEBUG"/> is on.</summary>
    public void Log(string message, object? o = null)
    {
        if (DO_DEBUG) EngineLog.Info(LOG_TAG + message);
    }

    /// <summary>
    /// Sorts the queue by number prefix, then makes each numbered job wait for the one before it.
    /// The sort is stable: an unstable one could swap two equal numbers between two queuings and
    /// make them wait for each other, a cycle that would never start.
    /// </summary>
    private void OrderByNumberPrefix()
    {
        StableSort.Sort(_objects, static (a, b) => NumberPrefixOrder.Compare(a._pName, b._pName));
        bool numbered = false;
        for (int i = 0; i < _objects.Count; i++)
        {
            if (!numbered)
            {
                numbered = NumberPrefixOrder.HasNumberPrefix(_objects[i]._pName);
                continue;
            }
            InitialisationObject before = _objects[i - 1];
            if (!_objects[i]._initDepends.Contains(before)) _objects[i]._initDepends.Add(before);
        }
    }

    // Built only when debugging, so a job that keeps failing to start costs no text each frame.
    private void OnJobStarting(JobManager.IJob job)
    {
        if (DO_DEBUG) Log("Starting job '" + job._pName + "'", job);
    }

    private void OnJobStarted(JobManager.IJob job)
    {
        if (DO_DEBUG) Log("Job '" + job._pName + "' started", job);
    }

    private void OnJobFinished(JobManager.IJob job)
    {
        if (DO_DEBUG) Log("Job '" + job._pName + "' finished", job);
    }

    private void OnAllJobsFinished()
    {
        if (DO_DEBUG) Log("All jobs finished. Time taken: [" + (Time._pRealtimeSinceStartup - _queueStartTime) + "] secs.", this);
        Action? finished = _onFinished;
        _onFinished = null;
        finished?.Invoke();
    }
}
