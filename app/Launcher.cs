using System.Diagnostics;
using PondraEngine;
using PondraEngine.SaveData;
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

    // The frame (from 0; the engine counts from 1) in which the level was first built, for the early-frames line; -1 before.
    private static int _levelBuiltAtFrame = -1;

    /// <summary>The log line said once the first frame showing the zoo has been presented (start-up is timed by it from outside).</summary>
    public const string FIRST_FRAME_LINE = LOG_TAG + "first frame";

    /// <summary>Frames from the start that --stats sums up on a line of their own: the first seconds, when the JIT and first uses cost.</summary>
    public const int EARLY_FRAMES = 300;

    /// <summary>Start of that line.</summary>
    public const string EARLY_LINE_START = "early ";

    /// <summary>Exit code when the zoo's table fails its checks at start.</summary>
    public const int EXIT_BROKEN_CONTENT = 3;

    public static int Run(AppOptions options)
    {
        // Before anything slow: a SIGTERM, Ctrl+C or closed terminal from the first moment on ends the run
        // the way closing the window does, so it saves.
        AppLifecycle.InstallSignalHandlers();
        // The sounds render on other cores while the window, the save store and the scene come up.
        ZooSoundBank.StartRendering();
        if (!UseDataDir(options._dataDir)) return AppOptions.EXIT_BAD_ARGUMENTS;
        if (options._screenshotPath != null && !CanWriteScreenshot(options._screenshotPath)) return AppOptions.EXIT_BAD_ARGUMENTS;
        // The save store opens and the zoo's table is built and checked on another core while the window opens.
        Task<ZooLayout?> prepared = Task.Run(() => Prepare(options));
        try
        {
            if (options._newGame)
            {
                // The save goes on the opened store before the window opens, as it always has.
                prepared.GetAwaiter().GetResult();
                StartNewGame();
            }
            if (options._headless)
            {
                ZooLayout? layout = prepared.GetAwaiter().GetResult();
                return options._pIsZooBot ? AutoplayRun.RunHeadless(options) : RunHeadless(options, layout);
            }
            return RunWindow(options, prepared);
        }
        catch (ZooTableException e)
        {
            // The zoo's own content is broken: say which entry, once, rather than crash later in play.
            Log.Error(LOG_TAG + "The zoo cannot start: " + e.Message);
            return EXIT_BROKEN_CONTENT;
        }
        finally
        {
            // A window that failed to open leaves the preparation to finish before the store is saved (its
            // failure, if any, was reported where it was waited for).
            try
            {
                prepared.Wait();
            }
            catch (AggregateException)
            {
            }
            // Closing the game keeps what was written to the preferences.
            DevicePreferences._pInstance.Save();
        }
    }

    /// <summary>Off the main thread: the player's preferences opened, and the zoo's table (none for the sandbox) built and checked.</summary>
    private static ZooLayout? Prepare(AppOptions options)
    {
        StartDeviceServices();
        // The headless bot builds its zoo itself.
        if (options._sandbox || (options._headless && options._pIsZooBot)) return null;
        ZooLayout layout = ZooTable.Create();
        if (options._fullZoo) layout = ZooFullState.WithCrowd(layout);
        ZooTableValidator.Validate(layout);
        return layout;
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

    private static int RunWindow(AppOptions options, Task<ZooLayout?> prepared)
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
        // Its exception, if any, as it was thrown.
        ZooLayout? layout = prepared.GetAwaiter().GetResult();
        Engine engine = host._pEngine!;
        Rng.Seed(options._seed);
        SandboxWorld? sandbox = Build(engine, options, layout);
        ZooBotRun? bot = options._pIsZooBot ? AutoplayRun.Attach(host, options) : null;
        if (options._autoplay && sandbox != null)
        {
            var pilot = new SandboxAutopilot(sandbox);
            host._pOnInputRead += () => pilot.Apply(Time._pUnscaledDeltaTime > 0f ? Time._pUnscaledDeltaTime : 1f / 60f);
        }
        if (!options._sandbox)
        {
            ExtendWarmUpUntilZooStartedUp(host, hostOptions, options);
            ReportFirstZooFrame(host, options._fps);
        }
        WindowWarmUp.Extend(host, hostOptions, options);
        // An autosave writes the whole zoo through SQLite: its frames are counted apart, as headless.
        Action saving = host.SetFrameApart;
        SaveDataFacade._pOnSave += saving;
        // The physics library's share of the steady allocations, frame by frame over the same frames.
        PhysicsWorld physics = PhysicsWorld.Of(engine);
        long libraryLast = 0, librarySteady = 0;
        host._pOnInputRead += () =>
        {
            long now = physics._pLibraryBytesAllocated;
            if (host._pFramesRun > hostOptions._warmUpFrames && !host._pLastFrameApart) librarySteady += now - libraryLast;
            libraryLast = now;
        };
        if (options._bare)
        {
            var bare = new BareRaylibBaseline();
            bare.Replace(host._pRenderer!, engine);
            host.OwnUntilClose(bare);
        }
        int exit = host.Run();
        SaveDataFacade._pOnSave -= saving;
        if (bot != null)
        {
            int botExit = AutoplayRun.Finish(bot);
            bot.Dispose();
            if (exit == DesktopHost.EXIT_OK) exit = botExit;
        }
        double library = librarySteady / (double)Math.Max(1, host._pSteadyFrames);
        if (options._stats)
        {
            PrintStats(host._pFrameTimesMs, host._pSteadyBytesPerFrame, options._bare ? "bare" : "scene", library, host._pApartFrames, host._pApartBytes);
            PrintEarlyFrames(host._pFrameTimesMs, options._bare ? "bare" : "scene");
        }
        return exit;
    }

    /// <summary>
    /// Says <see cref="FIRST_FRAME_LINE"/> once, at the start of the frame after the first one that showed the
    /// zoo (built, and the loading screen gone): that frame has been presented by then, and nothing between
    /// its buffer swap and this line costs more than reading the input. Until then the frames are not held to
    /// <paramref name="fps"/>: the start-up jobs advance one step a frame, and a loading screen has nothing to
    /// pace.
    /// </summary>
    private static void ReportFirstZooFrame(DesktopHost host, int fps)
    {
        bool said = false;
        if (fps > 0) Raylib_cs.Raylib.SetTargetFPS(0);
        host._pOnInputRead += () =>
        {
            if (said || ZooBootstrap._pLevelWorld == null || host._pFramesRun == 0) return;
            if (ScreenLoading._pInstance is { _pIsShowing: true }) return;
            said = true;
            if (fps > 0) Raylib_cs.Raylib.SetTargetFPS(fps);
            Log.Info(FIRST_FRAME_LINE);
        };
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
        WindowWarmUp.ExtendWhile(host, hostOptions, cap, static () => !IsZooStartedUp());
    }

    private static bool IsZooStartedUp()
    {
        if (GameManager._instance is not { _pIsFinished: true }) return false;
        ScreenLayerEffects? effects = ScreenLayerEffects._pInstance;
        return effects == null || (Ready(effects._orbPrefabPool) && Ready(effects._coinPrefabPool) && Ready(effects._inventoryPrefabPool));

        static bool Ready(PrefabPool? pool) => pool == null || pool._pIsInitialised;
    }

    /// <summary>The same scene on a fixed 60 Hz clock without a window: for measuring what a frame allocates.</summary>
    private static int RunHeadless(AppOptions options, ZooLayout? layout)
    {
        int frames = options._frames > 0 ? options._frames : DEFAULT_HEADLESS_FRAMES;
        using var host = new HeadlessHost(seed: options._seed);
        SandboxWorld? sandbox = Build(host._pEngine, options, layout);
        SandboxAutopilot? pilot = options._autoplay && sandbox != null ? new SandboxAutopilot(sandbox) : null;
        var ms = new double[frames];
        int warmUp = Math.Min((int)(SandboxAutopilot.PERIOD * 60f) + DesktopHost.WARM_UP_FRAMES, frames / 2);
        long steadyBytes = 0, libraryBytes = 0, saveBytes = 0;
        int steadyFrames = 0, saveFrames = 0;
        // An autosave writes the whole zoo through SQLite: its frames are counted apart.
        bool saved = false;
        Action saving = () => saved = true;
        SaveDataFacade._pOnSave += saving;
        PhysicsWorld physics = PhysicsWorld.Of(host._pEngine);
        for (int i = 0; i < frames && !AppLifecycle._pIsQuitRequested; i++)
        {
            saved = false;
            long allocated = GC.GetAllocatedBytesForCurrentThread(), library = physics._pLibraryBytesAllocated;
            long start = Stopwatch.GetTimestamp();
            pilot?.Apply(host._pFrameTime);
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i < warmUp) continue;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (saved)
            {
                saveFrames++;
                saveBytes += bytes;
                continue;
            }
            steadyFrames++;
            steadyBytes += bytes;
            libraryBytes += physics._pLibraryBytesAllocated - library;
        }
        SaveDataFacade._pOnSave -= saving;
        // Ends as closing the window does: what stands saves.
        AppLifecycle.RaiseQuit();
        int measured = Math.Max(1, steadyFrames);
        double perFrame = steadyBytes / (double)measured;
        // The physics library makes a record for each new pair of touching bodies; the rest is ours.
        double libraryPerFrame = libraryBytes / (double)measured;
        Log.Info(LOG_TAG + "Ran " + frames + " frames headless");
        if (options._stats)
        {
            PrintStats(ms, perFrame, "headless", libraryPerFrame, saveFrames, saveBytes);
            PrintEarlyFrames(ms, "headless");
        }
        return 0;
    }

    private static SandboxWorld? Build(Engine engine, AppOptions options, ZooLayout? layout)
    {
        SandboxWorld? sandbox = null;
        if (options._sandbox)
        {
            engine.LoadScene("Sandbox", () => sandbox = SandboxScene.Build());
            Log.Info(LOG_TAG + "Scene '" + engine._pActiveScene._pName + "' ready");
        }
        else
        {
            StartZoo(engine, options, layout ?? throw new InvalidOperationException(LOG_TAG + "The zoo's table was not prepared"));
        }
        return sandbox;
    }

    /// <summary>
    /// The zoo through its start-up scene, which loads the level "Zoo" (full on a new game with --full-zoo, seen
    /// whole with --view whole). The table was checked before anything is built (<see cref="Prepare"/>), so broken
    /// content stops the start.
    /// </summary>
    private static void StartZoo(Engine engine, AppOptions options, ZooLayout layout)
    {
        // The level comes a few frames after the start-up scene; "ready" is said when it is there.
        ZooBootstrap._OnLevelBuilt += static _ =>
        {
            Log.Info(LOG_TAG + "Scene '" + ZooBootstrap.LEVEL_NAME + "' ready");
            if (_levelBuiltAtFrame < 0) _levelBuiltAtFrame = Time._pFrameCount - 1;
        };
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

    /// <summary>
    /// The first <see cref="EARLY_FRAMES"/> frames, which the summary leaves out: the frame that built the zoo
    /// (or the very first), and the p50, p95 and worst of those after it, where first uses and the JIT show.
    /// </summary>
    private static void PrintEarlyFrames(ReadOnlySpan<double> all, string what)
    {
        int n = Math.Min(all.Length, EARLY_FRAMES);
        int built = Math.Clamp(_levelBuiltAtFrame, 0, Math.Max(n - 1, 0));
        if (n - built < 2) return;
        double[] sorted = all[(built + 1)..n].ToArray();
        Array.Sort(sorted);
        // The three worst, with where they fell: one slow first use stands out from a slow stretch.
        var worst = new System.Text.StringBuilder();
        double[] rest = all[..n].ToArray();
        for (int k = 0; k < 3; k++)
        {
            int at = -1;
            for (int i = built + 1; i < n; i++) if (at < 0 || rest[i] > rest[at]) at = i;
            if (at < 0 || double.IsNegativeInfinity(rest[at])) break;
            worst.Append(System.Globalization.CultureInfo.InvariantCulture, $" {rest[at]:F2}ms@{at}");
            rest[at] = double.NegativeInfinity;
        }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{EARLY_LINE_START}{what}: build frame {built} {all[built]:F2}ms; frames {built + 1}..{n - 1}: p50={sorted[sorted.Length / 2]:F2}ms p95={sorted[(int)(sorted.Length * 0.95)]:F2}ms worst{worst}"));
    }

    // The first frames upload meshes and warm up the JIT: the summary leaves them out.
    private static void PrintStats(ReadOnlySpan<double> all, double bytesPerFrame, string what, double libraryBytesPerFrame, int saveFrames, long saveBytes)
    {
        Console.WriteLine(FrameStats.Format(all, DesktopHost.WARM_UP_FRAMES, bytesPerFrame, what, libraryBytesPerFrame, saveFrames, saveBytes));
    }
}
