using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Loads any built-in level by name through one loader of its own, made on first use on a scene object
/// that survives scene changes. It can wait for the new scene's start-up jobs before it calls the load
/// done, and keep the new scene's first screen from showing.
/// </summary>
public static class DefaultSceneLoader
{
    public const string LOG_TAG = "[DefaultSceneLoader]";
    public const string OBJECT_NAME = "DefaultSceneLoader";

    private static SceneLoader? _instance;
    private static List<string>? _scenesInBuildSettingsList;

    static DefaultSceneLoader()
    {
        StaticServices.Register(static () =>
        {
            _instance = null;
            _scenesInBuildSettingsList = null;
        });
    }

    /// <summary>
    /// The built-in scenes in build order, as the engine lists them. Read again when the engine's list has
    /// grown: the application registers its scenes in code, and one registered after the first load must count.
    /// </summary>
    public static IReadOnlyList<string> _scenesInBuildSettings
    {
        get
        {
            _scenesInBuildSettingsList ??= new List<string>();
            if (Engine._pCurrent is { } engine && engine._pSceneList._pCount != _scenesInBuildSettingsList.Count)
            {
                _scenesInBuildSettingsList.Clear();
                _scenesInBuildSettingsList.AddRange(engine._pSceneList._pNames);
            }
            return _scenesInBuildSettingsList;
        }
    }

    /// <summary>The loader it made, or none yet.</summary>
    public static SceneLoader? _pInstance => Component.Exists(_instance) ? _instance : null;

    public static bool IsInBuildSettings(string? sceneName)
    {
        if (sceneName == null) return false;
        IReadOnlyList<string> names = _scenesInBuildSettings;
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i] == sceneName) return true;
        }
        return false;
    }

    /// <summary>
    /// Loads a built-in scene; the result is that of <see cref="SceneLoader.AttemptLoadLevel"/>, or false for
    /// a name that is empty or not built in (logged; <paramref name="onComplete"/> is then not called).
    /// </summary>
    public static bool LoadLevel(string? sceneName, bool isAsync, bool isAdditive, bool isReload, Action? onComplete, bool isWaitForSceneInit, bool isIgnoreScreenFlowInit)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error(LOG_TAG + " LoadLevel() - sceneName is null or empty");
            return false;
        }
        if (!IsInBuildSettings(sceneName))
        {
            Log.Error(LOG_TAG + " LoadLevel() - Scene \"" + sceneName + "\" is not in build settings");
            return false;
        }
        SceneLoader? loader = _pInstance;
        if (loader == null)
        {
            if (Engine._pCurrent == null) throw new InvalidOperationException(LOG_TAG + " No engine is running");
            var obj = new SceneObject(OBJECT_NAME);
            // Kept alive now, not at its creation step: inside a scene build that step comes later.
            obj.DontDestroyOnLoad();
            loader = _instance = obj.AddComponent<SceneLoader>();
        }
        loader.levelName = sceneName;
        loader.assetbundle = false;
        loader.forceLoadIfAlreadyLoaded = isReload;
        loader.loadAdditively = isAdditive;
        loader.loadAsync = isAsync;
        if (isIgnoreScreenFlowInit) ScreenFlowInit.DisableAll(loader);
        SceneLoader requester = loader;
        return loader.AttemptLoadLevel(success =>
        {
            void Final()
            {
                if (isIgnoreScreenFlowInit) ScreenFlowInit.ReenableAll(requester);
                onComplete?.Invoke();
            }

            if (isWaitForSceneInit && success && InitialisationFacade._pExists)
            {
                InitialisationFacade? facade = InitialisationFacade._pInstance;
                if (facade != null && !facade._pHasFinished)
                {
                    facade._pOnFinished += Final;
                    return;
                }
            }
            Final();
        });
    }

    public static void ClearScene(bool isAsync, Action? onComplete) => LoadLevel(SceneList.EMPTY, isAsync, false, false, onComplete, false, false);

    public static void ReloadLevel(Action? onComplete, bool isWaitForSceneInit, bool isIgnoreScreenFlowInit)
    {
        LoadLevel(SceneLoader._pLastLoadedSceneName, true, false, true, onComplete, isWaitForSceneInit, isIgnoreScreenFlowInit);
    }
}
