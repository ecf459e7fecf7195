using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Runs the engine in a native window: a real clock, the mouse as the finger, keys and a gamepad,
/// the scene renderer, and the window's life as the app's lifecycle (focus lost and gained,
/// minimised is pause, closing is quit; so are SIGTERM and Ctrl+C, which end the loop cleanly).
/// Escape does not close the window: it is the back button.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;

    private const string LOG_TAG = "[DesktopHost] ";

    private readonly DesktopHostOptions _options;
    private readonly List<IDisposable> _gpuResources = new();
    private double[] _frameMs = Array.Empty<double>();
    private bool _open;
    private bool _quitRequested;
    private Action? _onInputRead;
    private ManualClock? _fixedClock;
    private double _fixedStep;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
    }

    public Engine? _pEngine { get; private set; }

    public SceneRenderer? _pRenderer { get; private set; }

    public int _pFramesRun { get; private set; }

    /// <summary>
    /// Managed bytes the main thread allocated per frame after the warm-up frames (mesh uploads, JIT; <see cref="DesktopHostOptions._warmUpFrames"/>),
    /// leaving out the frames set apart (<see cref="SetFrameApart"/>); -1 before then.
    /// </summary>
    public double _pSteadyBytesPerFrame { get; private set; } = -1;

    /// <summary>Frames after the warm-up that count in <see cref="_pSteadyBytesPerFrame"/>.</summary>
    public int _pSteadyFrames { get; private set; }

    /// <summary>Frames after the warm-up set apart with <see cref="SetFrameApart"/>, and what they allocated.</summary>
    public int _pApartFrames { get; private set; }

    public long _pApartBytes { get; private set; }

    /// <summary>Whether the frame that ended last was set apart.</summary>
    public bool _pLastFrameApart { get; private set; }

    private bool _frameApart;

    public const int WARM_UP_FRAMES = 30;

    private const int OPEN_RETRIES = 3;

    /// <summary>Raised each frame after the devices were read into <see cref="RawInput"/>, before the engine runs (scripted input goes here).</summary>
    public event Action _pOnInputRead
    {
        add => _onInputRead += value;
        remove => _onInputRead -= value;
    }

    /// <summary>Wall time of each frame run so far (engine, drawing and buffer swap), in milliseconds; the first frames when more ran than fit.</summary>
    public ReadOnlySpan<double> _pFrameTimesMs => _frameMs.AsSpan(0, Math.Min(_pFramesRun, _frameMs.Length));

    /// <summary>Opens the window and starts an engine; false, with a log line saying why, when there is no window to be had.</summary>
    public bool Open()
    {
        if (_open) return true;
        if (!DisplayProbe.CanOpenWindow(out string reason))
        {
            Log.Error(LOG_TAG + reason);
            return false;
        }
        int width = _options._width > 0 ? _options._width : DesktopHostOptions.DEFAULT_WIDTH;
        int height = _options._height > 0 ? _options._height : DesktopHostOptions.DEFAULT_HEIGHT;
        // The text font's glyphs rasterise on other cores while the display makes the window and its GL context.
        UiFont.Prepare();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(_options._antialias ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, _options._title);
        // A display that has only just come up (a fresh virtual one, say) can refuse the first
        // connection after answering the probe: give it a moment and try again before giving up.
        for (int attempt = 1; attempt <= OPEN_RETRIES && !Raylib.IsWindowReady(); attempt++)
        {
            Log.Warning(LOG_TAG + "The display refused the window; trying again (" + attempt + " of " + OPEN_RETRIES + ")");
            Thread.Sleep(300 * attempt);
            Raylib.InitWindow(width, height, _options._title);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error(LOG_TAG + "Could not open a " + width + "x" + height + " window with OpenGL 3.3 on this display");
            return false;
        }
        _open = true;
        FitToMonitor(width, height);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(_options._targetFps, 0));
        _frameMs = new double[_options._maxFrames > 0 ? _options._maxFrames : 36_000];
        _fixedStep = FixedStep(_options);
        _fixedClock = _fixedStep > 0 ? new ManualClock() : null;
        _pEngine = new Engine(_fixedClock ?? (IClock)new StopwatchClock());
        _pRenderer = new SceneRenderer();
        _pRenderer.Attach(_pEngine);
        if (_options._audio) StartAudio(_pEngine);
        Camera._pScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Log.Info(LOG_TAG + "Window open, " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight());
        return true;
    }

    private static double FixedStep(DesktopHostOptions options)
    {
        double step = options._fixedFrameSeconds;
        if (step <= 0 && double.TryParse(Environment.GetEnvironmentVariable(DesktopHostOptions.FIXED_STEP_VARIABLE),
                System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double fromEnv))
        {
            step = fromEnv;
        }
        if (!double.IsFinite(step) || step <= 0) return 0;
        if (step > 1)
        {
            Log.Warning(LOG_TAG + "A fixed frame step of " + step + " s is more than a second; using 1 s");
            step = 1;
        }
        Log.Info(LOG_TAG + "Fixed frame step " + step + " s");
        return step;
    }

    private static void StartAudio(Engine engine)
    {
        // The output says once when there is no device; raylib's and ALSA's own lines would repeat it.
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            DesktopAudio.Start(engine);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Keeps something that holds GL resources until the window closes, and frees it just before.</summary>
    public void OwnUntilClose(IDisposable resource) => _gpuResources.Add(resource);

    /// <summary>Asks the loop to end after the current frame (as closing the window does).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs frames until the window closes, a quit is asked for or the frame limit is reached; then closes everything. Returns the exit code.</summary>
    public int Run()
    {
        if (!_open || _pEngine == null)
        {
            Log.Error(LOG_TAG + "Run() before a successful Open()");
            return EXIT_FAILED;
        }
        int exit = EXIT_OK;
        bool shotTaken = false;
        // SIGTERM and Ctrl+C then end the loop as a closed window does, so the game saves.
        AppLifecycle.InstallSignalHandlers();
        try
        {
            long last = Stopwatch.GetTimestamp();
            long allocatedBefore = 0, steadyBytes = 0;
            while (!_quitRequested && !AppLifecycle._pIsQuitRequested)
            {
                if (Raylib.WindowShouldClose()) break;
                AppLifecycle.RaiseFocus(Raylib.IsWindowFocused());
                bool minimised = Raylib.IsWindowMinimized();
                AppLifecycle.RaisePause(minimised);
                if (minimised)
                {
                    // Nothing to show: keep the events flowing without running the game.
                    Raylib.WaitTime(0.05);
                    Raylib.PollInputEvents();
                    last = Stopwatch.GetTimestamp();
                    continue;
                }
                bool lastFrame = _options._maxFrames > 0 && _pFramesRun + 1 >= _options._maxFrames;
                RunFrame(lastFrame && _options._screenshotPath != null, ref shotTaken, ref exit);
                long now = Stopwatch.GetTimestamp();
                if (_pFramesRun < _frameMs.Length) _frameMs[_pFramesRun] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
                _pFramesRun++;
                CountAllocations(ref allocatedBefore, ref steadyBytes);
                if (lastFrame) break;
            }
            // Closed early: the last frame still goes to the file that was asked for.
            if (_options._screenshotPath != null && !shotTaken) RunFrame(true, ref shotTaken, ref exit);
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "The frame loop failed: " + e);
            exit = EXIT_FAILED;
        }
        Close();
        return exit;
    }

    /// <summary>
    /// Counts the frame now running apart from the steady figures: one that does known rare work (an
    /// autosave writing the zoo, say), reported on its own.
    /// </summary>
    public void SetFrameApart() => _frameApart = true;

    // Each frame's bytes after the warm-up, from the end of the frame before to the end of this one.
    private void CountAllocations(ref long allocatedBefore, ref long steadyBytes)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        int warmUp = Math.Max(1, _options._warmUpFrames);
        bool apart = _frameApart;
        _frameApart = false;
        _pLastFrameApart = apart;
        if (_pFramesRun > warmUp)
        {
            long bytes = now - allocatedBefore;
            if (apart)
            {
                _pApartFrames++;
                _pApartBytes += bytes;
            }
            else
            {
                _pSteadyFrames++;
                steadyBytes += bytes;
                _pSteadyBytesPerFrame = steadyBytes / (double)_pSteadyFrames;
            }
        }
        allocatedBefore = now;
    }

    private void RunFrame(bool capture, ref bool shotTaken, ref int exit)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Camera._pScreenSize = screen;
        DesktopInput.Read(screen);
        _onInputRead?.Invoke();
        Raylib.BeginDrawing();
        _fixedClock?.Advance(_fixedStep);
        _pEngine!.Frame();
        if (capture)
        {
            shotTaken = true;
            if (!WriteScreenshot(_options._screenshotPath!)) exit = EXIT_FAILED;
        }
        Raylib.EndDrawing();
        RawInput.EndFrame();
    }

    private static bool WriteScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info(LOG_TAG + "Screenshot written to " + full);
            else Log.Error(LOG_TAG + "Could not write the screenshot to " + full);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(LOG_TAG + "Could not write the screenshot to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A 1280-pixel-tall window does not fit every screen: shrink it, keeping its shape.</summary>
    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mh <= 0 || height <= mh * 0.92f) return;
        float scale = mh * 0.88f / height;
        Raylib.SetWindowSize(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    private void Close()
    {
        if (!_open) return;
        _open = false;
        AppLifecycle.RaiseQuit();
        try
        {
            Engine.Shutdown();
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Shutting the engine down failed: " + e);
        }
        for (int i = _gpuResources.Count - 1; i >= 0; i--) _gpuResources[i].Dispose();
        _gpuResources.Clear();
        _pRenderer?.Dispose();
        _pRenderer = null;
        _pEngine = null;
        Raylib.CloseWindow();
        Log.Info(LOG_TAG + "Window closed after " + _pFramesRun + " frames");
    }

    public void Dispose() => Close();
}
