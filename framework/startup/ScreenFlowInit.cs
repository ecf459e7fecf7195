/*
 * Asks the screen facade for a named screen during start-up, unless a shared static flag is up.
 * DisableAll and ReenableAll don't set that flag themselves: they file and withdraw requests in
 * one lazily built BooleanStateRequests, which writes it through its setter. startInitialising
 * reads the flag once, so a request must be filed before then to hold the screen back.
 */
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// The start-up job that shows a scene's first screen. While anyone has asked first screens to stay
/// down (<see cref="DisableAll"/>, e.g. a loader that shows its own), the job finishes without showing.
/// </summary>
public sealed class ScreenFlowInit : InitialisationObject
{
    public const string LOG_TAG = "[ScreenFlowInit] ";

    private static bool _isDisableAll;
    private static BooleanStateRequests? _disableAddRequestsList;
    private static readonly BooleanStateRequests.Context NO_REQUESTER = new("");

    public string _screenName = "";
    public bool _doClearHistory;

    static ScreenFlowInit()
    {
        StaticServices.Register(static () =>
        {
            // Cleared together with the list, because a new list is built only at the next request
            // and a leftover true would stand until then.
            _isDisableAll = false;
            _disableAddRequestsList = null;
        });
    }

    public static bool _pIsDisableAll => _isDisableAll;

    private static BooleanStateRequests _disableAddRequests => _disableAddRequestsList ??= new BooleanStateRequests(static s => _isDisableAll = s, static () => _isDisableAll, false, BooleanStateRequests.ERequestField.SOURCE);

    public static void DisableAll(object? requester)
    {
        Log.Info(LOG_TAG + "DisableAll: " + (requester?.ToString() ?? ""));
        // Callers passing null share NO_REQUESTER, so two such calls make one request and a single
        // ReenableAll(null) withdraws it.
        _disableAddRequests.RequestState(true, requester ?? NO_REQUESTER, 0, true);
    }

    public static void ReenableAll(object? requester)
    {
        Log.Info(LOG_TAG + "ReenableAll: " + (requester?.ToString() ?? ""));
        _disableAddRequests.RequestState(false, requester ?? NO_REQUESTER, 0, true);
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        if (!_isDisableAll)
        {
            ScreenFacade? facade = Facades<ScreenFacade>.Instance;
            if (facade == null)
            {
                Log.Error(LOG_TAG + "Screen Facade not found!");
                return;
            }
            facade.ShowScreen(_screenName, _doClearHistory, true, null);
        }
        _currentState = InitialisationState.FINISHED;
    }
}
