using System.Diagnostics;
using PondraEngine;
using Tilezoo.App.Sandbox;
using Tilezoo.Platform;
using Tilezoo.Platform.Desktop;

namespace Tilezoo.App;

/// <summary>Sets up the device services, opens the window (or a headless host), builds the chosen scene and runs it until it closes.</summary>
public static class Launcher
{
    public const int DEFAULT_HEADLESS_FRAMES = 600;

    /// <summary>The longest the zoo's start-up may extend the warm-up of a run without a frame limit.</summary>
    public const int MAX_ZOO_WARM_UP_FRAMES = 3600;

    private const string LOG_TAG = "[Launcher] ";

    /// <summary>Exit code when the zoo's table fails its checks at start.</summary>
    public const int EXIT_BROKEN_CONTENT = 3;

    public static int Run(AppOptions options)
    {
        // Before anything slow: a SIGTERM, Ctrl+C or closed terminal from the first moment on ends the run
        // the way closing the window does, so it saves.
        AppLifecycle.InstallSignalHandlers();
        if (!UseDataDir(options._dataDir)) return AppOptions.EXIT_BAD_ARGUMENTS;
        if (options._screenshotPath != null && !CanWriteScreenshot(options._screenshotPath)) return AppOptions.EXIT_BAD_ARGUMENTS;
        StartDeviceServices();
        if (options._newGame) StartNewGame();
        try
        {
            if (options._headless) return options._pIsZooBot ? AutoplayRun.RunHeadless(options) : RunHeadless(options);
            return RunWindow(options);
        }
        catch (ZooTableException e)
        {
            // The zoo's own content is broken: say which entry, once, rather than crash later in play.
            Log.Error(LOG_TAG + "The zoo cannot start: " + e.Message);
            return EXIT_BROKEN_CONTENT;
        }
        finally
        {
            // Closing the game keeps what was written to the preferences.
            DevicePreferences._pInstance.Save();
        }
    }

    /// <summary>Points the data folder at <paramref name="dir"/> after checking a file can be written there; false, with a log line saying why, when not.</summary>
    public static bool UseDataDir(string? dir)
    {
        if (dir == null) return true;
        try
        {
            string full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, ".tilezoo-write-test-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            DataPaths.SetRoot(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(LOG_TAG + "--data-dir '" + dir + "' cannot be used for save data: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Whether the screenshot can be written where asked, checked before the run rather than found out at its
    /// end; false, with a log line saying why, when not. A file already there is left as it is.
    /// </summary>
    public static bool CanWriteScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(LOG_TAG + "--screenshot '" + path + "' cannot be written: " + e.Message);
            return false;
        }
    }

    /// <summary>--new-game: the saved zoo goes before the zoo is built; the settings stay.</summary>
    public static void StartNewGame()
    {
        Log.Warning(LOG_TAG + "--new-game: the saved zoo in " + DataPaths._pRoot + " is cleared");
        ZooNewGame.ClearSave();
    }

    /// <summary>What every run needs before its scene: the player's preferences, opened on the data folder.</summary>
    public static void StartDeviceServices() => _ = DevicePreferences._pInstance;

    private static int RunWindow(AppOptions options)
    {
        var hostOptions = new DesktopHostOptions
        {
            _maxFrames = options._frames,
            _screenshotPath = options._screenshotPath,
            _targetFps = options._fps,
            _antialias = options._antialias,
            // A self-playing sandbox uses every path once in its first round; count from after it.
            _warmUpFrames = options._autoplay && options._sandbox ? (int)(SandboxAutopilot.PERIOD * 60f) + DesktopHost.WARM_UP_FRAMES : DesktopHost.WARM_UP_FRAMES,
        };
        using var host = new DesktopHost(hostOptions);
        if (!host.Open()) return DesktopHost.EXIT_FAILED;
        Engine engine = host._pEngine!;
        Rng.Seed(options._seed);
        SandboxWorld? sandbox = Build(engine, options);
        ZooBotRun? bot = options._pIsZooBot ? AutoplayRun.Attach(host, options) : null;
        if (options._autoplay && sandbox != null)
        {
            var pilot = new SandboxAutopilot(sandbox);
            host._pOnInputRead += () => pilot.Apply(Time._pUnscaledDeltaTime > 0f ? Time._pUnscaledDeltaTime : 1f / 60f);
        }
        if (!options._sandbox) ExtendWarmUpUntilZooStartedUp(host, hostOptions, options);
        WindowWarmUp.Extend(host, hostOptions, options);
        // The physics library's share of the steady allocations, watched from the same warm-up on.
        PhysicsWorld physics = PhysicsWorld.Of(engine);
        long libraryAtWarmUp = 0, libraryNow = 0;
        host._pOnInputRead += () =>
        {
            if (host._pFramesRun == hostOptions._warmUpFrames) libraryAtWarmUp = physics._pLibraryBytesAllocated;
            libraryNow = physics._pLibraryBytesAllocated;
        };
        if (options._bare)
        {
            var bare = new BareRaylibBaseline();
            bare.Replace(host._pRenderer!, engine);
            host.OwnUntilClose(bare);
        }
        int exit = host.Run();
        if (bot != null)
        {
            int botExit = AutoplayRun.Finish(bot);
            bot.Dispose();
            if (exit == DesktopHost.EXIT_OK) exit = botExit;
        }
        double library = (libraryNow - libraryAtWarmUp) / (double)Math.Max(1, host._pFramesRun - hostOptions._warmUpFrames);
        if (options._stats) PrintStats(host._pFrameTimesMs, host._pSteadyBytesPerFrame, options._bare ? "bare" : "scene", library);
        return exit;
    }

    /// <summary>
    /// The zoo's start-up (the HUD after its delay, then the effects layer filling its pools a real tenth of a
    /// second apart) outlasts the warm-up frames of an unthrottled run: the warm-up lasts until it is done, so
    /// the steady figures are of play, not of filling pools (the host reads its options' warm-up every frame).
    /// Never past half the run, should it not finish.
    /// </summary>
    private static void ExtendWarmUpUntilZooStartedUp(DesktopHost host, DesktopHostOptions hostOptions, AppOptions options)
    {
        int cap = options._frames > 0 ? Math.Max(DesktopHost.WARM_UP_FRAMES, options._frames / 2) : MAX_ZOO_WARM_UP_FRAMES;
        host._pOnInputRead += () =>
        {
            if (host._pFramesRun < hostOptions._warmUpFrames - 1 || host._pFramesRun >= cap || IsZooStartedUp()) return;
            hostOptions._warmUpFrames = host._pFramesRun + 1;
        };
    }

    private static bool IsZooStartedUp()
    {
        if (GameManager._instance is not { _pIsFinished: true }) return false;
        ScreenLayerEffects? effects = ScreenLayerEffects._pInstance;
        return effects == null || (Ready(effects._orbPrefabPool) && Ready(effects._coinPrefabPool) && Ready(effects._inventoryPrefabPool));

        static bool Ready(PrefabPool? pool) => pool == null || pool._pIsInitialised;
    }

    /// <summary>The same scene on a fixed 60 Hz clock without a window: for measuring what a frame allocates.</summary>
    private static int RunHeadless(AppOptions options)
    {
        int frames = options._frames > 0 ? options._frames : DEFAULT_HEADLESS_FRAMES;
        using var host = new HeadlessHost(seed: options._seed);
        SandboxWorld? sandbox = Build(host._pEngine, options);
        SandboxAutopilot? pilot = options._autoplay && sandbox != null ? new SandboxAutopilot(sandbox) : null;
        var ms = new double[frames];
        int warmUp = Math.Min((int)(SandboxAutopilot.PERIOD * 60f) + DesktopHost.WARM_UP_FRAMES, frames / 2);
        long allocatedAtWarmUp = 0, libraryAtWarmUp = 0;
        PhysicsWorld physics = PhysicsWorld.Of(host._pEngine);
        for (int i = 0; i < frames && !AppLifecycle._pIsQuitRequested; i++)
        {
            if (i == warmUp)
            {
                allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                libraryAtWarmUp = physics._pLibraryBytesAllocated;
            }
            long start = Stopwatch.GetTimestamp();
            pilot?.Apply(host._pFrameTime);
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        int measured = Math.Max(1, frames - warmUp);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp) / (double)measured;
        // The physics library makes a record for each new pair of touching bodies; the rest is ours.
        double library = (physics._pLibraryBytesAllocated - libraryAtWarmUp) / (double)measured;
        Log.Info(LOG_TAG + "Ran " + frames + " frames headless");
        if (options._stats) PrintStats(ms, perFrame, "headless", library);
        return 0;
    }

    private static SandboxWorld? Build(Engine engine, AppOptions options)
    {
        SandboxWorld? sandbox = null;
        if (options._sandbox)
        {
            engine.LoadScene("Sandbox", () => sandbox = SandboxScene.Build());
            Log.Info(LOG_TAG + "Scene '" + engine._pActiveScene._pName + "' ready");
        }
        else
        {
            StartZoo(engine, options);
        }
        return sandbox;
    }

    /// <summary>
    /// The zoo through its start-up scene, which loads the level "Zoo" (full on a new game with --full-zoo, seen
    /// whole with --view whole). The table is checked before anything is built, so broken content stops the start.
    /// </summary>
    private static void StartZoo(Engine engine, AppOptions options)
    {
        ZooLayout layout = ZooTable.Create();
        if (options._fullZoo) layout = ZooFullState.WithCrowd(layout);
        ZooTableValidator.Validate(layout);
        // The level comes a few frames after the start-up scene; "ready" is said when it is there.
        ZooBootstrap._OnLevelBuilt += static _ => Log.Info(LOG_TAG + "Scene '" + ZooBootstrap.LEVEL_NAME + "' ready");
        if (options._view == AppOptions.EView.WHOLE) ZooBootstrap._OnLevelBuilt += static w => ZooOverview.Add(w);
        ZooBootstrap.StartGame(engine, () =>
        {
            if (options._fullZoo) ZooFullState.SeedIfNewGame(layout);
            return layout;
        });
    }

    /// <summary>
    /// The zoo built at once, without the start-up scene (the headless bot run steps a host of its own): full on a
    /// new game with --full-zoo, seen whole with --view whole.
    /// </summary>
    internal static void BuildZoo(AppOptions options)
    {
        ZooLayout layout = ZooTable.Create();
        if (options._fullZoo)
        {
            layout = ZooFullState.WithCrowd(layout);
            ZooFullState.SeedIfNewGame(layout);
        }
        ZooWorld world = ZooBootstrap.BuildZoo(layout);
        if (options._view == AppOptions.EView.WHOLE) ZooOverview.Add(world);
    }

    // The first frames upload meshes and warm up the JIT: the summary leaves them out.
    private static void PrintStats(ReadOnlySpan<double> all, double bytesPerFrame, string what, double libraryBytesPerFrame = double.NaN)
    {
        Console.WriteLine(FrameStats.Format(all, DesktopHost.WARM_UP_FRAMES, bytesPerFrame, what, libraryBytesPerFrame));
    }
}
