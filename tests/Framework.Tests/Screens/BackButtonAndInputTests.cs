/*
 * Drives the back button, the input blocker and overlay requests through a stepped host, with key
 * states set by hand. Both blocking features count requests by source: a block or an overlay lasts
 * until the last source withdraws. The tests therefore add two sources and remove them one at a
 * time, checking the state in between. A second class covers the same input block when screen
 * transitions ask for it.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Screens;

public sealed class BackButtonAndInputTests : ScreenTest
{
    private readonly BackButtonHandler _handler;

    public BackButtonAndInputTests()
    {
        // Created after the base constructor has run, and kept so that tests can tell the first
        // handler from a second one.
        _handler = new SceneObject("BackButton").AddComponent<BackButtonHandler>();
    }

    /// <summary>
    /// Takes two steps: one in which the key is seen down and one in which it is seen up. Without
    /// the second, the next call would look like the same key still held.
    /// </summary>
    private void PressEscape()
    {
        RawInput.SetKey(Key.ESCAPE, true);
        Host.Step();
        RawInput.SetKey(Key.ESCAPE, false);
        Host.Step();
    }

    [Fact]
    public void Escape_ClosesTheTopOverlay_ThenReachesTheScreenBelow()
    {
        ScreenA hud = Screen<ScreenA>("HUD");
        Popup1 overlay = Screen<Popup1>("Upgrade", 10);
        // Makes the overlay answer the back button by ending its own flow. The HUD runs in another
        // flow and must not notice the first press.
        overlay._endsFlowOnBack = true;
        Facade.ShowScreen(hud);
        bool flowEnded = false;
        Facade.ShowPopupOverlay(overlay, onFlowEnd: () => flowEnded = true);
        _log.Clear();

        PressEscape();

        Assert.True(flowEnded);
        Assert.False(overlay._pIsShowing);
        Assert.Same(hud, Facade._pCurrentScreen);
        // Only the flow of the HUD is left; the overlay's flow has to be removed, not merely
        // hidden.
        Assert.Single(Facade._pActiveScreenFlows);
        Assert.DoesNotContain("back HUD", _log);

        PressEscape();
        Assert.Contains("back HUD", _log);
    }

    [Fact]
    public void Escape_DuringATransition_IsLoggedAndIgnored_AndTheTransitionGoesOn()
    {
        ScreenA a = Screen<ScreenA>("A");
        // Only B has a tween, so showing A completes at once while showing B leaves the transition
        // running when Escape is pressed.
        ScreenB b = Screen<ScreenB>("B", 0, false, Tw());
        // Set so that the press would have a visible effect on A if it got through.
        a._endsFlowOnBack = true;
        Facade.ShowScreen(a);
        Facade.ShowScreen(b);
        Assert.True(Facade._pIsAnyScreenTweening);
        _log.Clear();

        PressEscape();

        Assert.True(LogCapture.Contains(LogLevel.INFO, "[ScreenFacade] Back button ignored while a screen transition runs"));
        Assert.DoesNotContain("back A", _log);
        Assert.Equal(new[] { "A" }, Names(Main._pScreenHistory));
        // The tween is ended by hand, and the step after it lets the screen flow notice and
        // complete the change to B.
        TweenerOf(b).Finish();
        Host.Step();
        Assert.Same(b, Main._pCurrentScreen);
        Assert.Same(b, Facade._pCurrentScreen);
    }

    [Fact]
    public void BlockBackButton_HoldsWhileAnySourceAsks()
    {
        int presses = 0;
        // Counts presses that get past the block; it leaves "handled" alone.
        BackButtonHandler._pOnDeviceBackButtonPressed += (ref bool handled) => presses++;
        object tutorial = new BooleanStateRequests.Context("Tutorial");
        object dialog = new BooleanStateRequests.Context("Dialog");

        BackButtonHandler.BlockBackButton(true, tutorial);
        BackButtonHandler.BlockBackButton(true, dialog);
        PressEscape();
        // Dialog still asks for the block, so the next press must also be swallowed and the count
        // stays 0.
        BackButtonHandler.BlockBackButton(false, tutorial);
        PressEscape();
        Assert.Equal(0, presses);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[BackButtonHandler] BlockBackButton: True, Tutorial"));

        BackButtonHandler.BlockBackButton(false, dialog);
        PressEscape();
        Assert.Equal(1, presses);

        // Holding the key down is one press.
        RawInput.SetKey(Key.ESCAPE, true);
        Host.Step(3);
        RawInput.SetKey(Key.ESCAPE, false);
        // One earlier press plus this one: three steps with the key down add a single press, not
        // three.
        Assert.Equal(2, presses);
    }

    [Fact]
    public void ASecondHandlerIsDestroyed_AndBlockingWithoutAHandlerWarns()
    {
        var second = new SceneObject("Second").AddComponent<BackButtonHandler>();
        Host.Step();

        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[BackButtonHandler] Instance already exists"));
        // The newcomer is the one to go, and the first handler stays the instance. The step above
        // is needed because destruction is carried out by the host.
        Assert.True(second._pIsDestroyed);
        Assert.Same(_handler, BackButtonHandler._pInstance);

        SceneObject.Destroy(_handler._pSceneObject);
        Host.Step();
        // Destroying the handler must clear the static reference, or the call below would reach a
        // dead object instead of warning.
        Assert.Null(BackButtonHandler._pInstance);
        BackButtonHandler.BlockBackButton(true, this);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[BackButtonHandler] BlockBackButton: No handler"));
    }

    [Fact]
    public void InputBlocker_DisablesTheEventSystemWhileAnySourceAsks()
    {
        var root = new SceneObject("UI");
        // Placed under "UI" so that the log line checked further down shows the path UI/Events.
        EventSystem events = new SceneObject("Events", root._pTransform).AddComponent<EventSystem>();
        object first = new BooleanStateRequests.Context("First");
        object second = new BooleanStateRequests.Context("Second");

        UIInputBlocker.RequestInputBlocked(true, first, 0);
        UIInputBlocker.RequestInputBlocked(true, second, 0);
        Assert.False(events._pEnabled);
        Assert.True(UIInputBlocker._pIsInputBlocked);
        // Quiet unless asked: a screen change that blocks input would otherwise log six lines.
        Assert.DoesNotContain(LogCapture._pEntries, e => e.Message.StartsWith(UIInputBlocker.LOG_TAG, StringComparison.Ordinal));

        UIInputBlocker.RequestInputBlocked(false, first, 0);
        // The first source has withdrawn but the second still asks, so the event system stays off.
        Assert.False(events._pEnabled);

        UIInputBlocker.RequestInputBlocked(false, second, 0);
        Assert.True(events._pEnabled);
        Assert.False(UIInputBlocker._pIsInputBlocked);
        Assert.Same(events, EventSystem._pCurrent);

        UIInputBlocker._pIsDebugLogging = true;
        UIInputBlocker.RequestInputBlocked(true, first, 0);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[UIInputBlocker] Blocking event system: UI/Events"));
        // Withdraws the request again, so that the test does not end with input blocked.
        UIInputBlocker.RequestInputBlocked(false, first, 0);
    }

    [Fact]
    public void InputBlocker_WithNothingToBlockOrUnblock_LogsAnError()
    {
        UIInputBlocker.SetInputBlocked(true);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[UIInputBlocker] SetInputBlocked: No current event system to block"));
        // With no event system to switch off, the blocker must not record itself as blocking; the
        // unblock below then finds nothing to restore and logs its own error.
        Assert.False(UIInputBlocker._pIsInputBlocked);

        UIInputBlocker.SetInputBlocked(false);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[UIInputBlocker] SetInputBlocked: No event system is blocked"));
    }

    [Fact]
    public void OverlayRequests_TheFirstOpensThePopup_TheLastWithdrawalEndsItsFlow()
    {
        ScreenA hud = Screen<ScreenA>("HUD");
        Popup1 overlay = Screen<Popup1>("Hint", 10);
        Facade.ShowScreen(hud);
        var requests = new ScreenOverlayRequests(overlay);
        object tutorial = new BooleanStateRequests.Context("Tutorial");
        object shop = new BooleanStateRequests.Context("Shop");

        requests.RequestState(true, tutorial);
        Assert.True(ScreenOverlayRequests.GetOverlayState(overlay));
        // Held to show that the second request joins the popup's running flow instead of opening
        // another.
        ScreenFlow popupFlow = overlay._pScreenFlow!;
        Assert.NotSame(Main, popupFlow);

        requests.RequestState(true, shop);
        requests.RequestState(false, tutorial);
        Assert.True(overlay._pIsShowing);
        Assert.Same(popupFlow, overlay._pScreenFlow);

        // The last source withdraws, which hides the popup and ends its flow, leaving only the
        // main one.
        requests.RequestState(false, shop);
        Assert.False(overlay._pIsShowing);
        Assert.Single(Facade._pActiveScreenFlows);
    }
}

/// <summary>
/// Covers the input block that the screen system itself requests while a transition runs. The base
/// class is told to turn it on, and the tests watch the enabled state of the event system.
/// </summary>
public sealed class TransitionInputBlockTests : ScreenTest
{
    public TransitionInputBlockTests() : base(blockInputDuringTransitions: true)
    {
    }

    [Fact]
    public void ATweenedTransition_DisablesTheEventSystemUntilItCompletes()
    {
        EventSystem events = new SceneObject("Events").AddComponent<EventSystem>();
        ScreenA a = Screen<ScreenA>("A");
        // Only B is tweened. A and C finish inside the call that shows them, so just the way to B
        // can leave input blocked.
        ScreenB b = Screen<ScreenB>("B", 0, false, Tw());
        ScreenC c = Screen<ScreenC>("C");

        // Done within the call: nothing to block.
        Facade.ShowScreen(a);
        Assert.True(events._pEnabled);
        Assert.False(LogCapture.Contains("[UIInputBlocker]"));

        Facade.ShowScreen(b);
        Assert.False(events._pEnabled);
        Host.Step(2);
        Assert.False(events._pEnabled);

        // A new target while B is still coming in keeps the one block and lifts it at the end.
        Facade.ShowScreen(c);
        // C has no tween, so the redirected transition is complete when ShowScreen returns and the
        // block taken for B is already released.
        Assert.True(events._pEnabled);
        Assert.Same(c, Main._pCurrentScreen);

        c.Navigate(b);
        Assert.False(events._pEnabled);
        TweenerOf(b).Finish();
        Host.Step();
        Assert.True(events._pEnabled);
        // Requests and withdrawals must balance over all the changes above; one left over would
        // keep input off for good.
        Assert.Equal(0, UIInputBlocker._pRequestCount);
    }
}
