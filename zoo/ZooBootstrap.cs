using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// The composition root of a game scene: creates, in one written order, the engine systems and the framework
/// services every zoo-looking scene needs, then the scene's own content. The zoo scene and the engine's
/// sandbox both start here, so a service is set up one way only.
/// <list type="number">
/// <item>engine systems, in their running order: tweens, navigation, animators, physics, UI, cameras,
/// rendering, audio (<see cref="ESystemOrder"/>; made here so none is made half-way through a frame);</item>
/// <item>haptics: the desktop's recording vibrator and the player's preferences;</item>
/// <item>the save store, loading at every app open and saving at every app close; the analytics sink
/// recording only with the player's consent;</item>
/// <item>the start-up queue (<see cref="InitialisationFacade"/>) on its jobs object, before any job is created;</item>
/// <item>the sound facade with the zoo's sound bank (a start-up job);</item>
/// <item>the UI canvas root, the screen facade on it, the back button and the event system;</item>
/// <item>the main camera with its camera brain and the sound facade's listener following it.</item>
/// </list>
/// Call it inside a scene build (<see cref="Engine.LoadScene(string, Action?)"/>), before the scene's content.
/// <para>
/// The game starts in two scenes (<see cref="RegisterScenes"/>, <see cref="StartGame"/>): the start-up scene
/// "Startup" makes the single-instance services above (they outlive scene changes), shows the loading
/// screen through a <see cref="ScreenFlowInit"/> and loads the level "Zoo" through a <see cref="SceneLoader"/>
/// start-up job; the level finds those services and adds the camera and the zoo. The level comes from a bundle
/// file "Android/Zoo.assetbundle" in the streaming or persistent folder when there is one (the zoo's table as
/// text, <see cref="ZooLayoutText"/>), else it is the built-in one; a bundle that is not a level is reported
/// and the built-in level loads.
/// </para>
/// </summary>
public static class ZooBootstrap
{
    public const string LOG_TAG = "[ZooBootstrap] ";

    public const string ROOT_NAME = "Services";
    public const string JOBS_NAME = "Startup";
    public const string CANVAS_NAME = "UI Canvas";

    public const string STARTUP_SCENE = "Startup";
    public const string LEVEL_NAME = "Zoo";
    public const string SCENE_LOADER_NAME = "SceneLoader";
    public const string FIRST_SCREEN_JOB_NAME = "ScreenFlowInit";
    public const string LOADING_SCREEN_NAME = "ScreenLoading";
    public const string LOADING_END_JOB_NAME = "LoadingScreenEnd";
    public const string LOADING_TEXT = "Loading…";

    private static Func<ZooLayout>? _layoutSource;
    private static ZooLayout? _nextLevelLayout;
    private static Action<ZooWorld>? _onLevelBuilt;

    static ZooBootstrap()
    {
        StaticServices.Register(static () =>
        {
            _layoutSource = null;
            _nextLevelLayout = null;
            _onLevelBuilt = null;
            _pLevelWorld = null;
        });
    }

    /// <summary>The zoo the level "Zoo" built last, or none.</summary>
    public static ZooWorld? _pLevelWorld { get; private set; }

    /// <summary>Raised with the zoo each time the level "Zoo" is built (from the built-in table or a bundle).</summary>
    public static event Action<ZooWorld> _OnLevelBuilt
    {
        add => EventSlot.Add(ref _onLevelBuilt, value);
        remove => EventSlot.Remove(ref _onLevelBuilt, value);
    }
    /// <summary>Reference resolution of the screens' canvas: a phone held upright.</summary>
    public static readonly System.Numerics.Vector2 CANVAS_RESOLUTION = new(1080f, 1920f);

    /// <summary>What the bootstrap made, for the scene's content to hook onto.</summary>
    public sealed record ZooServices(
        SceneObject Root,
        InitialisationFacade Startup,
        SoundFacade Sound,
        Canvas Canvas,
        ScreenFacade Screens,
        EventSystem Events,
        Camera MainCamera,
        CameraBrain Brain);

    /// <summary>What the start-up scene made: the services that outlive the level.</summary>
    public sealed record StartupServices(
        SceneObject Root,
        InitialisationFacade Startup,
        SoundFacade Sound,
        Canvas Canvas,
        ScreenFacade Screens,
        EventSystem Events);

    /// <summary>The start-up scene: its services, its loading screen, its first-screen job and the level's loader.</summary>
    public sealed record StartupScene(StartupServices Services, ScreenLoading Loading, ScreenFlowInit FirstScreen, SceneLoader Loader);

    /// <summary>
    /// The engine systems and framework services, in the order above, then the scene's main camera. Services a
    /// start-up scene made already are taken as they are, so a level built after it does not double them.
    /// </summary>
    public static ZooServices CreateServices(SceneDressing.Lens lens, int canvasSortingOrder = 0, bool blockInputDuringTransitions = true)
    {
        StartupServices s = FindStartupServices() ?? CreateStartupServices(canvasSortingOrder, blockInputDuringTransitions);
        Camera camera = SceneDressing.MainCamera(lens);
        CameraBrain brain = camera.GetComponent<CameraBrain>()!;
        return new ZooServices(s.Root, s.Startup, s.Sound, s.Canvas, s.Screens, s.Events, camera, brain);
    }

    /// <summary>The single-instance services a start-up scene made, when all of them are alive; none otherwise.</summary>
    public static StartupServices? FindStartupServices()
    {
        if (!InitialisationFacade._pExists) return null;
        ScreenFacade? screens = Facades<ScreenFacade>.Instance;
        SoundFacade? sound = SoundFacade._pExists ? SoundFacade._pInstance : null;
        InitialisationFacade? startup = InitialisationFacade._pInstance;
        EventSystem? events = EventSystem._pCurrent;
        if (!Component.Exists(screens) || !Component.Exists(sound) || !Component.Exists(startup) || !Component.Exists(events)) return null;
        Canvas? canvas = screens!._uiMainCanvas;
        if (!Component.Exists(canvas)) return null;
        return new StartupServices(startup!._pTransform._pRoot._pSceneObject, startup, sound!, canvas!, screens, events!);
    }

    /// <summary>The engine systems and the single-instance services, made anew.</summary>
    public static StartupServices CreateStartupServices(int canvasSortingOrder = 0, bool blockInputDuringTransitions = true)
    {
        Engine engine = Engine._pCurrent ?? throw new InvalidOperationException(LOG_TAG + "No engine is running; start a host first");

        TweenSystem.Of(engine);
        NavigationWorld.Of(engine);
        AnimatorSystem.Of(engine);
        PhysicsWorld.Of(engine);
        UISystem.Of(engine);
        CameraSystem.Of(engine);
        RenderWorld.Of(engine);
        AudioSystem.Of(engine);

        if (HapticManager.AndroidVibrator == null) HapticManager.AndroidVibrator = new RecordingVibrationBridge();
        HapticManager._pPreferences ??= DevicePreferences._pInstance;

        AppOpenCloseEvents.InitSaveDataOnLoad();
        UserTrackingFacade.ConnectAnalyticsSink();

        var root = new SceneObject(ROOT_NAME);
        Transform r = root._pTransform;
        // The queue comes first: every job below queues with it when it is created.
        InitialisationFacade startup = new SceneObject(JOBS_NAME, r).AddComponent<InitialisationFacade>();
        SoundFacade sound = new SceneObject("Sound", r).AddComponent<SoundFacade>(f =>
        {
            ZooSoundBank.RegisterWith(f);
            f._saveLevels = true;
        });

        Canvas canvas = new SceneObject(CANVAS_NAME, r).AddComponent<Canvas>(c =>
        {
            c._referenceResolution = CANVAS_RESOLUTION;
            c._matchWidthOrHeight = 0.5f;
            c._sortingOrder = canvasSortingOrder;
        });
        ScreenFacade screens = new SceneObject("Screens", r).AddComponent<ScreenFacade>(f =>
        {
            f._uiMainCanvas = canvas;
            f._blockInputDuringTransitions = blockInputDuringTransitions;
        });
        new SceneObject("BackButton", r).AddComponent<BackButtonHandler>();
        EventSystem events = new SceneObject("EventSystem", r).AddComponent<EventSystem>();
        return new StartupServices(root, startup, sound, canvas, screens, events);
    }

    /// <summary>
    /// A screen loader among the start-up jobs: it loads <paramref name="screens"/> one per frame once the sound
    /// facade is up (screens read the volume levels when they show).
    /// </summary>
    public static ScreenLoader AddScreenLoader(ZooServices services, List<ScreenLoaderInfo?> screens)
    {
        SoundFacade sound = services.Sound;
        return new SceneObject("ScreenLoader", services.Startup._pTransform).AddComponent<ScreenLoader>(l =>
        {
            l.screensToLoad = screens;
            l._initDepends.Add(sound);
        });
    }

    /// <summary>The zoo scene of <paramref name="layout"/> (the shipped zoo when none), checked before anything is built.</summary>
    public static ZooWorld BuildZoo(ZooLayout? layout = null)
    {
        // A broken table stops here, with one error naming its entry, before any of the scene exists.
        layout ??= ZooTable.Create();
        ZooTableValidator.Validate(layout);
        // Transitions must not block input: that would drop the drag steering the keeper whenever an overlay opens.
        ZooServices services = CreateServices(SceneDressing.ZOO_LENS, blockInputDuringTransitions: false);
        // The game asks once, on a player's first start, whether play events may be recorded.
        ScreenOverlayConsent._pAskAtStart = true;
        return ZooSceneBuilder.Build(services, layout);
    }

    // ---- the game's scenes ---------------------------------------------------------------------

    /// <summary>
    /// Teaches the engine the game's scenes: "Startup" and "Zoo" built in, and level bundles of the zoo's table.
    /// <paramref name="layoutSource"/> gives the built-in level's table (the shipped zoo when none).
    /// </summary>
    public static void RegisterScenes(Engine engine, Func<ZooLayout>? layoutSource = null)
    {
        _layoutSource = layoutSource;
        engine._pSceneList.Add(STARTUP_SCENE, () => BuildStartupScene());
        engine._pSceneList.Add(LEVEL_NAME, () => BuildLevel(null));
        LevelBundle.RegisterSceneReader(ZooLayoutText.CONTENT_KIND, static content =>
        {
            // Read and checked now, when the bundle loads: a table that is not a zoo never gets as far as a scene.
            ZooLayout layout = ZooLayoutText.Read(content);
            return () =>
            {
                Log.Info(LOG_TAG + "The zoo is built from a level bundle");
                BuildLevel(layout);
            };
        });
    }

    /// <summary>Starts the game: the start-up scene, which loads the level once its jobs run.</summary>
    public static void StartGame(Engine engine, Func<ZooLayout>? layoutSource = null)
    {
        RegisterScenes(engine, layoutSource);
        engine.LoadScene(STARTUP_SCENE, ELoadSceneMode.SINGLE);
    }

    /// <summary>The text of a level bundle holding the zoo of <paramref name="layout"/>.</summary>
    public static string WriteLevelBundle(ZooLayout layout) => LevelBundle.Write(LEVEL_NAME, ZooLayoutText.CONTENT_KIND, ZooLayoutText.Write(layout));

    /// <summary>The next build of the level "Zoo" takes this table, once (a new game of a chosen zoo).</summary>
    public static void SetNextLevelLayout(ZooLayout? layout) => _nextLevelLayout = layout;

    /// <summary>The start-up scene; call it inside a scene build.</summary>
    public static StartupScene BuildStartupScene()
    {
        // Transitions must not block input: that would drop the drag steering the keeper whenever an overlay opens.
        StartupServices services = FindStartupServices() ?? CreateStartupServices(blockInputDuringTransitions: false);
        ScreenLoading loading = BuildLoadingScreen(services.Canvas._pTransform);
        services.Screens.RegisterScreen(loading);

        Transform jobs = services.Startup._pTransform;
        SoundFacade sound = services.Sound;
        // Screens read the volume levels when they show: after the sound facade.
        ScreenFlowInit first = new SceneObject(FIRST_SCREEN_JOB_NAME, jobs).AddComponent<ScreenFlowInit>(f =>
        {
            f._screenName = LOADING_SCREEN_NAME;
            f._doClearHistory = true;
            f._initDepends.Add(sound);
        });
        var loaderObj = new SceneObject(SCENE_LOADER_NAME, jobs);
        SceneLoader loader = loaderObj.AddComponent<SceneLoader>(l =>
        {
            l.levelName = LEVEL_NAME;
            l.assetbundle = true;
            l._isFallbackToBuiltIn = true;
            l.loadAsync = true;
        });
        InitialisationProxy loaderJob = loaderObj.AddComponent<InitialisationProxy>(p =>
        {
            p._targetScript = loader;
            p._initDepends.Add(first);
        });
        // The zoo is in view once it is loaded; the HUD follows on its own time.
        new SceneObject(LOADING_END_JOB_NAME, jobs).AddComponent<LoadingScreenEnd>(e => e._initDepends.Add(loaderJob));
        return new StartupScene(services, loading, first, loader);
    }

    /// <summary>The level "Zoo" of <paramref name="layout"/>, else the next chosen table, else the source's, else the shipped zoo.</summary>
    private static ZooWorld BuildLevel(ZooLayout? layout)
    {
        layout ??= _nextLevelLayout ?? _layoutSource?.Invoke();
        _nextLevelLayout = null;
        ZooWorld world = BuildZoo(layout);
        _pLevelWorld = world;
        _onLevelBuilt?.Invoke(world);
        return world;
    }

    private static ScreenLoading BuildLoadingScreen(Transform canvas)
    {
        var obj = new SceneObject(LOADING_SCREEN_NAME, canvas);
        Stretch(obj.AddComponent<RectTransform>());
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasGroup>();
        obj.SetActive(false);
        var back = new SceneObject("Background", obj._pTransform);
        Stretch(back.AddComponent<RectTransform>());
        back.AddComponent<Image>(i => i._color = ZooColors.LAKE);
        var label = new SceneObject("LoadingText", obj._pTransform);
        Stretch(label.AddComponent<RectTransform>());
        label.AddComponent<Text>(t =>
        {
            t._text = LOADING_TEXT;
            t._fontSize = 80f;
            t._color = Color.WHITE;
            t._alignment = Text.EAlignment.MIDDLE_CENTER;
            t._raycastTarget = false;
        });
        return obj.AddComponent<ScreenLoading>();
    }

    /// <summary>The start-up job after the level's loader: takes the loading screen down if it is still up.</summary>
    private sealed class LoadingScreenEnd : InitialisationObject
    {
        protected override void startInitialising()
        {
            ScreenFacade? facade = Facades<ScreenFacade>.Instance;
            ScreenFlow? flow = facade?._pMainScreenFlow;
            if (flow != null && ScreenLoading._pInstance is { } loading && flow._pCurrentScreen == loading) flow.ShowNoScreen(false, false);
            _currentState = InitialisationState.FINISHED;
        }
    }

    private static void Stretch(RectTransform rect)
    {
        rect._pAnchorMin = System.Numerics.Vector2.Zero;
        rect._pAnchorMax = System.Numerics.Vector2.One;
        rect._pSizeDelta = System.Numerics.Vector2.Zero;
        rect._pAnchoredPosition = System.Numerics.Vector2.Zero;
    }
}
