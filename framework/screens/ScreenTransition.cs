using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// Moves a flow from one screen to the next in two stages: OUT takes the outgoing screen and its layers
/// out and ends when every one of them has reached its soft exit; IN shows the incoming screen and its
/// layers at once and ends when all have completed showing. Layers both screens share are kept: they
/// neither exit nor re-show. One per flow, reused. Stages: NULL, OUT, NULL, IN, NULL; with no outgoing
/// screen it starts at IN, with no incoming screen IN completes at once.
/// </summary>
public sealed class ScreenTransition : IScreenTransitionManager
{
    public const string LOG_TAG = "[ScreenTransition] ";

    public enum EStage
    {
        NULL = 0,
        OUT = 1,
        IN = 2,
    }

    private readonly Action<ScreenBase, Action> _showInTransition;
    private readonly Func<ScreenBase, bool> _isNotKept;
    private readonly Action<ScreenBase> _cancelShow;
    private readonly Action _onEndStageOut;
    private readonly Action _onEndStageIn;
    private readonly Action _endExitScreenJob;
    private readonly Action _endBlockNextScreenJob;
    private readonly List<ScreenBase> _keepLayers = new();
    private readonly List<ScreenBase> _scratch = new();
    private ScreenFlow? _screenFlow;
    private ScreenBase? _screenOut;
    private ScreenBase? _screenIn;
    private Action? _onComplete;
    private EStage _currStage = EStage.NULL;
    private JobCounter? _currJobs;
    // Kept across transitions and taken again while idle. One a reset left part way still counts jobs
    // (and screens may still hold its done callback), so a new one takes its place.
    private JobCounter _outJobs;
    private JobCounter _inJobs;

    public ScreenTransition(ScreenFlow? screenFlow = null)
    {
        _screenFlow = screenFlow;
        _showInTransition = ShowInTransition;
        _isNotKept = IsNotKept;
        _cancelShow = CancelShow;
        _onEndStageOut = OnEndStageOut;
        _onEndStageIn = OnEndStageIn;
        _endExitScreenJob = EndExitScreenJob;
        _endBlockNextScreenJob = EndBlockNextScreenJob;
        _outJobs = new JobCounter(_onEndStageOut);
        _inJobs = new JobCounter(_onEndStageIn);
    }

    public EStage _pCurrentStage => _currStage;

    /// <summary>The outgoing screen in OUT, the incoming one in IN, else none.</summary>
    public ScreenBase? _pCurrentScreen => _currStage switch
    {
        EStage.OUT => _screenOut,
        EStage.IN => _screenIn,
        _ => null,
    };

    public ScreenBase? _pScreenOut => _screenOut;

    public ScreenBase? _pScreenIn => _screenIn;

    public IReadOnlyList<ScreenBase> _pKeepLayers => _keepLayers;

    /// <summary>Straight into <paramref name="screenIn"/>, with no outgoing screen.</summary>
    public void Init(ScreenFlow? screenFlow, ScreenBase? screenIn, Action? onComplete)
    {
        Reset();
        if (screenFlow != null) _screenFlow = screenFlow;
        _screenIn = screenIn;
        _onComplete = onComplete;
        BeginStageIn();
    }

    public void Init(ScreenBase? screenOut, ScreenBase? screenIn, Action? onComplete)
    {
        Reset();
        if (screenOut == null)
        {
            EngineLog.Error(LOG_TAG + "Null screenOut");
            return;
        }
        // A screen someone exited behind the flow's back has no flow; the transition still serves its own.
        if (screenOut._pScreenFlow != null) _screenFlow = screenOut._pScreenFlow;
        _screenOut = screenOut;
        _screenIn = screenIn;
        FindKeepLayers(screenOut, screenIn, _keepLayers);
        _onComplete = onComplete;
        BeginStageOut();
    }

    /// <summary>Retargets a transition whose old screen is still going out; the completion is replaced too.</summary>
    public void Modify(ScreenBase? screenIn, Action? onComplete)
    {
        if (!CheckCanModify()) return;
        ChangeScreenIn(screenIn);
        _onComplete = onComplete;
    }

    public void Modify(ScreenBase? screenIn)
    {
        if (!CheckCanModify()) return;
        ChangeScreenIn(screenIn);
    }

    public void Modify(Action? onComplete)
    {
        if (!CheckCanModify()) return;
        _onComplete = onComplete;
    }

    /// <summary>Drops a screen that is still coming in: it and its new layers exit at once and the completion never runs.</summary>
    public void Cancel()
    {
        if (_currStage != EStage.IN)
        {
            EngineLog.Error(LOG_TAG + "Can only cancel transition in IN stage!");
            return;
        }
        _onComplete = null;
        _currStage = EStage.NULL;
        _currJobs = null;
        _screenIn?.ForEachLayer(true, _cancelShow, _isNotKept);
    }

    public void Reset()
    {
        _screenOut = null;
        _screenIn = null;
        _keepLayers.Clear();
        _onComplete = null;
        _currStage = EStage.NULL;
        _currJobs = null;
    }

    // ---- IScreenTransitionManager ------------------------------------------------------------

    public Action _pEndExitScreenJob => _endExitScreenJob;

    public Action _pEndBlockNextScreenJob => _endBlockNextScreenJob;

    public void BeginExitScreenJob() { }

    public void EndExitScreenJob() { }

    public void BeginBlockNextScreenJob()
    {
        if (_currStage != EStage.OUT || _currJobs == null)
        {
            EngineLog.Error(LOG_TAG + "Unexpected stage: " + _currStage);
            return;
        }
        _currJobs.BeginJob();
    }

    public void EndBlockNextScreenJob()
    {
        if (_currStage != EStage.OUT || _currJobs == null)
        {
            EngineLog.Error(LOG_TAG + "Unexpected stage: " + _currStage);
            return;
        }
        _currJobs.EndJob();
    }

    // ---- stages ------------------------------------------------------------------------------

    private void BeginStageOut()
    {
        _currStage = EStage.OUT;
        if (_screenOut == null)
        {
            BeginStageIn();
            return;
        }
        JobCounter jobs = Idle(ref _outJobs, _onEndStageOut);
        _currJobs = jobs;
        // Held open while the screens start exiting, so one that exits at once does not end the stage early.
        jobs.BeginJob();
        _screenOut.ExitScreen(true);
        IReadOnlyList<ScreenBase> layers = _screenOut._pLayers;
        for (int i = 0; i < layers.Count; i++)
        {
            ScreenBase layer = layers[i];
            if (ScreenBase.Exists(layer) && layer._pIsVisible && !_keepLayers.Contains(layer)) layer.ExitScreen(true);
        }
        jobs.EndJob();
    }

    private void OnEndStageOut()
    {
        _currStage = EStage.NULL;
        _currJobs = null;
        BeginStageIn();
    }

    private void BeginStageIn()
    {
        _currStage = EStage.IN;
        if (_screenIn == null)
        {
            _currStage = EStage.NULL;
            RunCompletion();
            return;
        }
        _currJobs = _screenIn.ForEachLayerAsync(Idle(ref _inJobs, _onEndStageIn), true, _showInTransition, _isNotKept);
    }

    private void OnEndStageIn()
    {
        _currStage = EStage.NULL;
        _currJobs = null;
        RunCompletion();
    }

    private void RunCompletion()
    {
        Action? completion = _onComplete;
        _onComplete = null;
        completion?.Invoke();
    }

    // ---- helpers -----------------------------------------------------------------------------

    private static JobCounter Idle(ref JobCounter kept, Action onEnd)
    {
        if (kept._pHasJobs) kept = new JobCounter(onEnd);
        return kept;
    }

    private bool CheckCanModify()
    {
        if (_currStage == EStage.OUT) return true;
        EngineLog.Error(LOG_TAG + "Can only modify transition in OUT stage!");
        return false;
    }

    private void ChangeScreenIn(ScreenBase? screenIn)
    {
        _screenIn = screenIn;
        // Only a layer still kept can stay kept: one that was not has already been told to exit, and the
        // new screen must show it again rather than count on it staying up.
        _scratch.Clear();
        for (int i = 0; i < _keepLayers.Count; i++)
        {
            ScreenBase layer = _keepLayers[i];
            if (screenIn == null || !screenIn.HasLayer(layer)) _scratch.Add(layer);
        }
        for (int i = 0; i < _scratch.Count; i++) _keepLayers.Remove(_scratch[i]);
        for (int i = 0; i < _scratch.Count; i++)
        {
            ScreenBase layer = _scratch[i];
            if (ScreenBase.Exists(layer) && layer._pIsVisible) layer.ExitScreen(true);
        }
        _scratch.Clear();
    }

    private static void FindKeepLayers(ScreenBase screenOut, ScreenBase? screenIn, List<ScreenBase> keep)
    {
        keep.Clear();
        if (screenIn == null) return;
        IReadOnlyList<ScreenBase> outLayers = screenOut._pLayers;
        for (int i = 0; i < outLayers.Count; i++)
        {
            ScreenBase layer = outLayers[i];
            if (ScreenBase.Exists(layer) && screenIn.HasLayer(layer) && !keep.Contains(layer)) keep.Add(layer);
        }
    }

    private bool IsNotKept(ScreenBase layer) => !_keepLayers.Contains(layer);

    private void ShowInTransition(ScreenBase screen, Action done) => screen.ShowScreen(_screenFlow, true, done);

    private static void CancelShow(ScreenBase screen) => screen.CancelShowScreen();
}
