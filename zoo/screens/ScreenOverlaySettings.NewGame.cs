using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>
/// Starting over: the zoo's progress is cleared and the zoo scene is built again from nothing, in the same
/// process and window. Progress lives in the save store's global group (coins, the keeper's position,
/// tiles, animals, cleaners, the tutorial's stage); the settings (sound mutes and levels, vibration) are
/// device preferences outside it and stay.
/// <para>
/// The rebuild runs at the start of a frame, never inside the click that asked for it: the old zoo and
/// its services (screens, sound, back button, start-up jobs, which otherwise outlive a scene change) go
/// first with an empty scene, so nothing of the old zoo saves over the cleared store, and then the level
/// "Zoo" is loaded again through the scene loader, of the same table as before.
/// </para>
/// </summary>
public static class ZooNewGame
{
    public const string LOG_TAG = "[ZooNewGame] ";

    public const string SCENE_NAME = "Zoo";

    private static bool _isPending;
    private static Action<ZooWorld>? _onZooRebuilt;

    static ZooNewGame()
    {
        StaticServices.Register(static () =>
        {
            _isPending = false;
            _onZooRebuilt = null;
            _pLayout = null;
        });
    }

    /// <summary>The layout a new game is built from; the shipped zoo when none.</summary>
    public static ZooLayout? _pLayout { get; set; }

    /// <summary>A new game has been asked for and the zoo is not built again yet.</summary>
    public static bool _pIsPending => _isPending;

    /// <summary>Raised with the new zoo once it is built.</summary>
    public static event Action<ZooWorld> _OnZooRebuilt
    {
        add => EventSlot.Add(ref _onZooRebuilt, value);
        remove => EventSlot.Remove(ref _onZooRebuilt, value);
    }

    /// <summary>
    /// Deletes the zoo's progress from the save store and makes that permanent. Call it while no zoo is
    /// built (at start, or between tearing one down and building the next): a live zoo would write its
    /// state back at the next save.
    /// </summary>
    public static void ClearSave()
    {
        SaveDataFacade.DeleteAll();
        // The global group's backend, flushed alone: a full save would ask a live zoo to write first.
        (SaveDataFacade.FindSaveDataGroup(SaveDataFacade.GLOBAL_GROUP_ID) as SaveDataGroup)?.Save();
        Log.Info(LOG_TAG + "The saved zoo is cleared");
    }

    /// <summary>
    /// Clears the zoo's progress and builds the zoo again from nothing at the start of the next frame.
    /// A second request before that is ignored (false), so a double click starts one new game.
    /// </summary>
    public static bool Request()
    {
        if (_isPending) return false;
        Engine? engine = Engine._pCurrent;
        if (engine == null)
        {
            Log.Error(LOG_TAG + "No engine is running; no new game");
            return false;
        }
        _isPending = true;
        Log.Info(LOG_TAG + "Starting a new game");
        engine.Post(Rebuild);
        return true;
    }

    private static void Rebuild()
    {
        Engine? engine = Engine._pCurrent;
        if (engine == null)
        {
            _isPending = false;
            return;
        }
        ZooWorld? world = null;
        try
        {
            // The services outlive scene changes; this zoo's belong to it: hand them back to the scene so
            // the load below destroys them with it (their own teardown runs: the sound levels are saved).
            var holder = new SceneObject("OldZooServices");
            ReturnToScene(Facades<ScreenFacade>.Instance, holder);
            ReturnToScene(SoundFacade._pInstance, holder);
            ReturnToScene(BackButtonHandler._pInstance, holder);
            // Single instances that end for good when destroyed, unless allowed: the new zoo brings its own.
            if (InitialisationFacade._pExists) ReturnToScene(Release(InitialisationFacade._pInstance), holder);
            if (ObjectPool._pExists) ReturnToScene(Release(ObjectPool._pInstance), holder);
            // A zoo built straight into a scene (tests, tools) has not taught the engine its scenes yet.
            if (!engine._pSceneList.Contains(SCENE_NAME)) ZooBootstrap.RegisterScenes(engine);
            // The old zoo goes with the scene it is in; nothing of it is left to write its state back after.
            DefaultSceneLoader.ClearScene(false, null);
            ClearSave();
            Player._pIsMovementBlocked = false;
            // The level is loaded again as at start, at once, by the scene loader: built in, or the bundle's table it was built from.
            ZooWorld? before = ZooBootstrap._pLevelWorld;
            ZooBootstrap.SetNextLevelLayout(_pLayout ?? ZooBootstrap._pLevelWorld?.Layout);
            DefaultSceneLoader.LoadLevel(SCENE_NAME, false, false, true, null, false, false);
            if (ZooBootstrap._pLevelWorld != before) world = ZooBootstrap._pLevelWorld;
        }
        finally
        {
            _isPending = false;
        }
        if (world == null) return;
        Log.Info(LOG_TAG + "A new zoo is built");
        _onZooRebuilt?.Invoke(world);
    }

    private static T? Release<T>(T? singleton) where T : PondraMonoSingleton<T>, new()
    {
        if (singleton != null) singleton._allowBeingDestroyed = true;
        return singleton;
    }

    private static void ReturnToScene(Component? service, SceneObject holder)
    {
        if (!Component.Exists(service)) return;
        SceneObject root = service!._pTransform._pRoot._pSceneObject;
        if (root == holder || root._pScene == holder._pScene) return;
        root._pTransform.SetParent(holder._pTransform, false);
    }
}
