/*
 * Shared support for the screen tests: a tweener ended by hand, screens that record their hooks,
 * and a base fixture with a facade and a main canvas. The fixture builds each screen inactive
 * under the canvas, gives it the fixture's log and registers it with the facade. A test then
 * drives the facade, ends tweens itself, steps frames and compares the log text with the order of
 * hooks it expects.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Screens;

/// <summary>A tweener the test finishes by hand: it tweens from its begin call until <see cref="Finish"/>.</summary>
public sealed class ManualTweener : Component, IScreenTweener
{
    public bool _autoIn = true;
    public bool _autoOut = true;
    public bool _blocking = true;

    public bool _tweeningIn;
    public bool _tweeningOut;
    /// <summary>
    /// Counts only the calls to ForceEndTween, so a test can tell a tween that was cut short from
    /// one it finished itself.
    /// </summary>
    public int _forceEnds;

    public bool _pIsAutoTweenIn => _autoIn;

    public bool _pIsAutoTweenOut => _autoOut;

    public bool _pIsAutoTweenOutBlocking => _blocking;

    public bool _pIsTweeningIn => _tweeningIn;

    public bool _pIsTweeningOut => _tweeningOut;

    public void BeginAutoTweenIn() => _tweeningIn = true;

    public void BeginAutoTweenOut() => _tweeningOut = true;

    public void ForceEndTween()
    {
        _forceEnds++;
        _tweeningIn = _tweeningOut = false;
    }

    public void Finish() => _tweeningIn = _tweeningOut = false;
}

/// <summary>
/// TestScreen is a different closed type for each screen class, so a mixed list of screens can
/// reach the counter only through this non-generic interface.
/// </summary>
public interface IRecordingScreen
{
    int _pNewScreensRegistered { get; }
}

/// <summary>A screen that writes its hooks to a shared log and may handle the back button.</summary>
public abstract class TestScreen<T> : ScreenBase<T>, IRecordingScreen where T : TestScreen<T>
{
    /// <summary>
    /// Null on a screen that was not made by the fixture's Build, such as a loader template; its
    /// hooks then write nothing.
    /// </summary>
    public List<string>? _log;
    public bool _handlesBack;
    public bool _endsFlowOnBack;
    public int _newScreensRegistered;

    public int _pNewScreensRegistered => _newScreensRegistered;

    public override void OnNewScreensRegistered()
    {
        base.OnNewScreensRegistered();
        _newScreensRegistered++;
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        _log?.Add("show " + _pScreenName);
    }

    protected override void OnScreenShowComplete()
    {
        base.OnScreenShowComplete();
        _log?.Add("shown " + _pScreenName);
    }

    protected override void OnExitScreen()
    {
        base.OnExitScreen();
        _log?.Add("exit " + _pScreenName);
    }

    protected override void OnScreenExitComplete()
    {
        base.OnScreenExitComplete();
        _log?.Add("exited " + _pScreenName);
    }

    /// <summary>
    /// The handled flag is only ever raised here, not lowered, so a value set by the base call
    /// survives. A screen that ends its flow on back also counts as having handled it.
    /// </summary>
    protected override void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        base.OnDeviceBackButtonPressed(ref isHandled);
        _log?.Add("back " + _pScreenName);
        if (_endsFlowOnBack) EndFlow();
        if (_handlesBack || _endsFlowOnBack) isHandled = true;
    }
}

/// <summary>
/// The screen classes differ only in type. The facade and the static instance keep one screen per
/// class, so a test with several screens needs a class for each.
/// </summary>
public sealed class ScreenA : TestScreen<ScreenA> { }

public sealed class ScreenB : TestScreen<ScreenB> { }

public sealed class ScreenC : TestScreen<ScreenC> { }

public sealed class ScreenD : TestScreen<ScreenD> { }

public sealed class Layer1 : TestScreen<Layer1> { }

public sealed class Layer2 : TestScreen<Layer2> { }

public sealed class Layer3 : TestScreen<Layer3> { }

public sealed class Popup1 : TestScreen<Popup1> { }

public sealed class Popup2 : TestScreen<Popup2> { }

public sealed class Popup3 : TestScreen<Popup3> { }

public sealed class Popup4 : TestScreen<Popup4> { }

/// <summary>Runs an action from inside a frame's per-frame hooks, once.</summary>
public sealed class FrameAction : Component
{
    public Action? _action;

    protected override void OnUpdate()
    {
        Action? action = _action;
        // Cleared before the call, so the action cannot run again in a later frame, even if it
        // throws.
        _action = null;
        action?.Invoke();
    }
}

/// <summary>
/// A screen facade on its own object and a main canvas beside it; screens are built inactive under the
/// canvas and registered, as the loader would leave them.
/// </summary>
public abstract class ScreenTest : EngineTest
{
    /// <summary>
    /// One list for all screens of a test, so the order of entries is the order of hooks across
    /// screens.
    /// </summary>
    protected readonly List<string> _log = new();

    /// <summary>
    /// The flow count includes the main flow: the default of 4 leaves room for three popups beside
    /// it.
    /// </summary>
    protected ScreenTest(bool blockInputDuringTransitions = false, int flowCount = 4)
    {
        MainCanvas = new SceneObject("MainCanvas").AddComponent<Canvas>();
        Facade = new SceneObject("ScreenFacade").AddComponent<ScreenFacade>(f =>
        {
            f._uiMainCanvas = MainCanvas;
            f._blockInputDuringTransitions = blockInputDuringTransitions;
            f._screenFlowCountMax = flowCount;
        });
    }

    protected Canvas MainCanvas { get; }

    protected ScreenFacade Facade { get; }

    protected ScreenFlow Main => Facade._pMainScreenFlow!;

    /// <summary>A registered, hidden screen with a canvas; each tweener given is put on the screen's object.</summary>
    protected T Screen<T>(string name, int depth = 0, bool isLayer = false, params ManualTweener[] tweeners) where T : TestScreen<T>, new()
    {
        // The tweeners passed in are only carriers of settings and sit on no object. Build adds as
        // many real ones, and the settings are copied over by position, so TweenerOf uses the same
        // index.
        T screen = Build<T>(name, depth, isLayer, tweeners.Length);
        var made = screen._pSceneObject.GetComponents<ManualTweener>();
        for (int i = 0; i < tweeners.Length; i++) Copy(tweeners[i], made[i]);
        Facade.RegisterScreen(screen);
        return screen;
    }

    /// <summary>A tweener setting for <see cref="Screen{T}"/>.</summary>
    protected static ManualTweener Tw(bool autoIn = true, bool autoOut = true, bool blocking = true) => new() { _autoIn = autoIn, _autoOut = autoOut, _blocking = blocking };

    protected static ManualTweener TweenerOf(ScreenBase screen, int index = 0) => screen._pSceneObject.GetComponents<ManualTweener>()[index];

    /// <summary>
    /// Does not register the screen, so a caller can still set fields on it before it calls
    /// RegisterScreen itself. The object is inactive before any component is added, which keeps the
    /// new screen hidden.
    /// </summary>
    protected T Build<T>(string name, int depth, bool isLayer, int tweenerCount = 0) where T : TestScreen<T>, new()
    {
        var obj = new SceneObject(name, MainCanvas._pTransform);
        obj.SetActive(false);
        obj.AddComponent<Canvas>();
        for (int i = 0; i < tweenerCount; i++) obj.AddComponent<ManualTweener>();
        return obj.AddComponent<T>(s =>
        {
            s._uiScreenDepth = depth;
            s._isLayer = isLayer;
            s._log = _log;
        });
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame's per-frame hooks.</summary>
    protected void InFrame(Action action)
    {
        // The action runs from OnUpdate within the stepped frame, not between two frames as a
        // direct call from the test would.
        new SceneObject("FrameAction").AddComponent<FrameAction>(f => f._action = action);
        Host.Step();
    }

    protected static string[] Names(IEnumerable<ScreenBase?> screens) => screens.Select(s => s?._pScreenName ?? "null").ToArray();

    /// <summary>
    /// Empties the log as it reads it, so each check sees only the hooks since the last one. No
    /// hooks give an empty text.
    /// </summary>
    protected string TakeLog()
    {
        string text = string.Join(", ", _log);
        _log.Clear();
        return text;
    }

    /// <summary>
    /// Copies the three settings and no tween state. A new setting on the tweener has to be added
    /// here, or Screen would lose it.
    /// </summary>
    private static void Copy(ManualTweener from, ManualTweener to)
    {
        to._autoIn = from._autoIn;
        to._autoOut = from._autoOut;
        to._blocking = from._blocking;
    }
}
