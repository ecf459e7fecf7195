using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Base of start-up jobs. At creation a job queues itself with the scene's <see cref="InitialisationFacade"/>;
/// the facade's job manager starts it once the jobs in <see cref="_initDepends"/> have finished.
/// A job overrides <see cref="startInitialising"/> and sets <see cref="_currentState"/> to INITIALISING
/// (or FINISHED when its work is done at once); it sets FINISHED when its work is complete, from its
/// own per-frame code or an overridden <see cref="updateInitialisation"/>. A job left WAITING_TO_START
/// after <see cref="startInitialising"/> counts as not started and is asked again next frame.
/// </summary>
public abstract class InitialisationObject : Component, JobManager.IJob
{
    private const string LOG_TAG = "[InitialisationObject] ";

    /// <summary>Jobs this one waits for. Only read when the job is queued.</summary>
    public List<InitialisationObject> _initDepends = new();

    protected InitialisationState _currentState = InitialisationState.WAITING_TO_START;

    public InitialisationState _pInitialisationState => _currentState;

    public bool _pIsFinished => _currentState == InitialisationState.FINISHED;

    public void AddInitialisationDependency(InitialisationObject? newDep)
    {
        if (newDep == null || _initDepends.Contains(newDep)) return;
        if (_currentState == InitialisationState.FINISHED)
        {
            Log.Warning(LOG_TAG + "Adding dependency: New dependency will have no effect because initialisaion has already finished");
        }
        _initDepends.Add(newDep);
    }

    protected override void OnCreate()
    {
        InitialisationFacade._pInstance?.addToQueue(this);
        _currentState = InitialisationState.WAITING_TO_START;
    }

    protected override void OnDestroy()
    {
        _currentState = InitialisationState.FINISHED;
        if (InitialisationFacade._pExists) InitialisationFacade._pInstance?.removeFromQueue(this);
    }

    protected virtual void startInitialising() { }

    protected virtual InitialisationState updateInitialisation() => _currentState;

    bool JobManager.IJob.Start()
    {
        startInitialising();
        return _currentState != InitialisationState.WAITING_TO_START;
    }

    void JobManager.IJob.Update() => _currentState = updateInitialisation();
}
