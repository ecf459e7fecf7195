/*
 * Ties a set of boolean requests to one overlay's visibility: the base class gets one delegate
 * that reads whether the overlay is showing and one that opens or ends it.
 */
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// An overlay screen wanted by several features at once: the first request for "showing" opens it as a
/// popup overlay, withdrawing the last one ends its flow.
/// </summary>
public class ScreenOverlayRequests : BooleanStateRequests
{
    public new const string LOG_TAG = "[ScreenOverlayRequests] ";

    /// <summary>
    /// Both delegates capture this overlay, and the false passed to the base makes hidden the
    /// default state.
    /// </summary>
    public ScreenOverlayRequests(ScreenBase? overlay, ERequestField requestIdFields = DEFAULT_ID_FIELDS)
        : base(wantShowing => SetOverlayState(overlay, wantShowing), () => GetOverlayState(overlay), false, requestIdFields)
    {
    }

    public ScreenOverlayRequests(DSetState? setState, DGetState? getState, bool defaultState, ERequestField requestIdFields = DEFAULT_ID_FIELDS)
        : base(setState, getState, defaultState, requestIdFields)
    {
    }

    /// <summary>
    /// Acts only when the wanted state differs from the current one, so repeating a value neither
    /// reopens the overlay nor ends its flow twice.
    /// </summary>
    public static void SetOverlayState(ScreenBase? overlay, bool wantShowing)
    {
        if (overlay == null || overlay._pIsDestroyed) return;
        bool isShowing = GetOverlayState(overlay);
        if (!isShowing && wantShowing)
        {
            ScreenFacade? facade = Facades<ScreenFacade>.Instance;
            if (facade == null)
            {
                EngineLog.Error(LOG_TAG + "No screen facade to show '" + overlay._pScreenName + "'");
                return;
            }
            facade.ShowPopupOverlay(overlay);
        }
        else if (isShowing && !wantShowing)
        {
            overlay.EndFlow();
        }
    }

    /// <summary>
    /// A null or destroyed overlay reads as not showing.
    /// </summary>
    public static bool GetOverlayState(ScreenBase? overlay) => overlay != null && !overlay._pIsDestroyed && overlay._pIsShowing;
}
