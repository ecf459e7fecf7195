using System.Numerics;
using System.Text;
using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// A piece of UI that can be shown: a component on a UI object with its own canvas. A screen shows and
/// exits in a flow (<see cref="ScreenFlow"/>); its <see cref="IScreenTweener"/>s play the in and out
/// tweens and the screen reports completion once they are done. Layers are screens shown and hidden
/// together with it. Life: hidden, then showing and tweening in, showing, tweening out, soft exit (no
/// blocking tween left: the next screen may come in), hard exit (no tween left), hidden and inactive.
/// Subclasses that override a hook call the base version first.
/// </summary>
public abstract class ScreenBase : Component
{
    public const string LOG_TAG = "[ScreenBase] ";

    public delegate void DLayoutChanged(bool hasContentChanged);

    /// <summary>Shown by hand rather than by a flow; cleared when the screen has exited.</summary>
    public bool _isManualShow;

    /// <summary>The screen's canvas; found on the screen's own object when not set.</summary>
    public Canvas? _canvas;

    /// <summary>Alpha control, optional; the screen's own canvas group when not set.</summary>
    public CanvasGroup? _panel;

    /// <summary>Drawing order and flow order: higher draws on top.</summary>
    public int _uiScreenDepth;

    /// <summary>A layer rides along with another screen and never becomes the facade's current screen.</summary>
    public bool _isLayer;

    /// <summary>Loaded under the facade's secondary canvas.</summary>
    public bool _isUseSecondaryRootCanvas;

    /// <summary>Fitted to the device's safe area when set.</summary>
    public RectTransform? _screenSafeRect;

    private static Action<ScreenBase>? _onScreenDepthChanged;

    private Action? _onShowScreen;
    private Action? _onShowComplete;
    private Action? _onExitScreen;
    private Action? _onExitComplete;
    private DLayoutChanged? _onLayoutChanged;
    private Action? _onNextShowComplete;
    private Action? _onNextHardExitComplete;
    private Action? _onNextSoftExitComplete;
    private IScreenTweener[] _tweeners = Array.Empty<IScreenTweener>();
    private bool _isVisible;
    private bool _isShowing;
    private bool _initialised;
    private bool _foundOwnComponents;
    private ScreenFlow? _screenFlow;
    private ScreenFlow? _screenFlowForNavigateEndFlow;
    private List<ScreenBase>? _layers;
    private Rect _lastSafeArea;
    private ScreenTweenType _tweenType = ScreenTweenType.Idle;
    private bool _isReadyToExitTransition = true;

    static ScreenBase()
    {
        StaticServices.Register(ResetStatics);
    }

    // ---- events ------------------------------------------------------------------------------

    /// <summary>Raised on every depth change; the facade re-orders its screens.</summary>
    public static event Action<ScreenBase>? _pOnScreenDepthChanged
    {
        add => EventSlot.Add(ref _onScreenDepthChanged, value);
        remove => EventSlot.Remove(ref _onScreenDepthChanged, value);
    }

    public event Action? _pOnShowScreen { add => _onShowScreen += value; remove => _onShowScreen -= value; }

    public event Action? _pOnShowComplete { add => _onShowComplete += value; remove => _onShowComplete -= value; }

    public event Action? _pOnExitScreen { add => _onExitScreen += value; remove => _onExitScreen -= value; }

    public event Action? _pOnExitComplete { add => _onExitComplete += value; remove => _onExitComplete -= value; }

    public event DLayoutChanged? _pOnLayoutChanged { add => _onLayoutChanged += value; remove => _onLayoutChanged -= value; }

    // ---- properties --------------------------------------------------------------------------

    public bool _pIsShowing => _isShowing;

    /// <summary>Showing has started and exiting has not completed.</summary>
    public bool _pIsVisible => _isVisible;

    public bool _pIsManualShow => _isManualShow;

    public ScreenTweenType _pCurrentTweenType => _tweenType;

    public bool _pIsTweening => _tweenType != ScreenTweenType.Idle;

    public Canvas? _pCanvas
    {
        get
        {
            FindOwnComponents();
            return _canvas;
        }
    }

    /// <summary>The canvas group's alpha; 1 (and setting is ignored) without a group.</summary>
    public float _pAlpha
    {
        get
        {
            FindOwnComponents();
            return _panel != null ? _panel._pAlpha : 1f;
        }
        set
        {
            FindOwnComponents();
            if (_panel != null) _panel._pAlpha = value;
        }
    }

    public int _pDepth
    {
        get => _uiScreenDepth;
        set
        {
            if (_uiScreenDepth == value) return;
            _uiScreenDepth = value;
            if (_canvas != null) _canvas._pSortingOrder = value;
            _onScreenDepthChanged?.Invoke(this);
        }
    }

    public string _pScreenName => _pName;

    public bool _pIsLayer => _isLayer;

    public ScreenFlow? _pScreenFlow => _screenFlow;

    /// <summary>The flow the screen was last shown in; kept after exit so the screen can still navigate.</summary>
    public ScreenFlow? _pScreenFlowForNavigateEndFlow => _screenFlowForNavigateEndFlow;

    public IReadOnlyList<ScreenBase> _pLayers => (IReadOnlyList<ScreenBase>?)_layers ?? Array.Empty<ScreenBase>();

    public bool _pIsUseSecondaryRootCanvas => _isUseSecondaryRootCanvas;

    public bool _pUseSafeArea => _screenSafeRect != null;

    public RectTransform? _pScreenSafeRect => _screenSafeRect;

    public bool IsReadyToExitTransition
    {
        get => _isReadyToExitTransition;
        set => _isReadyToExitTransition = value;
    }

    // ---- hooks -------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        FindOwnComponents();
    }

    /// <summary>After a batch of registrations has ended (every screen of the batch is registered).</summary>
    public virtual void OnNewScreensRegistered() { }

    /// <summary>When the facade registers this screen.</summary>
    public virtual void OnRegisterScreen() { }

    /// <summary>Once, before the first show.</summary>
    protected virtual void OnInitialise() { }

    protected virtual void OnShowScreen()
    {
        _onShowScreen?.Invoke();
        if (_pUseSafeArea) RefreshSafeArea();
    }

    protected virtual void OnExitScreen()
    {
        _onExitScreen?.Invoke();
    }

    protected virtual void OnScreenShowComplete()
    {
        for (int i = 0; i < _tweeners.Length; i++)
        {
            IScreenTweener t = _tweeners[i];
            if (IsLive(t) && t._pIsAutoTweenIn && t._pIsTweeningIn) t.ForceEndTween();
        }
        Action? callbacks = _onNextShowComplete;
        _onNextShowComplete = null;
        callbacks?.Invoke();
        _onShowComplete?.Invoke();
    }

    protected virtual void OnScreenExitComplete()
    {
        for (int i = 0; i < _tweeners.Length; i++)
        {
            IScreenTweener t = _tweeners[i];
            if (IsLive(t) && t._pIsAutoTweenOut && t._pIsTweeningOut) t.ForceEndTween();
        }
        _isVisible = false;
        _isShowing = false;
        _isManualShow = false;
        _screenFlow = null;
        _tweenType = ScreenTweenType.Idle;
        _pSceneObject.SetActive(false);
        _onExitComplete?.Invoke();
        Action? callbacks = _onNextHardExitComplete;
        _onNextHardExitComplete = null;
        callbacks?.Invoke();
        CheckScreenSoftExitComplete();
    }

    /// <summary>The exit no longer holds the next screen back.</summary>
    protected virtual void OnScreenSoftExitComplete() { }

    /// <summary>The device back button reached this screen; set <paramref name="isHandled"/> to stop it going further.</summary>
    protected virtual void OnDeviceBackButtonPressed(ref bool isHandled) { }

    protected override void OnUpdate()
    {
        CountActiveTweeners(out int tweeningIn, out int tweeningOut, out int tweeningOutBlocking);
        if (_tweenType == ScreenTweenType.TweenOut)
        {
            if (tweeningOut == 0) EndTweenOut();
            // Only non-blocking tweens are left: the next screen may come in while they finish.
            else if (tweeningOutBlocking == 0) CheckScreenSoftExitComplete();
        }
        else if (_tweenType == ScreenTweenType.TweenIn)
        {
            if (tweeningIn == 0) EndTweenIn();
        }
        if (_pUseSafeArea) RefreshSafeArea();
    }

    // ---- showing and exiting -----------------------------------------------------------------

    /// <summary>
    /// Shows the screen in <paramref name="screenFlow"/>; <paramref name="onComplete"/> runs once it has
    /// tweened in (at once without tweeners, or when it was showing already).
    /// </summary>
    public void ShowScreen(ScreenFlow? screenFlow, bool isScreenTransition, Action? onComplete = null)
    {
        if (!_initialised) Initialise();
        if (_screenFlow != null && _screenFlow != screenFlow)
        {
            EngineLog.Error(LOG_TAG + "ShowScreen: '" + _pScreenName + "' already has a different screen flow set, ie already shown in a different flow!");
            return;
        }
        _screenFlow = screenFlow;
        _screenFlowForNavigateEndFlow = screenFlow;
        _pSceneObject.SetActive(true);
        _isVisible = true;
        bool wasShowing = _isShowing;
        OnShowScreen();
        _isShowing = true;
        _onNextShowComplete += onComplete;
        if (!wasShowing)
        {
            int started = 0;
            for (int i = 0; i < _tweeners.Length; i++)
            {
                IScreenTweener t = _tweeners[i];
                if (!IsLive(t) || !t._pIsAutoTweenIn) continue;
                t.BeginAutoTweenIn();
                started++;
            }
            if (started > 0)
            {
                _tweenType = ScreenTweenType.TweenIn;
                return;
            }
        }
        else if (_tweenType == ScreenTweenType.TweenIn)
        {
            // Completing now ends the in-tweens; left in TweenIn the next frame would complete it twice.
            _tweenType = ScreenTweenType.Idle;
        }
        OnScreenShowComplete();
    }

    /// <summary>
    /// Exits the screen. As part of a transition the screen holds its flow's transition until its soft
    /// exit; <paramref name="isForceExitImmediate"/> skips the out-tweens.
    /// </summary>
    public void ExitScreen(bool isScreenTransition, bool isForceExitImmediate = false)
    {
        OnExitScreen();
        if (_screenFlow != null && isScreenTransition)
        {
            IScreenTransitionManager manager = _screenFlow._pTransitionManager;
            manager.BeginExitScreenJob();
            manager.BeginBlockNextScreenJob();
            _onNextHardExitComplete += manager._pEndExitScreenJob;
            _onNextSoftExitComplete += manager._pEndBlockNextScreenJob;
        }
        if (!isForceExitImmediate)
        {
            int started = 0;
            for (int i = 0; i < _tweeners.Length; i++)
            {
                IScreenTweener t = _tweeners[i];
                if (!IsLive(t) || !t._pIsAutoTweenOut) continue;
                t.BeginAutoTweenOut();
                started++;
            }
            if (started > 0)
            {
                _tweenType = ScreenTweenType.TweenOut;
                return;
            }
        }
        OnScreenExitComplete();
    }

    /// <summary>Drops the pending show completions and exits at once, outside any transition.</summary>
    public void CancelShowScreen()
    {
        if (!_isVisible) return;
        _onNextShowComplete = null;
        ExitScreen(false, true);
    }

    public void EndTweenIn()
    {
        if (_tweenType != ScreenTweenType.TweenIn)
        {
            EngineLog.Error(LOG_TAG + "EndTweenIn - Tween state = " + _tweenType);
            return;
        }
        _tweenType = ScreenTweenType.Idle;
        OnScreenShowComplete();
    }

    public void EndTweenOut()
    {
        if (_tweenType != ScreenTweenType.TweenOut)
        {
            EngineLog.Error(LOG_TAG + "EndTweenOut - Tween state = " + _tweenType);
            return;
        }
        _tweenType = ScreenTweenType.Idle;
        OnScreenExitComplete();
    }

    public void ForceEndTransitionWidgetsAutoTweenIn()
    {
        for (int i = 0; i < _tweeners.Length; i++)
        {
            IScreenTweener t = _tweeners[i];
            if (IsLive(t) && t._pIsAutoTweenIn) t.ForceEndTween();
        }
    }

    public void ForceEndTransitionWidgetsAutoTweenOut()
    {
        for (int i = 0; i < _tweeners.Length; i++)
        {
            IScreenTweener t = _tweeners[i];
            if (IsLive(t) && t._pIsAutoTweenOut) t.ForceEndTween();
        }
    }

    /// <summary>Auto-in tweeners still tweening in, auto-out tweeners still tweening out, and the blocking ones of those.</summary>
    public void CountActiveTweeners(out int autoTweenInCountOut, out int autoTweenOutCountOut, out int autoTweenOutBlockingCountOut)
    {
        autoTweenInCountOut = 0;
        autoTweenOutCountOut = 0;
        autoTweenOutBlockingCountOut = 0;
        for (int i = 0; i < _tweeners.Length; i++)
        {
            IScreenTweener t = _tweeners[i];
            if (!IsLive(t)) continue;
            if (t._pIsAutoTweenIn && t._pIsTweeningIn) autoTweenInCountOut++;
            if (t._pIsAutoTweenOut && t._pIsTweeningOut)
            {
                autoTweenOutCountOut++;
                if (t._pIsAutoTweenOutBlocking) autoTweenOutBlockingCountOut++;
            }
        }
    }

    private void CheckScreenSoftExitComplete()
    {
        if (_onNextSoftExitComplete == null) return;
        Action callbacks = _onNextSoftExitComplete;
        _onNextSoftExitComplete = null;
        callbacks();
        OnScreenSoftExitComplete();
    }

    private void Initialise()
    {
        FindOwnComponents();
        _tweeners = _pSceneObject.GetComponentsInChildren<IScreenTweener>(true);
        _initialised = true;
        OnInitialise();
    }

    /// <summary>
    /// The creation step, also run from the first query: loaded screens are registered while their object
    /// is still inactive, before the engine has created them.
    /// </summary>
    private void FindOwnComponents()
    {
        if (_foundOwnComponents) return;
        _foundOwnComponents = true;
        if (_canvas == null)
        {
            _canvas = GetComponent<Canvas>();
            if (_canvas != null) _canvas._pSortingOrder = _uiScreenDepth;
        }
        _panel ??= GetComponent<CanvasGroup>();
    }

    private static bool IsLive(IScreenTweener tweener) => tweener is not Component c || !c._pIsDestroyed;

    // ---- layers ------------------------------------------------------------------------------

    /// <summary>Adds a layer once; a showing screen shows it at once (outside any transition).</summary>
    public void AddLayer(ScreenBase? layer)
    {
        if (layer == null) return;
        _layers ??= new List<ScreenBase>();
        if (!_layers.Contains(layer)) _layers.Add(layer);
        if (_isShowing && !layer._isShowing) layer.ShowScreen(_screenFlow, false);
    }

    public void RemoveLayer(ScreenBase? layer)
    {
        if (layer == null || _layers == null || !_layers.Contains(layer)) return;
        if (_isShowing && layer._isShowing) layer.ExitScreen(false);
        _layers.Remove(layer);
    }

    public void RemoveAllLayers()
    {
        if (_layers == null) return;
        if (_isShowing)
        {
            for (int i = 0; i < _layers.Count; i++)
            {
                ScreenBase layer = _layers[i];
                if (Exists(layer) && layer._isShowing) layer.ExitScreen(false);
            }
        }
        _layers.Clear();
    }

    public void SetLayers(IReadOnlyList<ScreenBase?>? layers)
    {
        RemoveAllLayers();
        if (layers == null) return;
        for (int i = 0; i < layers.Count; i++) AddLayer(layers[i]);
    }

    /// <summary>The action on the screen itself when <paramref name="includeSelf"/>, then on each layer <paramref name="layerMatch"/> accepts (all without one).</summary>
    public void ForEachLayer(bool includeSelf, Action<ScreenBase>? action, Func<ScreenBase, bool>? layerMatch = null)
    {
        if (action == null) return;
        if (includeSelf) action(this);
        if (_layers == null) return;
        for (int i = 0; i < _layers.Count; i++)
        {
            ScreenBase layer = _layers[i];
            if (!Exists(layer)) continue;
            if (layerMatch == null || layerMatch(layer)) action(layer);
        }
    }

    /// <summary>
    /// Starts <paramref name="asyncAction"/> for the screens <see cref="ForEachLayer"/> would visit;
    /// <paramref name="onComplete"/> runs once each has called its done callback. Returns the counter while
    /// work is pending, else none.
    /// </summary>
    public JobCounter? ForEachLayerAsync(bool includeSelf, Action<ScreenBase, Action>? asyncAction, Action? onComplete = null, Func<ScreenBase, bool>? layerMatch = null)
    {
        if (asyncAction == null)
        {
            onComplete?.Invoke();
            return null;
        }
        return ForEachLayerAsync(new JobCounter(onComplete), includeSelf, asyncAction, layerMatch);
    }

    /// <summary>
    /// <see cref="ForEachLayerAsync(bool, Action{ScreenBase, Action}, Action, Func{ScreenBase, bool})"/> counting
    /// on a counter the caller keeps (idle, with its end callback set): a screen transition reuses its own.
    /// </summary>
    internal JobCounter? ForEachLayerAsync(JobCounter jobs, bool includeSelf, Action<ScreenBase, Action> asyncAction, Func<ScreenBase, bool>? layerMatch)
    {
        Action done = jobs._pEndJob;
        // Held open while the actions start, so one that completes at once does not end the batch early.
        jobs.BeginJob();
        if (includeSelf)
        {
            jobs.BeginJob();
            asyncAction(this, done);
        }
        if (_layers != null)
        {
            for (int i = 0; i < _layers.Count; i++)
            {
                ScreenBase layer = _layers[i];
                if (!Exists(layer) || (layerMatch != null && !layerMatch(layer))) continue;
                jobs.BeginJob();
                asyncAction(layer, done);
            }
        }
        jobs.EndJob();
        return jobs._pHasJobs ? jobs : null;
    }

    public ScreenBase? FindLayer(bool includeSelf, Func<ScreenBase, bool>? pred)
    {
        if (pred == null) return null;
        if (includeSelf && pred(this)) return this;
        if (_layers == null) return null;
        for (int i = 0; i < _layers.Count; i++)
        {
            ScreenBase layer = _layers[i];
            if (Exists(layer) && pred(layer)) return layer;
        }
        return null;
    }

    internal bool HasLayer(ScreenBase layer) => _layers != null && _layers.Contains(layer);

    // ---- back button and layout --------------------------------------------------------------

    /// <summary>The screen first, then its showing layers in order, until one handles it (layers' own layers are not asked).</summary>
    public void NotifyDeviceBackButtonPressed(ref bool isHandled)
    {
        if (isHandled) return;
        OnDeviceBackButtonPressed(ref isHandled);
        if (_layers == null) return;
        for (int i = 0; i < _layers.Count && !isHandled; i++)
        {
            ScreenBase layer = _layers[i];
            if (Exists(layer) && layer._isShowing) layer.OnDeviceBackButtonPressed(ref isHandled);
        }
    }

    public void NotifyLayoutChanged(bool hasContentChanged = false) => _onLayoutChanged?.Invoke(hasContentChanged);

    // ---- navigation --------------------------------------------------------------------------

    public void Navigate(ScreenBase? nextScreen, bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (_screenFlowForNavigateEndFlow == null)
        {
            EngineLog.Error(LOG_TAG + _pScreenName + ": Navigate: Null _screenFlowForNavigateEndFlow");
            return;
        }
        _screenFlowForNavigateEndFlow.ShowScreen(nextScreen, doClearHistory, doAddCurrentScreenToHistory, onComplete);
    }

    public void NavigateBack(Action? onComplete = null)
    {
        if (_screenFlowForNavigateEndFlow == null)
        {
            EngineLog.Error(LOG_TAG + _pScreenName + ": NavigateBack: Null _screenFlowForNavigateEndFlow");
            return;
        }
        _screenFlowForNavigateEndFlow.ShowPreviousScreen(onComplete);
    }

    /// <summary>Ends the flow the screen was last shown in (a popup closes itself this way).</summary>
    public void EndFlow(Action? onComplete = null)
    {
        if (_screenFlowForNavigateEndFlow == null)
        {
            EngineLog.Error(LOG_TAG + _pScreenName + ": EndFlow: Null _screenFlowForNavigateEndFlow");
            return;
        }
        _screenFlowForNavigateEndFlow.End(onComplete);
    }

    public void ShowPopupOverlay(ScreenBase? popupOverlay, Action? onShowComplete = null, Action? onPopupOverlayEnd = null)
    {
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        if (facade == null)
        {
            EngineLog.Error(LOG_TAG + _pScreenName + ": ShowPopupOverlay: No screen facade");
            return;
        }
        facade.ShowPopupOverlay(popupOverlay, onShowComplete, onPopupOverlayEnd);
    }

    // ---- safe area ---------------------------------------------------------------------------

    public static Rect GetSafeArea() => Tilezoo.Platform.Screen._pSafeArea;

    /// <summary>Sets the safe rect's anchors to the area, as fractions of the full screen.</summary>
    public void ApplySafeArea(Rect rect)
    {
        if (_screenSafeRect == null) return;
        Vector2 screen = Tilezoo.Platform.Screen._pSize;
        // No usable screen yet (a host that has not sized it): the anchors would not be numbers.
        if (!(screen.X > 0f && screen.Y > 0f)) return;
        _screenSafeRect._pAnchorMin = new Vector2(rect.X / screen.X, rect.Y / screen.Y);
        _screenSafeRect._pAnchorMax = new Vector2((rect.X + rect.Width) / screen.X, (rect.Y + rect.Height) / screen.Y);
    }

    private void RefreshSafeArea()
    {
        Rect area = GetSafeArea();
        if (area == _lastSafeArea) return;
        _lastSafeArea = area;
        ApplySafeArea(area);
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>
    /// A colour along a looped gradient: with n colours, progress in [k/n, (k+1)/n) blends colour k into
    /// colour k+1 (the last into the first). Progress of 1 or more gives white.
    /// </summary>
    public static Color getColourFromArray(IReadOnlyList<Color>? colours, float decimalProgress)
    {
        if (colours == null || colours.Count < 2)
        {
            EngineLog.Info(LOG_TAG + "ScreenBase: Must have at least 2 colours in order to use 'getColourFromArray'!");
            return Color.WHITE;
        }
        int n = colours.Count;
        float segment = 1f / n;
        for (int k = 0; k < n; k++)
        {
            if (decimalProgress < (k + 1) * segment)
            {
                float t = (decimalProgress % segment) / segment;
                return Color.Lerp(colours[k], colours[(k + 1) % n], t);
            }
        }
        return Color.WHITE;
    }

    /// <summary>"screenGame" reads "Screen Game": upper-case first, a space before every capital after it.</summary>
    public static string formatCamelCaseForDebug(string? camelCase)
    {
        if (string.IsNullOrEmpty(camelCase)) return "";
        var text = new StringBuilder(camelCase.Length + 8);
        text.Append(char.ToUpperInvariant(camelCase[0]));
        for (int i = 1; i < camelCase.Length; i++)
        {
            char c = camelCase[i];
            if (c == char.ToUpperInvariant(c)) text.Append(' ');
            text.Append(c);
        }
        return text.ToString();
    }

    public static string Localise(string key)
    {
        EngineLog.Error(LOG_TAG + "Localisation not supported!");
        return key;
    }

    private static void ResetStatics() => _onScreenDepthChanged = null;
}
