using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// A start-up job that loads a list of screen templates through the screen facade, one per frame, as one
/// registration batch (the facade orders the screens and tells them once the batch is in), then shows the
/// first entry marked to show. It is loading for as many frames as it has entries plus one.
/// </summary>
public sealed class ScreenLoader : InitialisationObject
{
    public const string LOG_TAG = "[ScreenLoader] ";

    /// <summary>Kept for the scene's configuration; the loader itself does not read it.</summary>
    public bool initialiseGameSceneAfterScreenLoad = true;

    public bool dontDestroyOnLoad = true;

    /// <summary>Kept for the scene's configuration; the loader itself does not read it.</summary>
    public bool emulateLowMemInEditor;

    public List<ScreenLoaderInfo?> screensToLoad = new();

    /// <summary>Kept for the scene's configuration; the loader itself does not read it.</summary>
    public bool showScreens;

    private int _currentScreenLoad;
    private int _numScreensToLoad;
    private bool _isLoading;
    private bool _hasBegunRegistration;
    private ScreenFacade? _facade;

    public bool _pIsLoading => _isLoading;

    public int _pCurrentScreenLoad => _currentScreenLoad;

    protected override void OnCreate()
    {
        if (dontDestroyOnLoad) _pSceneObject.DontDestroyOnLoad();
        base.OnCreate();
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        _currentScreenLoad = 0;
        _numScreensToLoad = screensToLoad.Count;
        _isLoading = true;
        _hasBegunRegistration = false;
        _facade = null;
    }

    protected override void OnUpdate()
    {
        if (!_isLoading) return;
        if (!_hasBegunRegistration)
        {
            _facade = Facades<ScreenFacade>.Instance;
            if (_facade == null)
            {
                // Waiting would hold every later start-up job for good.
                EngineLog.Error(LOG_TAG + "No screen facade; no screens are loaded");
                Finish();
                return;
            }
            _hasBegunRegistration = true;
            _facade.BeginScreenRegistrationJob();
        }
        if (_currentScreenLoad < _numScreensToLoad)
        {
            ScreenLoaderInfo? info = _currentScreenLoad < screensToLoad.Count ? screensToLoad[_currentScreenLoad] : null;
            ScreenBase? template = info?.ResolveTemplate();
            if (template != null) _facade!.LoadScreenPrefab(template);
            else EngineLog.Warning(LOG_TAG + "Entry " + _currentScreenLoad + " has no screen template; skipped");
            _currentScreenLoad++;
            return;
        }
        _facade!.EndScreenRegistrationJob();
        ShowFirstMarked(_facade);
        Finish();
    }

    private void ShowFirstMarked(ScreenFacade facade)
    {
        for (int i = 0; i < screensToLoad.Count; i++)
        {
            ScreenLoaderInfo? info = screensToLoad[i];
            if (info == null || !info.immediatelyShowOnLoad) continue;
            ScreenBase? template = info.ResolveTemplate();
            ScreenBase? screen = template == null ? null : facade.FindScreen(template._pScreenName);
            if (screen == null) continue;
            facade.ShowScreen(screen, false, true);
            return;
        }
    }

    private void Finish()
    {
        _isLoading = false;
        _currentState = InitialisationState.FINISHED;
    }

    protected override void OnDestroy()
    {
        // A loader destroyed mid-batch would leave the facade's registration open and its screens unordered.
        if (_isLoading && _hasBegunRegistration && _facade != null && !_facade._pIsDestroyed) _facade.EndScreenRegistrationJob();
        _isLoading = false;
        base.OnDestroy();
    }
}
