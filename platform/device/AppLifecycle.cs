using System.Runtime.InteropServices;

namespace Tilezoo.Platform;

/// <summary>
/// What the operating system tells the application about its life: pause and resume (minimised,
/// restored), focus lost and gained, and quitting (window closed, SIGTERM). Hosts raise these;
/// the framework's app-open and app-close events listen. Raised on the main thread.
/// </summary>
public static class AppLifecycle
{
    private static Action<bool>? _onPause;
    private static Action<bool>? _onFocus;
    private static Action? _onQuit;
    private static PosixSignalRegistration? _sigterm;
    private static PosixSignalRegistration? _sigint;
    private static PosixSignalRegistration? _sighup;
    private static volatile bool _quitRequested;

    static AppLifecycle()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>True while the application is paused (minimised).</summary>
    public static bool _pIsPaused { get; private set; }

    public static bool _pHasFocus { get; private set; } = true;

    public static bool _pIsQuitting { get; private set; }

    /// <summary>
    /// Something outside asked the application to end (SIGTERM, Ctrl+C, <see cref="RequestQuit"/>).
    /// The host polls this, leaves its loop and closes as it would for a closed window.
    /// </summary>
    public static bool _pIsQuitRequested => _quitRequested;

    /// <summary>Raised with true when the application is paused, false when it resumes.</summary>
    public static event Action<bool> _pOnPause
    {
        add => EventSlot.Add(ref _onPause, value);
        remove => EventSlot.Remove(ref _onPause, value);
    }

    /// <summary>Raised with true when the application gains focus, false when it loses it.</summary>
    public static event Action<bool> _pOnFocus
    {
        add => EventSlot.Add(ref _onFocus, value);
        remove => EventSlot.Remove(ref _onFocus, value);
    }

    /// <summary>Raised once, when the application is about to quit.</summary>
    public static event Action _pOnQuit
    {
        add => EventSlot.Add(ref _onQuit, value);
        remove => EventSlot.Remove(ref _onQuit, value);
    }

    public static void RaisePause(bool paused)
    {
        if (_pIsPaused == paused) return;
        _pIsPaused = paused;
        _onPause?.Invoke(paused);
    }

    public static void RaiseFocus(bool focused)
    {
        if (_pHasFocus == focused) return;
        _pHasFocus = focused;
        _onFocus?.Invoke(focused);
    }

    public static void RaiseQuit()
    {
        if (_pIsQuitting) return;
        _pIsQuitting = true;
        _onQuit?.Invoke();
    }

    /// <summary>
    /// Hosts call this once at start, before anything slow: SIGTERM, SIGINT and SIGHUP (the terminal that
    /// runs the game was closed) then ask for a clean quit instead of killing the process, so the game
    /// saves. A second signal while quitting ends the process as usual, in case the clean path hangs.
    /// </summary>
    public static void InstallSignalHandlers()
    {
        if (_sigterm != null) return;
        try
        {
            _sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            _sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            _sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            Log.Warning("[AppLifecycle] Termination signals cannot be caught here: " + e.Message);
        }
    }

    /// <summary>Asks for a clean quit from any thread: the host's loop ends and quit is raised on the main thread.</summary>
    public static void RequestQuit()
    {
        _quitRequested = true;
        Engine._pCurrent?.Post(RaiseQuit);
    }

    private static void OnSignal(PosixSignalContext context)
    {
        if (_quitRequested) return;
        context.Cancel = true;
        Log.Info("[AppLifecycle] " + context.Signal + " received; quitting");
        RequestQuit();
    }

    private static void ResetStatics()
    {
        _sigterm?.Dispose();
        _sigint?.Dispose();
        _sighup?.Dispose();
        _sigterm = null;
        _sigint = null;
        _sighup = null;
        _quitRequested = false;
        _onPause = null;
        _onFocus = null;
        _onQuit = null;
        _pIsPaused = false;
        _pHasFocus = true;
        _pIsQuitting = false;
    }
}
