/*
 * Loads small registered levels and checks which were built, which names stay listed as loaded,
 * and when the completion callback runs. The test constructor registers a counting builder for
 * each level, and each test then loads through the static calls of DefaultSceneLoader or through a
 * SceneLoader component. Frames are stepped by hand through the host, so an assert before a step
 * shows what happened inside the call itself. Bundle tests write a file where the loader looks and
 * register a reader for its content. The closing classes run ScreenFlowInit jobs with and without
 * a screen facade.
 */
using PondraEngine;
using Tilezoo.Framework.Tests.Screens;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Startup;

/// <summary>Levels loaded by name through <see cref="SceneLoader"/> and <see cref="DefaultSceneLoader"/>, built in or from a bundle file.</summary>
public sealed class SceneLoaderTests : EngineTest
{
    /// <summary>
    /// Builder runs per level name. A level that was not built has no entry, so tests read it
    /// through Built, which gives 0.
    /// </summary>
    private readonly Dictionary<string, int> _builds = new();
    /// <summary>
    /// Runs at the end of each registered builder, if set. It is read when the level is built, not
    /// when it is registered, so a test can change it between two loads.
    /// </summary>
    private Action? _extraBuild;

    public SceneLoaderTests()
    {
        foreach (string name in new[] { "A", "B", "C" })
        {
            // The foreach variable is new on each pass, so each builder counts under its own level
            // name.
            Host._pEngine._pSceneList.Add(name, () =>
            {
                _builds[name] = _builds.GetValueOrDefault(name) + 1;
                _ = new SceneObject(name + " root");
                _extraBuild?.Invoke();
            });
        }
    }

    private int Built(string name) => _builds.GetValueOrDefault(name);

    /// <summary>
    /// Puts a configured loader on a new object. The tests start the load themselves, with
    /// AttemptLoadLevel or the start-up methods.
    /// </summary>
    private SceneLoader Loader(string level, bool async = false, bool additive = false, bool force = false)
    {
        var obj = new SceneObject("Loader");
        return obj.AddComponent<SceneLoader>(l =>
        {
            l.levelName = level;
            l.loadAsync = async;
            l.loadAdditively = additive;
            l.forceLoadIfAlreadyLoaded = force;
        });
    }

    /// <summary>
    /// The last two arguments leave out waiting for the scene's start-up jobs and ignoring its
    /// first screen; the tests that need those call LoadLevel directly.
    /// </summary>
    private static bool Load(string name, bool additive = false, bool reload = false, Action? done = null) =>
        DefaultSceneLoader.LoadLevel(name, false, additive, reload, done, false, false);

    [Fact]
    public void The_loaded_list_follows_replacing_and_additive_loads_and_a_reload_loads_the_last_again()
    {
        // The list of loaded names is static, so this holds only when no earlier test's loads are
        // left in it.
        Assert.Null(SceneLoader._pLastLoadedSceneName);
        Assert.False(SceneLoader.IsSceneLoadedLast("A"));
        Assert.True(Load("A"));
        Assert.True(Load("B", additive: true));
        // The list was A, B. Reloading A takes it out of its old place and adds it at the end,
        // giving B, A, so the last entry is the latest load and A is not listed twice.
        Assert.True(Load("A", additive: true, reload: true));
        Assert.Equal(new[] { "B", "A" }, SceneLoader._sLoadedSceneNames);
        Assert.True(SceneLoader.IsSceneLoadedLast("A"));
        Assert.False(SceneLoader.IsSceneLoadedLast("B"));
        Assert.True(SceneLoader.IsSceneLoaded("B"));

        // A load that is not additive drops the earlier names: B, A becomes just C, and the
        // engine's own scene list must agree.
        Assert.True(Load("C"));
        Assert.Equal(new[] { "C" }, SceneLoader._sLoadedSceneNames);
        Assert.Equal(new[] { "C" }, Host._pEngine._pLoadedScenes.Select(s => s._pName));
        int done = 0;
        // Reloading takes no level name; it uses the last one loaded, here C, whose builds go from
        // 1 to 2.
        DefaultSceneLoader.ReloadLevel(() => done++, false, false);
        Host.Step(6);
        Assert.Equal(2, Built("C"));
        Assert.Equal(1, done);
        // The loader lives on across the loads, made once.
        Assert.Single(FindAll<SceneLoader>());
        Assert.Equal(DefaultSceneLoader.OBJECT_NAME, DefaultSceneLoader._pInstance!._pSceneObject._pName);
    }

    private List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        Host._pEngine.FindObjectsOfType(list, true);
        return list;
    }

    [Fact]
    public void A_level_already_loaded_completes_at_once_unless_forced()
    {
        Assert.True(Load("A"));
        var results = new List<bool>();
        SceneLoader loader = Loader("A");
        // The return value tells whether a load was started, the callback whether the level is
        // there. Here nothing starts, so the call gives false while the callback hears true.
        Assert.False(loader.AttemptLoadLevel(results.Add));
        Assert.Equal(new[] { true }, results);
        Assert.Equal(1, Built("A"));
        loader.forceLoadIfAlreadyLoaded = true;
        // Forced, the same level is built again within the call: no frame is stepped before the
        // count reads 2.
        Assert.True(loader.AttemptLoadLevel(results.Add));
        Assert.Equal(new[] { true, true }, results);
        Assert.Equal(2, Built("A"));
    }

    [Fact]
    public void An_asynchronous_load_starts_two_frame_ends_after_the_attempt_and_a_newer_attempt_takes_over_its_completion()
    {
        SceneLoader loader = Loader("A", async: true);
        // The load replaces the scene the loader stands in. Without this flag the loader would go
        // with the old scene, and its routine and state could not be checked afterwards.
        loader._dontDestroyOnLoad = true;
        var results = new List<string>();
        Assert.True(loader.AttemptLoadLevel(ok => results.Add("first " + ok)));
        // The routine has waited for the first frame end already.
        Assert.Equal(SceneLoader.DELAY_FRAMES - 1, loader._delayFrames);
        Host.Step();
        Assert.Null(loader.levelLoader);
        Assert.Equal(0, loader._delayFrames);
        Host.Step();
        // The load began at the second frame's end; the engine finds the scene, then builds it.
        Assert.NotNull(loader.levelLoader);
        Assert.True(loader.isLoading);
        Assert.Equal(0f, loader._pLoadingProgress);
        Host.Step();
        // Half way means the scene was found but its builder has not run, so the count for A is
        // still 0.
        Assert.Equal(0.5f, loader._pLoadingProgress);
        Assert.Equal(0, Built("A"));
        // The earlier caller hears false inside this call, before another frame passes, so it is
        // not left waiting for a load it no longer owns.
        Assert.True(loader.AttemptLoadLevel(ok => results.Add("second " + ok)));
        Assert.Equal(new[] { "first False" }, results);
        Host.Step(8);
        // Both routines ran on; the newer completion heard once, the level is listed once.
        Assert.Equal(new[] { "first False", "second True" }, results);
        Assert.Equal(new[] { "A" }, SceneLoader._sLoadedSceneNames);
        Assert.False(loader.isLoading);
    }

    [Fact]
    public void Names_that_are_empty_or_not_built_in_are_refused_without_a_callback()
    {
        bool called = false;
        // A refused name is reported by the return value and the log only. A caller that waits for
        // the callback must check the return value first, unlike with a missing bundle, where the
        // callback hears false.
        Assert.False(DefaultSceneLoader.LoadLevel("", false, false, false, () => called = true, false, false));
        Assert.False(DefaultSceneLoader.LoadLevel("Nowhere", false, false, false, () => called = true, false, false));
        Assert.False(called);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[DefaultSceneLoader] LoadLevel() - sceneName is null or empty"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[DefaultSceneLoader] LoadLevel() - Scene \"Nowhere\" is not in build settings"));
        // The empty scene counts as built in although the test did not register it. Names are
        // matched by case: "A" is registered, "a" is not found.
        Assert.True(DefaultSceneLoader.IsInBuildSettings(SceneList.EMPTY));
        Assert.False(DefaultSceneLoader.IsInBuildSettings("a"));
        // Scenes registered after the first use count too.
        Host._pEngine._pSceneList.Add("Late", null);
        // The builder may be null; the registered name alone decides.
        Assert.True(DefaultSceneLoader.IsInBuildSettings("Late"));
        // Clearing swaps in the empty scene and calls back within the call, with no frame stepped.
        DefaultSceneLoader.ClearScene(false, () => called = true);
        Assert.True(called);
        Assert.Equal(SceneList.EMPTY, Host._pEngine._pActiveScene._pName);
    }

    /// <summary>A start-up job that takes some frames.</summary>
    private sealed class SlowJob : InitialisationObject
    {
        /// <summary>
        /// Updates the job needs: the first four leave 4, 3, 2 and 1, and the fifth reaches 0 and
        /// finishes it.
        /// </summary>
        public int _frames = 5;

        /// <summary>
        /// Only marks the job as running; the countdown belongs to the updates.
        /// </summary>
        protected override void startInitialising() => _currentState = InitialisationState.INITIALISING;

        protected override InitialisationState updateInitialisation()
        {
            if (--_frames <= 0) _currentState = InitialisationState.FINISHED;
            return _currentState;
        }
    }

    [Fact]
    public void Waiting_for_the_scene_init_calls_back_after_its_jobs_or_at_once_when_they_are_done()
    {
        SlowJob? job = null;
        // Set before the load because the builder reads it while the level is being built. It
        // places both the facade and an unfinished job in the level.
        _extraBuild = () =>
        {
            new SceneObject("Startup").AddComponent<InitialisationFacade>();
            job = new SceneObject("Job").AddComponent<SlowJob>();
        };
        bool done = false;
        Assert.True(DefaultSceneLoader.LoadLevel("A", false, false, false, () => done = true, true, false));
        // The level is already built here, but its job still needs its updates, so the callback is
        // held back. The 30 below limits the wait, so a lost callback fails the test instead of
        // hanging it.
        Assert.False(done);
        Assert.True(Host.StepUntil(() => done, 30));
        Assert.True(job!._pIsFinished);
        Assert.True(InitialisationFacade._pInstance!._pHasFinished);

        _extraBuild = null;
        done = false;
        // B brings no job of its own, so nothing is left to wait for and the callback runs inside
        // the call.
        Assert.True(DefaultSceneLoader.LoadLevel("B", false, false, false, () => done = true, true, false));
        Assert.True(done);
    }

    [Fact]
    public void A_missing_bundle_loads_nothing_and_says_so_to_the_caller_or_gives_way_to_the_built_in_level()
    {
        SceneLoader loader = Loader("A");
        loader.assetbundle = true;
        var results = new List<bool>();
        // No bundle file was written. Both the return value and the callback say false, and the
        // built-in level of the same name is left alone.
        Assert.False(loader.AttemptLoadLevel(results.Add));
        Assert.Equal(new[] { false }, results);
        Assert.Equal(0, Built("A"));

        loader._isFallbackToBuiltIn = true;
        // With the fallback on, the same missing file leads to the built-in level, built within
        // the call, and the callback hears true.
        Assert.True(loader.AttemptLoadLevel(results.Add));
        Assert.Equal(new[] { false, true }, results);
        Assert.Equal(1, Built("A"));
    }

    /// <summary>
    /// False also when there is no request yet, since null does not equal DOWNLOADING.
    /// </summary>
    private static bool Reading(SceneLoader loader) => loader._pBundleRequest?._pCurrentStatus == DownloadStatus.DOWNLOADING;

    private string WriteBundle(string level, string text, bool streaming = false)
    {
        // A throwaway loader supplies the path, so the test follows the loader's own path rule
        // instead of repeating it. It is destroyed before the loader under test is made.
        SceneLoader probe = Loader(level);
        string path = streaming ? probe._pStreamingBundlePath : probe._pPersistentBundlePath;
        SceneObject.Destroy(probe._pSceneObject);
        // Writing a file does not create missing folders, so the folder comes first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_bundle_file_in_the_persistent_android_folder_is_read_and_its_level_loaded_then_its_data_let_go()
    {
        // The reader turns the bundle's text into a builder. The root's name carries that text,
        // which tells the bundle's level apart from the built-in A.
        LevelBundle.RegisterSceneReader("marker", content => () => _ = new SceneObject("bundle: " + content.Trim()));
        string path = WriteBundle("A", LevelBundle.Write("A", "marker", "hello"));
        Assert.EndsWith("/Android/A.assetbundle", path);
        Assert.StartsWith(DeviceFiles._pPersistentDataPath, path);
        SceneLoader loader = Loader("A");
        loader.assetbundle = true;
        // There is no InitialisationFacade here, so the test sets the starting state and calls the
        // start and update steps itself.
        loader._pInitialisationState = InitialisationState.WAITING_TO_START;
        loader.OnStartInitialising();
        Assert.Equal(InitialisationState.INITIALISING, loader.OnUpdateInitialising());
        // The condition calls the update step each time it is checked, so waiting is also what
        // drives the job forward.
        Assert.True(Host.StepUntil(() => loader.OnUpdateInitialising() == InitialisationState.FINISHED, () => Reading(loader), 6000));
        Assert.NotNull(Host._pEngine._pActiveScene.FindRoot("bundle: hello"));
        // Read as a download on the global queue.
        Assert.True(GlobalDownloadQueue._pExists);
        Assert.Equal(0, Built("A"));
        Assert.Empty(LevelBundle._pLoadedBundles);
        Assert.Equal(new[] { "A" }, SceneLoader._sLoadedSceneNames);
    }

    /// <summary>
    /// One row for each way to fail: text without the bundle's first line, a good header whose
    /// content the reader rejects, and a readable bundle that holds another level. Each row pairs
    /// the text with a part of the expected error.
    /// </summary>
    public static TheoryData<string, string> BadBundles => new()
    {
        { "just some text", "is not a level bundle: its first line is not" },
        { LevelBundle.Write("A", "marker", "BROKEN"), "is not a level bundle: the content is broken" },
        { LevelBundle.Write("Other", "marker", "x"), "holds scene \"Other\", not \"A\"" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bundle_that_is_not_the_level_fails_with_one_error_and_the_built_in_level_loads(string text, string error)
    {
        // Only the content BROKEN makes the reader throw. The "x" of the last row is accepted, so
        // that row can fail on its scene name alone.
        LevelBundle.RegisterSceneReader("marker", content => content == "BROKEN" ? throw new FormatException("the content is broken") : () => { });
        WriteBundle("A", text, streaming: false);
        SceneLoader loader = Loader("A", async: true);
        loader.assetbundle = true;
        loader._isFallbackToBuiltIn = true;
        // Null means the callback has not run yet, which keeps that case apart from a reported
        // failure.
        bool? ok = null;
        Assert.True(loader.AttemptLoadLevel(r => ok = r));
        Assert.True(Host.StepUntil(() => ok != null, () => Reading(loader), 6000));
        Assert.True(ok);
        Assert.Equal(1, Built("A"));
        List<LogEntry> errors = LogCapture._pEntries.Where(e => e.Level == LogLevel.ERROR).ToList();
        Assert.Single(errors);
        Assert.Contains(error, errors[0].Message);
        Assert.EndsWith("; loading the built-in \"A\"", errors[0].Message);
        Assert.Empty(LevelBundle._pLoadedBundles);

        // Without a fallback the start-up job still finishes: nothing after it waits for ever.
        NewRun();
        // The counts belong to this test object and outlive the new run, so they are cleared by
        // hand, and the level and reader are registered again. The bad bundle stays on disk: the
        // same error is expected below without writing it again.
        _builds.Clear();
        Host._pEngine._pSceneList.Add("A", () => _builds["A"] = 1);
        LevelBundle.RegisterSceneReader("marker", content => content == "BROKEN" ? throw new FormatException("the content is broken") : () => { });
        SceneLoader plain = Loader("A");
        plain.assetbundle = true;
        plain.OnStartInitialising();
        Assert.True(Host.StepUntil(() => plain.OnUpdateInitialising() == InitialisationState.FINISHED, () => Reading(plain), 60));
        Assert.Equal(0, Built("A"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, error));
    }
}

/// <summary>The first-screen job, on and off.</summary>
public sealed class ScreenFlowInitTests : ScreenTest
{
    /// <summary>
    /// Each call adds a separate job, on its own object, for the named screen.
    /// </summary>
    private ScreenFlowInit Job(string screen) => new SceneObject("First").AddComponent<ScreenFlowInit>(f => f._screenName = screen);

    [Fact]
    public void It_shows_its_screen_unless_first_screens_are_disabled_and_a_loader_reenables_them_before_its_callback()
    {
        new SceneObject("Startup").AddComponent<InitialisationFacade>();
        ScreenA a = Screen<ScreenA>("ScreenA");
        Screen<ScreenB>("ScreenB");
        ScreenFlowInit first = Job("ScreenA");
        Host.Step(3);
        Assert.True(first._pIsFinished);
        Assert.Same(a, Main._pCurrentScreen);

        // A level loaded with its first screen ignored: its job finishes, nothing shows; then first screens are back.
        bool reenabledBeforeCallback = false;
        // Filled by the level's builder, since the job does not exist until the level is loaded.
        ScreenFlowInit? levelJob = null;
        Host._pEngine._pSceneList.Add("Level", () => levelJob = Job("ScreenB"));
        // The callback records whether first screens were already enabled when it ran. If it came
        // before they were enabled again, the flag would stay false and the wait below would run
        // out.
        Assert.True(DefaultSceneLoader.LoadLevel("Level", false, false, false, () => reenabledBeforeCallback = !ScreenFlowInit._pIsDisableAll, true, true));
        Assert.True(ScreenFlowInit._pIsDisableAll);
        Assert.True(Host.StepUntil(() => reenabledBeforeCallback, 30));
        Assert.True(levelJob!._pIsFinished);
        Assert.Same(a, Main._pCurrentScreen);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[ScreenFlowInit] DisableAll: "));
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[ScreenFlowInit] ReenableAll: "));

        // Two requesters: enabled only when both have withdrawn.
        object one = new BooleanStateRequests.Context("one"), two = new BooleanStateRequests.Context("two");
        ScreenFlowInit.DisableAll(one);
        ScreenFlowInit.DisableAll(two);
        // A request is withdrawn with the same object that made it, so this leaves the one from
        // "two" standing.
        ScreenFlowInit.ReenableAll(one);
        Assert.True(ScreenFlowInit._pIsDisableAll);
        ScreenFlowInit.ReenableAll(two);
        Assert.False(ScreenFlowInit._pIsDisableAll);
    }
}

/// <summary>
/// Built on EngineTest rather than ScreenTest, so the job finds no screen facade.
/// </summary>
public sealed class ScreenFlowInitWithoutFacadeTests : EngineTest
{
    [Fact]
    public void Without_a_screen_facade_the_job_says_so_and_stays_initialising()
    {
        new SceneObject("Startup").AddComponent<InitialisationFacade>();
        ScreenFlowInit job = new SceneObject("First").AddComponent<ScreenFlowInit>(f => f._screenName = "Any");
        // Three frames are enough for the same job to finish when a facade exists, so still
        // initialising here is not a matter of time.
        Host.Step(3);
        Assert.Equal(InitialisationState.INITIALISING, job._pInitialisationState);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ScreenFlowInit] Screen Facade not found!"));
    }
}
