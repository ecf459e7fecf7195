using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// A stack-like history of screens with one current screen. Every move goes through the flow's own
/// <see cref="ScreenTransition"/>; while it runs the flow has no current screen, and the incoming screen
/// becomes current (and <see cref="_pOnScreenChanged"/> fires) when the transition completes.
/// </summary>
public sealed class ScreenFlow
{
    public const string LOG_TAG = "[ScreenFlow] ";

    // Room for a few from the start: a popup's flow puts its one screen there as it ends, the first
    // time in play included.
    private readonly List<ScreenBase?> _screenHistory = new(4);
    private readonly ScreenTransition _screenTransition;
    private ScreenBase? _currentScreen;
    private Action? _onScreenChanged;
    private Action? _onEnd;
    private bool _isBlockingInput;
    // What the running transition does when it completes: one at a time, so fields and one delegate
    // serve every move instead of a closure per move.
    private readonly Action _completeTransition;
    private ScreenBase? _pendingScreen;
    private Action? _pendingOnComplete;
    private bool _pendingIsEnd;

    public ScreenFlow()
    {
        _screenTransition = new ScreenTransition(this);
        _completeTransition = CompleteTransition;
    }

    /// <summary>Raised when a transition completes.</summary>
    public event Action? _pOnScreenChanged { add => _onScreenChanged += value; remove => _onScreenChanged -= value; }

    /// <summary>Raised when the flow has ended (<see cref="End"/>).</summary>
    public event Action? _pOnEnd { add => _onEnd += value; remove => _onEnd -= value; }

    /// <summary>
    /// Files a UI input block for as long as a transition outlives the call that started it. Off by
    /// default: disabling the event system releases a held pointer, which would drop a drag in progress.
    /// </summary>
    public bool _pBlockInputDuringTransitions { get; set; }

    /// <summary>The screen shown; while a transition runs, the outgoing screen (OUT) or the incoming one (IN).</summary>
    public ScreenBase? _pCurrentScreen => _screenTransition._pCurrentStage == ScreenTransition.EStage.NULL ? _currentScreen : _screenTransition._pCurrentScreen;

    public bool _pIsTransitioning => _screenTransition._pCurrentStage != ScreenTransition.EStage.NULL;

    public bool _pIsTransitioningIn => _screenTransition._pCurrentStage == ScreenTransition.EStage.IN;

    public bool _pIsTransitioningOut => _screenTransition._pCurrentStage == ScreenTransition.EStage.OUT;

    public IScreenTransitionManager _pTransitionManager => _screenTransition;

    public ScreenTransition _pTransition => _screenTransition;

    /// <summary>Earlier screens, oldest first.</summary>
    public IReadOnlyList<ScreenBase?> _pScreenHistory => _screenHistory;

    public void ShowScreen(ScreenBase? nextScreen, bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (nextScreen == null)
        {
            EngineLog.Error(LOG_TAG + "Null nextScreen");
            return;
        }
        DoScreenTransition(doClearHistory, !doClearHistory && doAddCurrentScreenToHistory, nextScreen, onComplete);
    }

    /// <summary>Back to the newest history entry; with no current screen or an empty history only <paramref name="onComplete"/> runs.</summary>
    public void ShowPreviousScreen(Action? onComplete = null)
    {
        if (_currentScreen == null || _screenHistory.Count == 0)
        {
            onComplete?.Invoke();
            return;
        }
        int last = _screenHistory.Count - 1;
        ScreenBase? previous = _screenHistory[last];
        _screenHistory.RemoveAt(last);
        if (previous == null)
        {
            EngineLog.Error(LOG_TAG + "Null prevScreen");
            return;
        }
        DoScreenTransition(false, false, previous, onComplete);
    }

    public void ShowNoScreen(bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        DoScreenTransition(doClearHistory, !doClearHistory && doAddCurrentScreenToHistory, null, onComplete);
    }

    /// <summary>Takes the current screen out (into the history), then raises <see cref="_pOnEnd"/> and calls <paramref name="onComplete"/>.</summary>
    public void End(Action? onComplete = null)
    {
        DoScreenTransition(false, true, null, onComplete, isEnd: true);
    }

    public void Reset()
    {
        _onEnd = null;
        _currentScreen = null;
        _screenHistory.Clear();
        SetPending(null, null, false);
        _screenTransition.Reset();
        ReleaseInputBlock();
    }

    private void DoScreenTransition(bool doClearHistory, bool doAddCurrScreenToHistory, ScreenBase? nextScreen, Action? onComplete, bool isEnd = false)
    {
        if (doClearHistory) _screenHistory.Clear();
        switch (_screenTransition._pCurrentStage)
        {
            case ScreenTransition.EStage.IN:
                _screenTransition.Cancel();
                break;
            case ScreenTransition.EStage.OUT:
                SetPending(nextScreen, onComplete, isEnd);
                _screenTransition.Modify(nextScreen, _completeTransition);
                return;
        }
        SetPending(nextScreen, onComplete, isEnd);
        if (_currentScreen == null)
        {
            _screenTransition.Init(this, nextScreen, _completeTransition);
        }
        else
        {
            if (doAddCurrScreenToHistory) _screenHistory.Add(_currentScreen);
            ScreenBase screenOut = _currentScreen;
            _currentScreen = null;
            _screenTransition.Init(screenOut, nextScreen, _completeTransition);
        }
        if (_pBlockInputDuringTransitions && _pIsTransitioning && !_isBlockingInput)
        {
            _isBlockingInput = true;
            UIInputBlocker.RequestInputBlocked(true, this, 0);
        }
    }

    private void SetPending(ScreenBase? nextScreen, Action? onComplete, bool isEnd)
    {
        _pendingScreen = nextScreen;
        _pendingOnComplete = onComplete;
        _pendingIsEnd = isEnd;
    }

    private void CompleteTransition()
    {
        // Taken before the calls: a completion may start the next move.
        ScreenBase? nextScreen = _pendingScreen;
        Action? onComplete = _pendingOnComplete;
        bool isEnd = _pendingIsEnd;
        SetPending(null, null, false);
        _currentScreen = nextScreen;
        ReleaseInputBlock();
        _onScreenChanged?.Invoke();
        if (isEnd) _onEnd?.Invoke();
        onComplete?.Invoke();
    }

    private void ReleaseInputBlock()
    {
        if (!_isBlockingInput) return;
        _isBlockingInput = false;
        UIInputBlocker.RequestInputBlocked(false, this, 0);
    }

    public override string ToString() => "ScreenFlow(" + (_pCurrentScreen?._pScreenName ?? "none") + ")";
}
