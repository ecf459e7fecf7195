using System.Numerics;
using System.Text;
using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

// The debug traces sit behind the DO_DEBUG constant.
#pragma warning disable CS0162

namespace PondraEngine;

/// <summary>
/// The UI root: keeps the registry of every screen, shows them in flows and keeps them in drawing order.
/// The main flow holds the game's screens; each popup overlay gets a flow of its own from a pool, handed
/// back when the popup's flow ends. From the active flows (sorted by their current screen's depth) come
/// the current screen (the top-most one that is not a layer) and a dotted location string, and the device
/// back button goes to the current screen. Reached as <c>Facades&lt;ScreenFacade&gt;.Instance</c>.
/// </summary>
public sealed class ScreenFacade : Component
{
    public const string LOG_TAG = "[ScreenFacade] ";
    public const bool DO_DEBUG = true;
    public const float DEBUG_COLUMN_WIDTH = 180f;
    public const float DEBUG_COLUMN_LEFT = 25f;
    public const float DEBUG_ROW_HEIGHT = 25f;

    /// <summary>Locations (with their log lines) kept for use again when the UI comes back to them.</summary>
    public const int KNOWN_LOCATIONS_MAX = 32;

    /// <summary>Flows with a current screen first, by its depth ascending; flows without one last.</summary>
    public static readonly Comparison<ScreenFlow> _sCompareScreenFlowDepth = CompareScreenFlowDepth;

    private static readonly List<ScreenBase> _sSortedScreens = new();
    private static Action<ScreenBase>? _onRegisterScreen;
    private static Action? _onCurrentScreenChanged;
    private static Action? _onCurrentLocationChanged;

    /// <summary>Parent of loaded screens; the facade's own object when not set.</summary>
    public Canvas? _uiMainCanvas;

    public Camera? _uiUICamera;

    /// <summary>Parent of loaded screens that ask for the secondary canvas.</summary>
    public Canvas? _secondaryCanvas;

    /// <summary>Number of flows, the main flow included: at most this many minus one popups at once.</summary>
    public int _screenFlowCountMax = 4;

    /// <summary>Blocks UI input while a transition runs past the call that started it (see <see cref="ScreenFlow._pBlockInputDuringTransitions"/>).</summary>
    public bool _blockInputDuringTransitions;

    private readonly List<ScreenBase> _screens = new();
    private readonly Dictionary<Type, ScreenBase> _screenSingletons = new();
    private readonly StringBuilder _currentLocationBuilder = new();
    private JobCounter? _screenRegistrationJobs;
    private ObjectPool<ScreenFlow>? _screenFlowPool;
    private ScreenFlow? _mainScreenFlow;
    private List<ScreenFlow> _activeScreenFlows = new();
    private readonly Dictionary<ScreenFlow, FlowEnd> _flowEnds = new();
    private ScreenBase? _currentScreen;
    private string _currentLocation = "";
    private string _previousLocation = "";
    // A popup coming and going moves between the same few places: their strings are made once.
    private readonly List<(string Location, string Line)> _knownLocations = new();

    static ScreenFacade()
    {
        StaticServices.Register(ResetStatics);
    }

    // ---- events ------------------------------------------------------------------------------

    public static event Action<ScreenBase>? _pOnRegisterScreen
    {
        add => EventSlot.Add(ref _onRegisterScreen, value);
        remove => EventSlot.Remove(ref _onRegisterScreen, value);
    }

    public static event Action? _pOnCurrentScreenChanged
    {
        add => EventSlot.Add(ref _onCurrentScreenChanged, value);
        remove => EventSlot.Remove(ref _onCurrentScreenChanged, value);
    }

    public static event Action? _pOnCurrentLocationChanged
    {
        add => EventSlot.Add(ref _onCurrentLocationChanged, value);
        remove => EventSlot.Remove(ref _onCurrentLocationChanged, value);
    }

    // ---- properties --------------------------------------------------------------------------

    public Camera? _pMainUICamera => _uiUICamera;

    public ScreenBase? _pCurrentScreen => _currentScreen;

    public string _pCurrentLocation => _currentLocation;

    public string _pPreviousLocation => _previousLocation;

    public ScreenFlow? _pMainScreenFlow => _mainScreenFlow;

    public IReadOnlyList<ScreenFlow> _pActiveScreenFlows => _activeScreenFlows;

    /// <summary>Every registered screen, in registration order.</summary>
    public IReadOnlyList<ScreenBase> _pScreens => _screens;

    public bool _pMoreThanOneFlowActive => _activeScreenFlows.Count > 1;

    public bool _pIsAnyScreenTweening
    {
        get
        {
            for (int i = 0; i < _activeScreenFlows.Count; i++)
            {
                if (_activeScreenFlows[i]._pIsTransitioning) return true;
            }
            return false;
        }
    }

    public bool _pIsRegisteringScreens => _screenRegistrationJobs != null && _screenRegistrationJobs._pHasJobs;

    // ---- life --------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        Facades<ScreenFacade>.Register(this);
        ScreenBase._pOnScreenDepthChanged += OnScreenDepthChanged;
        BackButtonHandler._pOnDeviceBackButtonPressed += OnDeviceBackButtonPressed;
        _screenRegistrationJobs = new JobCounter(OnEndScreenRegistrationJobs);
        InitScreenFlows();
        _pSceneObject.DontDestroyOnLoad();
    }

    protected override void OnStart()
    {
        BeginScreenRegistrationJob();
        ScreenBase[] found = _pSceneObject.GetComponentsInChildren<ScreenBase>(true);
        for (int i = 0; i < found.Length; i++) RegisterScreen(found[i]);
        EndScreenRegistrationJob();
    }

    protected override void OnDestroy()
    {
        ScreenBase._pOnScreenDepthChanged -= OnScreenDepthChanged;
        BackButtonHandler._pOnDeviceBackButtonPressed -= OnDeviceBackButtonPressed;
        if (Facades<ScreenFacade>.Instance == this) Facades<ScreenFacade>.Register(null);
    }

    private void InitScreenFlows()
    {
        int count = _screenFlowCountMax;
        if (count < 1)
        {
            EngineLog.Error(LOG_TAG + "_screenFlowCountMax " + count + " leaves no main flow; using 1");
            count = 1;
        }
        _screenFlowPool = new ObjectPool<ScreenFlow>(count, MakeScreenFlow);
        _activeScreenFlows = new List<ScreenFlow>(count);
        _mainScreenFlow = _screenFlowPool.Allocate();
        if (_mainScreenFlow != null) _activeScreenFlows.Add(_mainScreenFlow);
    }

    private ScreenFlow MakeScreenFlow()
    {
        var flow = new ScreenFlow { _pBlockInputDuringTransitions = _blockInputDuringTransitions };
        flow._pOnScreenChanged += () => OnScreenChanged(flow);
        _flowEnds[flow] = new FlowEnd(this, flow);
        return flow;
    }

    // ---- showing -----------------------------------------------------------------------------

    /// <summary>
    /// Shows the registered screen of this name in the main flow. A name no registered screen has, but a
    /// screen template in <see cref="Resources"/> has, loads that template first.
    /// </summary>
    public void ShowScreen(string? screenName, bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (string.IsNullOrEmpty(screenName)) return;
        ScreenBase? screen = FindScreen(screenName) ?? LoadScreenFromResources(screenName);
        if (screen == null)
        {
            EngineLog.Error(LOG_TAG + "ScreenFacade: Failed to find screen: " + screenName);
            return;
        }
        ShowScreen(screen, doClearHistory, doAddCurrentScreenToHistory, onComplete);
    }

    public void ShowScreen(ScreenBase? screen, bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (_mainScreenFlow == null)
        {
            EngineLog.Error(LOG_TAG + "ScreenFacade: ShowScreen: Null _mainScreenFlow");
            return;
        }
        _mainScreenFlow.ShowScreen(screen, doClearHistory, doAddCurrentScreenToHistory, onComplete);
    }

    public void ShowPreviousScreen(Action? onComplete = null)
    {
        if (_mainScreenFlow == null)
        {
            EngineLog.Error(LOG_TAG + "ScreenFacade: ShowPreviousScreen: Null _mainScreenFlow");
            return;
        }
        _mainScreenFlow.ShowPreviousScreen(onComplete);
    }

    public void ShowNoScreen(bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (_mainScreenFlow == null)
        {
            EngineLog.Error(LOG_TAG + "ScreenFacade: ShowNoScreen: Null _mainScreenFlow");
            return;
        }
        _mainScreenFlow.ShowNoScreen(doClearHistory, doAddCurrentScreenToHistory, onComplete);
    }

    /// <summary>
    /// Shows <paramref name="screen"/> in a flow of its own; <paramref name="onFlowEnd"/> runs when that flow
    /// ends (normally through the popup's <see cref="ScreenBase.EndFlow"/>), before the flow goes back to the pool.
    /// </summary>
    public void ShowPopupOverlay(ScreenBase? screen, Action? onShowComplete = null, Action? onFlowEnd = null)
    {
        if (screen == null)
        {
            EngineLog.Error(LOG_TAG + "ShowPopupOverlay: Null screen");
            return;
        }
        // Its show would be refused and the new flow would stay taken for good.
        if (screen._pScreenFlow != null)
        {
            EngineLog.Error(LOG_TAG + "ShowPopupOverlay: '" + screen._pScreenName + "' is already shown in a flow");
            return;
        }
        ScreenFlow? flow = CreateScreenFlow(onFlowEnd);
        if (flow == null) return;
        flow.ShowScreen(screen, false, true, onShowComplete);
    }

    /// <summary>A free flow from the pool, reset and active, that returns to the pool when it ends; none when all are in use.</summary>
    public ScreenFlow? CreateScreenFlow(Action? onFlowEnd)
    {
        ScreenFlow? flow = _screenFlowPool?.Allocate();
        if (flow == null)
        {
            EngineLog.Error(LOG_TAG + "ScreenFacade: ShowScreenInNewFlow: Failed to create new flow");
            return null;
        }
        flow.Reset();
        FlowEnd end = _flowEnds[flow];
        end._onFlowEnd = onFlowEnd;
        flow._pOnEnd += end._onEnd;
        _activeScreenFlows.Add(flow);
        return flow;
    }

    public void DestroyScreenFlow(ScreenFlow? flow)
    {
        if (flow == null) return;
        if (flow == _mainScreenFlow)
        {
            EngineLog.Error(LOG_TAG + "DestroyScreenFlow: The main flow lives as long as the facade");
            return;
        }
        if (!_activeScreenFlows.Remove(flow)) return;
        _screenFlowPool?.Free(flow);
    }

    /// <summary>
    /// What a pooled flow does when it ends: the caller's callback, then back to the pool. Made once per
    /// flow; a flow serves one popup at a time, so the callback of the popup it shows is all it holds.
    /// </summary>
    private sealed class FlowEnd
    {
        public readonly Action _onEnd;
        public Action? _onFlowEnd;

        public FlowEnd(ScreenFacade facade, ScreenFlow flow)
        {
            _onEnd = () =>
            {
                _onFlowEnd?.Invoke();
                facade.DestroyScreenFlow(flow);
            };
        }
    }

    // ---- registration ------------------------------------------------------------------------

    public void BeginRegisteringScreens() => BeginScreenRegistrationJob();

    public void EndRegisteringScreens() => EndScreenRegistrationJob();

    public void BeginScreenRegistrationJob() => _screenRegistrationJobs?.BeginJob();

    public void EndScreenRegistrationJob() => _screenRegistrationJobs?.EndJob();

    public void RegisterScreen(ScreenBase? screen)
    {
        if (screen == null || screen._pIsDestroyed)
        {
            EngineLog.Error(LOG_TAG + "RegisterScreen: No screen");
            return;
        }
        BeginScreenRegistrationJob();
        if (!_screens.Contains(screen)) _screens.Add(screen);
        Type type = screen.GetType();
        if (!_screenSingletons.TryGetValue(type, out ScreenBase? recorded))
        {
            _screenSingletons[type] = screen;
        }
        else if (recorded != screen)
        {
            EngineLog.Error(LOG_TAG + "Different " + type.Name + " singleton already registered!");
        }
        screen.OnRegisterScreen();
        _onRegisterScreen?.Invoke(screen);
        EndScreenRegistrationJob();
    }

    /// <summary>
    /// Clones a screen template under the main canvas (or the secondary one when the template asks for it),
    /// registers the clone and leaves it inactive.
    /// </summary>
    public ScreenBase? LoadScreenPrefab(ScreenBase? prefab)
    {
        if (prefab == null || prefab._pIsDestroyed)
        {
            EngineLog.Error(LOG_TAG + "LoadScreenPrefab: No screen template");
            return null;
        }
        Transform parent = _uiMainCanvas != null ? _uiMainCanvas._pTransform : _pTransform;
        if (prefab._isUseSecondaryRootCanvas)
        {
            if (_secondaryCanvas != null) parent = _secondaryCanvas._pTransform;
            else EngineLog.Error(LOG_TAG + "No secondary canvas");
        }
        SceneObject template = prefab._pSceneObject;
        bool wasActive = template._pActiveSelf;
        template.SetActive(false);
        ScreenBase screen = SceneObject.Instantiate(prefab, parent);
        template.SetActive(wasActive);
        screen._pSceneObject._pName = template._pName;
        screen._pTransform._pLocalScale = Vector3.One;
        RegisterScreen(screen);
        return screen;
    }

    private ScreenBase? LoadScreenFromResources(string screenName)
    {
        ScreenBase? prefab = FindTemplate(screenName);
        return prefab == null ? null : LoadScreenPrefab(prefab);
    }

    /// <summary>The screen template stored in <see cref="Resources"/> under the name: a template tree with a screen on its root, or the screen itself.</summary>
    public static ScreenBase? FindTemplate(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        ScreenBase? screen = Resources.Load<ScreenBase>(name) ?? Resources.Load<SceneObject>(name)?.GetComponent<ScreenBase>();
        return screen == null || screen._pIsDestroyed ? null : screen;
    }

    private void OnEndScreenRegistrationJobs()
    {
        RefreshScreenOrder();
        for (int i = 0; i < _screens.Count; i++)
        {
            ScreenBase screen = _screens[i];
            if (Exists(screen)) screen.OnNewScreensRegistered();
        }
    }

    // ---- finding -----------------------------------------------------------------------------

    public ScreenBase? FindScreen(string? screenName)
    {
        if (screenName == null) return null;
        for (int i = 0; i < _screens.Count; i++)
        {
            ScreenBase screen = _screens[i];
            if (Exists(screen) && screen._pScreenName == screenName) return screen;
        }
        return null;
    }

    public T? GetScreenInstance<T>() where T : ScreenBase
    {
        return _screenSingletons.TryGetValue(typeof(T), out ScreenBase? screen) && Exists(screen) ? screen as T : null;
    }

    /// <summary>The first current screen or layer of the active flows, in flow order, that <paramref name="pred"/> accepts.</summary>
    public ScreenBase? FindActiveScreen(Func<ScreenBase, bool>? pred)
    {
        if (pred == null) return null;
        for (int i = 0; i < _activeScreenFlows.Count; i++)
        {
            ScreenBase? found = _activeScreenFlows[i]._pCurrentScreen?.FindLayer(true, pred);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindActiveScreenOfType<T>() where T : ScreenBase => FindActiveScreen(static s => s is T) as T;

    public void ForEachActiveScreen(Action<ScreenBase>? action)
    {
        if (action == null) return;
        for (int i = 0; i < _activeScreenFlows.Count; i++)
        {
            _activeScreenFlows[i]._pCurrentScreen?.ForEachLayer(true, action);
        }
    }

    /// <summary>The screen's flow is the last of the active flows.</summary>
    public bool IsScreenOnTop(ScreenBase? screen)
    {
        if (screen?._pScreenFlow == null || _activeScreenFlows.Count == 0) return false;
        return _activeScreenFlows[^1] == screen._pScreenFlow;
    }

    // ---- projection --------------------------------------------------------------------------

    /// <summary>A screen point (pixels) as a world position on the main canvas's plane, seen through the UI camera.</summary>
    public bool ScreenToCanvasWorldPoint(Vector2 screenPoint, out Vector3 worldPoint) => ScreenToCanvasWorldPoint(screenPoint, _uiMainCanvas, out worldPoint);

    public bool ScreenToCanvasWorldPoint(Vector2 screenPoint, Canvas? canvas, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (canvas == null || canvas._pIsDestroyed || _uiUICamera == null || _uiUICamera._pIsDestroyed) return false;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(canvas._pRectTransform, screenPoint, _uiUICamera, out worldPoint);
    }

    // ---- order, current screen and location --------------------------------------------------

    private void OnScreenDepthChanged(ScreenBase screen) => CheckRefreshScreenOrder();

    private void CheckRefreshScreenOrder()
    {
        if (!_pIsRegisteringScreens) RefreshScreenOrder();
    }

    /// <summary>Sibling positions follow depth, so later siblings (deeper screens) draw on top.</summary>
    public void RefreshScreenOrder()
    {
        if (_pIsRegisteringScreens) return;
        _sSortedScreens.Clear();
        for (int i = 0; i < _screens.Count; i++)
        {
            if (Exists(_screens[i])) _sSortedScreens.Add(_screens[i]);
        }
        // Stable, so screens of equal depth keep their registration order.
        StableSort.Sort(_sSortedScreens, static (a, b) => a._pDepth.CompareTo(b._pDepth));
        for (int i = 0; i < _sSortedScreens.Count; i++) _sSortedScreens[i]._pTransform.SetSiblingIndex(i);
        _sSortedScreens.Clear();
    }

    private void OnScreenChanged(ScreenFlow flow)
    {
        SortActiveFlows();
        ScreenBase? current = null;
        for (int i = _activeScreenFlows.Count - 1; i >= 0; i--)
        {
            ScreenBase? screen = _activeScreenFlows[i]._pCurrentScreen;
            if (screen != null && !screen._pIsLayer)
            {
                current = screen;
                break;
            }
        }
        if (current != _currentScreen)
        {
            _currentScreen = current;
            _onCurrentScreenChanged?.Invoke();
        }
        StringBuilder location = _currentLocationBuilder;
        location.Clear();
        for (int i = 0; i < _activeScreenFlows.Count; i++)
        {
            ScreenBase? screen = _activeScreenFlows[i]._pCurrentScreen;
            if (screen == null) continue;
            if (location.Length > 0) location.Append('.');
            location.Append(screen._pScreenName);
        }
        if (location.Equals(_currentLocation.AsSpan())) return;
        _previousLocation = _currentLocation;
        string line = KnownLocation(location);
        // No screen at all (between scenes, the main flow ended) is no place worth a line.
        if (DO_DEBUG && _currentLocation.Length > 0) EngineLog.Info(line);
        _onCurrentLocationChanged?.Invoke();
    }

    /// <summary>Sets the current location to the builder's text, a string met before when there is one; returns its log line.</summary>
    private string KnownLocation(StringBuilder location)
    {
        for (int i = 0; i < _knownLocations.Count; i++)
        {
            (string known, string line) = _knownLocations[i];
            if (!location.Equals(known.AsSpan())) continue;
            _currentLocation = known;
            return line;
        }
        _currentLocation = location.ToString();
        string made = LOG_TAG + "Location: " + _currentLocation;
        if (_knownLocations.Count < KNOWN_LOCATIONS_MAX) _knownLocations.Add((_currentLocation, made));
        return made;
    }

    private void SortActiveFlows() => StableSort.Sort(_activeScreenFlows, _sCompareScreenFlowDepth);

    private static int CompareScreenFlowDepth(ScreenFlow? a, ScreenFlow? b)
    {
        ScreenBase? sa = a?._pCurrentScreen, sb = b?._pCurrentScreen;
        if (sa == null) return sb == null ? 0 : 1;
        if (sb == null) return -1;
        return sa._pDepth.CompareTo(sb._pDepth);
    }

    // ---- back button -------------------------------------------------------------------------

    private void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        if (isHandled || _currentScreen == null) return;
        // Mid-transition the current screen is on its way out or not yet in; acting on it would
        // retarget or undo a move the player has not seen finish.
        if (_pIsAnyScreenTweening)
        {
            EngineLog.Info(LOG_TAG + "Back button ignored while a screen transition runs");
            return;
        }
        _currentScreen.NotifyDeviceBackButtonPressed(ref isHandled);
    }

    // ---- debug -------------------------------------------------------------------------------

    /// <summary>
    /// Lays out the debug overlay through <paramref name="drawLabel"/> (a rectangle in screen units and a
    /// text): a column per active flow with its screen (while a transition runs, the incoming and then the
    /// outgoing one) and its history from the newest entry down.
    /// </summary>
    public void DebugRender(Action<Rect, string>? drawLabel)
    {
        if (drawLabel == null) return;
        for (int column = 0; column < _activeScreenFlows.Count; column++)
        {
            ScreenFlow flow = _activeScreenFlows[column];
            float x = DEBUG_COLUMN_LEFT + (column * DEBUG_COLUMN_WIDTH);
            int row = 0;
            if (flow._pIsTransitioning)
            {
                ScreenTransition transition = flow._pTransition;
                drawLabel(new Rect(x, row++ * DEBUG_ROW_HEIGHT, DEBUG_COLUMN_WIDTH, DEBUG_ROW_HEIGHT), ScreenName(transition._pScreenIn));
                drawLabel(new Rect(x, row++ * DEBUG_ROW_HEIGHT, DEBUG_COLUMN_WIDTH, DEBUG_ROW_HEIGHT), ScreenName(transition._pScreenOut));
            }
            else
            {
                drawLabel(new Rect(x, row++ * DEBUG_ROW_HEIGHT, DEBUG_COLUMN_WIDTH, DEBUG_ROW_HEIGHT), ScreenName(flow._pCurrentScreen));
            }
            IReadOnlyList<ScreenBase?> history = flow._pScreenHistory;
            for (int i = history.Count - 1; i >= 0; i--)
            {
                drawLabel(new Rect(x, row++ * DEBUG_ROW_HEIGHT, DEBUG_COLUMN_WIDTH, DEBUG_ROW_HEIGHT), ScreenName(history[i]));
            }
        }
    }

    private static string ScreenName(ScreenBase? screen) => screen == null ? "null" : screen._pScreenName;

    private static void ResetStatics()
    {
        _onRegisterScreen = null;
        _onCurrentScreenChanged = null;
        _onCurrentLocationChanged = null;
        _sSortedScreens.Clear();
    }
}
