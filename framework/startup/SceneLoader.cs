using System.Collections;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Loads one level scene by name: a built-in scene, or one from a bundle file under the streaming or the
/// persistent "Android" folder (<c>levelName</c> + ".assetbundle"), read through a local-only download request
/// on the global download queue and opened as a <see cref="LevelBundle"/>. Beside an <see cref="InitialisationProxy"/>
/// it loads as a start-up job. It keeps the names of the scenes loaded through any loader, oldest first.
/// <para>
/// Where the bundle cannot be had, <see cref="_isFallbackToBuiltIn"/> loads the built-in scene of the same
/// name instead, so a missing or broken bundle never leaves the game without its level; a bundle that is
/// not a level is reported once, as an error naming the file and what is wrong with it.
/// </para>
/// </summary>
public sealed class SceneLoader : Component, InitialisationProxy.ITarget
{
    public const string LOG_TAG = "[SceneLoader] ";
    public const int DELAY_FRAMES = 2;
    public const string PLATFORM_FOLDER = "Android";
    public const string BUNDLE_EXTENSION = ".assetbundle";
    public const float CLEAR_RESOURCES_SETTLE_TIME = 0.1f;

    public static bool DO_DEBUG;

    private static List<string>? _sLoadedSceneNamesList;
    private static WaitForSeconds? _settleWait;

    public string levelName = "";
    public bool assetbundle;
    public bool forceLoadIfAlreadyLoaded;
    public bool loadAdditively;
    public bool loadAsync = true;
    public bool _isClearResourcesOnLoadComplete;
    public bool _dontDestroyOnLoad = true;

    /// <summary>A bundle that is missing or not a level gives way to the built-in scene of the same name.</summary>
    public bool _isFallbackToBuiltIn;

    public int _delayFrames = DELAY_FRAMES;

    public SceneLoadOperation? levelLoader;

    private InitialisationState _initialisationState = InitialisationState.WAITING_TO_START;
    private Action<bool>? _onLoadCompleteAction;

    static SceneLoader()
    {
        StaticServices.Register(static () =>
        {
            _sLoadedSceneNamesList = null;
            DO_DEBUG = false;
        });
    }

    /// <summary>Scenes loaded through a loader, oldest first, most recent last.</summary>
    public static List<string> _sLoadedSceneNames
    {
        get
        {
            if (_sLoadedSceneNamesList == null)
            {
                _sLoadedSceneNamesList = new List<string>();
                DO_DEBUG = true;
            }
            return _sLoadedSceneNamesList;
        }
    }

    /// <summary>The last scene loaded, or none.</summary>
    public static string? _pLastLoadedSceneName => _sLoadedSceneNames.Count > 0 ? _sLoadedSceneNames[^1] : null;

    public bool isLoading => levelLoader != null && !levelLoader._pIsDone;

    /// <summary>The request reading the level's bundle file while it runs; none otherwise.</summary>
    public DownloadRequest? _pBundleRequest { get; private set; }

    public float _pLoadingProgress => levelLoader?._pProgress ?? 0f;

    public InitialisationState _pInitialisationState
    {
        get => _initialisationState;
        set => _initialisationState = value;
    }

    public static bool IsSceneLoaded(string sceneName) => _sLoadedSceneNames.Contains(sceneName);

    public static bool IsSceneLoadedLast(string sceneName) => _sLoadedSceneNames.Count > 0 && _sLoadedSceneNames[^1] == sceneName;

    public static string GetPlatformFolder() => PLATFORM_FOLDER;

    public string _pStreamingBundlePath => DeviceFiles._pStreamingAssetsPath + "/" + GetPlatformFolder() + "/" + levelName + BUNDLE_EXTENSION;

    public string _pPersistentBundlePath => DeviceFiles._pPersistentDataPath + "/" + GetPlatformFolder() + "/" + levelName + BUNDLE_EXTENSION;

    /// <summary>The loader's trace; it writes nothing.</summary>
    public void Log(string message, object? context = null)
    {
    }

    protected override void OnCreate()
    {
        if (_dontDestroyOnLoad) _pSceneObject.DontDestroyOnLoad();
    }

    /// <summary>
    /// Starts loading <see cref="levelName"/>; true when a load was started, false when nothing is loading
    /// after the call. <paramref name="onLoadComplete"/> hears whether the level loaded; an attempt that
    /// finds it already loaded hears true at once, and one taken over by a newer attempt hears false.
    /// </summary>
    public bool AttemptLoadLevel(Action<bool>? onLoadComplete)
    {
        Log("Attempting to load level [" + levelName + "]");
        _delayFrames = DELAY_FRAMES;
        Complete(false);
        _onLoadCompleteAction = onLoadComplete;
        if (IsSceneLoaded(levelName) && !forceLoadIfAlreadyLoaded)
        {
            Complete(true);
            return false;
        }
        if (!assetbundle) return LoadBuiltIn();
        bool inStreaming = File.Exists(_pStreamingBundlePath);
        if (!inStreaming && !File.Exists(_pPersistentBundlePath))
        {
            Log("Unable to find scene bundle at path [" + _pStreamingBundlePath + "]");
            if (_isFallbackToBuiltIn) return LoadBuiltIn();
            // Nothing will load: say so now rather than leave the caller waiting for ever.
            Complete(false);
            return false;
        }
        if (!StartRoutineChecked(LoadFromBundle(inStreaming ? _pStreamingBundlePath : _pPersistentBundlePath))) return false;
        return true;
    }

    public void OnStartInitialising()
    {
        _initialisationState = InitialisationState.INITIALISING;
        if (!AttemptLoadLevel(_ => _initialisationState = InitialisationState.FINISHED)) _initialisationState = InitialisationState.FINISHED;
    }

    public InitialisationState OnUpdateInitialising() => _initialisationState;

    private bool LoadBuiltIn()
    {
        Engine engine = _pSceneObject._pEngine;
        if (!engine._pSceneList.Contains(levelName) && !HasBundleScene(levelName))
        {
            Tilezoo.Platform.Log.Error(LOG_TAG + "Scene \"" + levelName + "\" is not built in");
            Complete(false);
            return false;
        }
        if (loadAsync) return StartRoutineChecked(LoadAsyncRoutine(null));
        Log((loadAdditively ? "Loading scene additively: " : "Loading scene now: ") + levelName);
        engine.LoadScene(levelName, loadAdditively ? ELoadSceneMode.ADDITIVE : ELoadSceneMode.SINGLE);
        if (_isClearResourcesOnLoadComplete)
        {
            Log("Unloading unused assets");
            engine.UnloadUnusedAssets()._pOnCompleted += _ => PostLoad();
            return true;
        }
        PostLoad();
        return true;
    }

    private static bool HasBundleScene(string name)
    {
        IReadOnlyList<LevelBundle> bundles = LevelBundle._pLoadedBundles;
        for (int i = 0; i < bundles.Count; i++)
        {
            if (bundles[i]._pSceneName == name) return true;
        }
        return false;
    }

    private bool StartRoutineChecked(IEnumerator routine)
    {
        if (StartRoutine(routine) != null) return true;
        Tilezoo.Platform.Log.Error(LOG_TAG + "'" + _pName + "' is inactive; level \"" + levelName + "\" is not loaded");
        Complete(false);
        return false;
    }

    private IEnumerator LoadAsyncRoutine(LevelBundle? bundle)
    {
        while (_delayFrames > 0)
        {
            _delayFrames--;
            yield return WaitForEndOfFrame._pInstance;
        }
        Log((loadAdditively ? "Loading scene additively: " : "Loading scene now: ") + levelName);
        Engine engine = _pSceneObject._pEngine;
        levelLoader = engine.LoadSceneAsync(levelName, loadAdditively ? ELoadSceneMode.ADDITIVE : ELoadSceneMode.SINGLE);
        if (levelLoader == null)
        {
            // The engine has said which name it does not know.
            Complete(false);
            yield break;
        }
        while (!levelLoader._pIsDone) yield return null;
        if (bundle != null)
        {
            yield return WaitForEndOfFrame._pInstance;
            bundle.Unload(false);
        }
        if (_isClearResourcesOnLoadComplete)
        {
            Log("Unloading unused assets");
            SceneLoadOperation unload = engine.UnloadUnusedAssets();
            while (!unload._pIsDone) yield return null;
            yield return _settleWait ??= new WaitForSeconds(CLEAR_RESOURCES_SETTLE_TIME);
        }
        PostLoad();
        levelLoader = null;
    }

    private IEnumerator LoadFromBundle(string path)
    {
        string url = FileHelper.AddLocalFileUrlScheme(path);
        Log("Retrieving [" + url + "]");
        var request = new DownloadRequest_LocalOnly { requestUrl = url };
        request.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        _pBundleRequest = request;
        GlobalDownloadQueue? queue = GlobalDownloadQueue._pInstance;
        if (queue == null || queue.Download(request) < 0)
        {
            FailBundle(LOG_TAG + "No download queue to read '" + path + "' with");
            yield break;
        }
        while (request._pCurrentStatus is not (DownloadStatus.SUCCEEDED or DownloadStatus.FAILED or DownloadStatus.ERROR)) yield return null;
        _pBundleRequest = null;
        AssetBundle? bundle = request._pAssetBundle;
        if (request._pCurrentStatus != DownloadStatus.SUCCEEDED || bundle == null)
        {
            Log(request._pCurrentStatus == DownloadStatus.SUCCEEDED ? "Could not load level bundle" : "Unable to download: " + url);
            FailBundle(LOG_TAG + "'" + path + "' cannot be read: " + (request._pErrorString is { Length: > 0 } why ? why : request._pCurrentStatus.ToString()));
            yield break;
        }
        LevelBundle? level = LevelBundle.Open(bundle, path, out string error);
        if (level == null)
        {
            Log("Could not load level bundle");
            bundle.Unload(false);
            FailBundle(error);
            yield break;
        }
        if (level._pSceneName != levelName)
        {
            level.Unload(false);
            FailBundle(LOG_TAG + "'" + path + "' holds scene \"" + level._pSceneName + "\", not \"" + levelName + "\"");
            yield break;
        }
        Log("SceneLoader: Level loaded from file. Loading scene");
        yield return LoadAsyncRoutine(level);
    }

    private void FailBundle(string error)
    {
        if (_isFallbackToBuiltIn)
        {
            Tilezoo.Platform.Log.Error(error + "; loading the built-in \"" + levelName + "\"");
            LoadBuiltIn();
            return;
        }
        // Without a way on, the caller hears of the failure: a start-up job waiting for it would hold up every job after it.
        Tilezoo.Platform.Log.Error(error);
        Complete(false);
    }

    private void PostLoad()
    {
        List<string> names = _sLoadedSceneNames;
        if (loadAdditively)
        {
            int at = names.IndexOf(levelName);
            if (at != names.Count - 1 || at < 0)
            {
                if (at >= 0) names.RemoveAt(at);
                names.Add(levelName);
            }
        }
        else
        {
            names.Clear();
            names.Add(levelName);
        }
        Log("Scene loading complete. Current level name [" + _pSceneObject._pEngine._pActiveScene + "]");
        Complete(true);
    }

    private void Complete(bool success)
    {
        Action<bool>? done = _onLoadCompleteAction;
        _onLoadCompleteAction = null;
        done?.Invoke(success);
    }
}
