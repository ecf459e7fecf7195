using System.Numerics;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Presses a UI button as a finger would: a touch goes down at the button's middle and lifts on the next
/// read, through the <see cref="OverridableInput"/>, so the button (and whatever lies over it) reacts
/// through its normal press handling. The event system reads each touch once a frame, so the press spans
/// two frames; afterwards the real device is read again.
/// </summary>
public static class SimulateButtonPress
{
    public const string LOG_TAG = "[SimulateButtonPress] ";

    public const int SIMULATED_FINGER_ID = 1;

    public static void SimulateButtonPressAttempt(Button? button)
    {
        OverridableInput? input = OverridableInput._pInstance;
        if (input == null)
        {
            Log.Error(LOG_TAG + "Cannot simulate button press without OverridableInput");
            return;
        }
        if (!Component.Exists(button))
        {
            Log.Error(LOG_TAG + "SimulateButtonPressAttempt: no button to press");
            return;
        }
        Vector2 centre = ScreenCentre(button!);
        var touch = new Touch(SIMULATED_FINGER_ID, centre, Touch.EPhase.BEGAN, Vector2.Zero, 0);
        int calls = 0;
        input._pGetTouchCountOverride = static () => 1;
        input._pGetTouchOverride = _ =>
        {
            calls++;
            if (calls == 1) return touch;
            input._pGetTouchCountOverride = null;
            input._pGetTouchOverride = null;
            touch._phase = Touch.EPhase.ENDED;
            return touch;
        };
    }

    /// <summary>Raises the button's click at once, without a touch (and without its interactable check).</summary>
    public static void SimulateButtonPressSuccess(Button? button)
    {
        if (!Component.Exists(button))
        {
            Log.Error(LOG_TAG + "SimulateButtonPressSuccess: no button to press");
            return;
        }
        button!.InvokeOnClick();
    }

    /// <summary>The middle of the button's rectangle on screen, in pixels.</summary>
    public static Vector2 ScreenCentre(Button button)
    {
        RectTransform? rect = button.GetComponent<RectTransform>();
        return rect != null ? rect._pScreenRect._pCenter : new Vector2(button._pTransform._pPosition.X, button._pTransform._pPosition.Y);
    }
}
