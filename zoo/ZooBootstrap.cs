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
/// Call it inside a scene build (<see cref="Engine.LoadScene"/>), before the scene's content.
/// </summary>
public static class ZooBootstrap
{
    public const string LOG_TAG = "[ZooBootstrap] ";

    public const string ROOT_NAME = "Services";
    public const string JOBS_NAME = "Startup";
    public const string CANVAS_NAME = "UI Canvas";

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

    /// <summary>The engine systems and framework services, in the order above.</summary>
    public static ZooServices CreateServices(SceneDressing.Lens lens, int canvasSortingOrder = 0, bool blockInputDuringTransitions = true)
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

        Camera camera = SceneDressing.MainCamera(lens);
        CameraBrain brain = camera.GetComponent<CameraBrain>()!;
        return new ZooServices(root, startup, sound, canvas, screens, events, camera, brain);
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

    /// <summary>The zoo scene: the services, then the zoo's content.</summary>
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
}
