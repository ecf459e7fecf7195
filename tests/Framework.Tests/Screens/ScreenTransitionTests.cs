/*
 * Follows one transition in detail: when a show completes, how out tweens hold the next screen,
 * and which layers stay, leave or return. Tests register screens with hand-operated tweeners,
 * start a transition through the facade, then finish tweens and step frames to move it through its
 * out and in stages. The hook log proves the order. Later tests cover the back button, calls made
 * in the wrong stage, the safe area and two static helpers of the screen base class.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Screens;

public sealed class ScreenTransitionTests : ScreenTest
{
    [Fact]
    public void AScreenWithoutTweeners_CompletesInsideShowScreen()
    {
        ScreenA a = Screen<ScreenA>("A");
        bool completedBeforeReturn = false;
        bool returned = false;

        // The callback stores whether the call had not yet returned, so the value is true only if
        // completion happened inside ShowScreen.
        Facade.ShowScreen(a, onComplete: () => completedBeforeReturn = !returned);
        returned = true;

        Assert.True(completedBeforeReturn);
        Assert.Equal("show A, shown A", TakeLog());
        Assert.False(Main._pIsTransitioning);
        Assert.True(a._pSceneObject._pActiveInHierarchy);
    }

    [Fact]
    public void AnAutoInTweener_CompletesTheShowInTheFirstFrameItIsNoLongerTweening()
    {
        ScreenA a = Screen<ScreenA>("A", 0, false, Tw());
        bool completed = false;
        Facade.ShowScreen(a, onComplete: () => completed = true);
        Assert.Equal(ScreenTweenType.TweenIn, a._pCurrentTweenType);
        Assert.True(Main._pIsTransitioningIn);
        // The two views differ during the in tween: the flow already names A as current, while the
        // facade reports no current screen until the show is complete.
        Assert.Same(a, Main._pCurrentScreen);
        Assert.Null(Facade._pCurrentScreen);

        // Time alone does not complete the show; the tweener has to stop tweening first.
        Host.Step(3);
        Assert.False(completed);

        TweenerOf(a).Finish();
        Host.Step();
        Assert.True(completed);
        Assert.Equal(ScreenTweenType.Idle, a._pCurrentTweenType);
        Assert.Same(a, Facade._pCurrentScreen);
    }

    [Fact]
    public void ABlockingOutTween_HoldsTheNextScreen_AndANonBlockingOneOnlyHoldsTheDeactivation()
    {
        // Neither tweener runs on entry, so A is shown at once. On exit both run, the first
        // blocking the next screen and the second not, and the test ends them one at a time.
        ScreenA a = Screen<ScreenA>("A", 0, false, Tw(autoIn: false, blocking: true), Tw(autoIn: false, blocking: false));
        ScreenB b = Screen<ScreenB>("B");
        Facade.ShowScreen(a);
        _log.Clear();

        Facade.ShowScreen(b);
        Host.Step(2);
        Assert.Equal("exit A", TakeLog());

        TweenerOf(a, 0).Finish();
        Host.Step();
        Assert.Equal("show B, shown B", TakeLog());
        Assert.Same(b, Main._pCurrentScreen);
        // B is fully shown while A's object is still active, because the second tween needs it to
        // remain visible until it ends.
        Assert.True(a._pSceneObject._pActiveSelf);
        Assert.Equal(ScreenTweenType.TweenOut, a._pCurrentTweenType);

        TweenerOf(a, 1).Finish();
        Host.Step();
        Assert.Equal("exited A", TakeLog());
        Assert.False(a._pSceneObject._pActiveSelf);
        // Leaving clears the screen's flow but keeps a second reference to it, the one that
        // Navigate, NavigateBack and EndFlow report as null on a screen that was not shown.
        Assert.Null(a._pScreenFlow);
        Assert.Same(Main, a._pScreenFlowForNavigateEndFlow);
    }

    [Fact]
    public void SharedLayers_StayUp_WhileTheOthersExitAndShow()
    {
        ScreenA a = Screen<ScreenA>("A");
        ScreenB b = Screen<ScreenB>("B");
        Layer1 l1 = Screen<Layer1>("L1", 1, isLayer: true);
        Layer2 l2 = Screen<Layer2>("L2", 2, isLayer: true);
        Layer3 l3 = Screen<Layer3>("L3", 3, isLayer: true);
        a.SetLayers(new ScreenBase[] { l1, l2 });
        b.SetLayers(new ScreenBase[] { l2, l3 });
        Facade.ShowScreen(a);
        // On entry the screen comes first, then its layers in list order.
        Assert.Equal("show A, shown A, show L1, shown L1, show L2, shown L2", TakeLog());

        Facade.ShowScreen(b);

        // L2 belongs to both screens and has no entry here: its hooks do not run and it stays up.
        // Only L1 exits and only L3 is shown.
        Assert.Equal("exit A, exited A, exit L1, exited L1, show B, shown B, show L3, shown L3", TakeLog());
        Assert.True(l2._pIsShowing && l3._pIsShowing && b._pIsShowing);
        Assert.False(l1._pIsShowing || a._pIsShowing);
    }

    [Fact]
    public void RetargetingDuringOut_ExitsALayerThatIsNoLongerShared()
    {
        // A's out tween keeps the transition in its out stage, the only stage in which the target
        // can still be changed.
        ScreenA a = Screen<ScreenA>("A", 0, false, Tw(autoIn: false));
        ScreenB b = Screen<ScreenB>("B");
        ScreenC c = Screen<ScreenC>("C");
        Layer2 l2 = Screen<Layer2>("L2", 2, isLayer: true);
        a.AddLayer(l2);
        b.AddLayer(l2);
        Facade.ShowScreen(a);
        Facade.ShowScreen(b);
        Assert.Equal(new[] { "L2" }, Names(Main._pTransition._pKeepLayers));
        _log.Clear();

        // With B as the target, L2 was to be kept. C does not carry it, so it exits within this
        // call, while A is still tweening out.
        Facade.ShowScreen(c);
        Assert.Equal("exit L2, exited L2", TakeLog());

        TweenerOf(a).Finish();
        Host.Step();
        // The soft exit lets C in before A's own exit hook has finished.
        Assert.Equal("show C, shown C, exited A", TakeLog());
        Assert.False(l2._pIsShowing);
    }

    [Fact]
    public void RetargetingDuringOut_ShowsAgainALayerThatWasAlreadyTakenOut()
    {
        // A's layer L1 exits on the way to B; retargeted to C, which also carries L1, it must come back.
        ScreenA a = Screen<ScreenA>("A", 0, false, Tw(autoIn: false));
        ScreenB b = Screen<ScreenB>("B");
        ScreenC c = Screen<ScreenC>("C");
        // L1 has an out tween of its own, so it is still on its way out when the target changes to
        // C.
        Layer1 l1 = Screen<Layer1>("L1", 1, isLayer: true, Tw(autoIn: false));
        a.AddLayer(l1);
        c.AddLayer(l1);
        Facade.ShowScreen(a);
        Facade.ShowScreen(b);

        Facade.ShowScreen(c);
        // Both out tweens block by default, so both must be finished before the next frame can
        // bring in C and its layer.
        TweenerOf(a).Finish();
        TweenerOf(l1).Finish();
        Host.Step();

        Assert.Same(c, Main._pCurrentScreen);
        Assert.True(l1._pIsShowing);
        Assert.True(l1._pSceneObject._pActiveSelf);
    }

    [Fact]
    public void AddLayer_ShowsAtOnceOnAShowingScreen_AndOnlyRecordsOnAHiddenOne()
    {
        ScreenA shown = Screen<ScreenA>("Shown");
        ScreenB hidden = Screen<ScreenB>("Hidden");
        Layer1 l1 = Screen<Layer1>("L1", 1, isLayer: true);
        Layer2 l2 = Screen<Layer2>("L2", 2, isLayer: true);
        Facade.ShowScreen(shown);

        shown.AddLayer(l1);
        hidden.AddLayer(l2);
        // Adding the same layer again must not list it twice; the check on the names expects a
        // single L1.
        shown.AddLayer(l1);

        Assert.True(l1._pIsShowing);
        Assert.Same(Main, l1._pScreenFlow);
        Assert.False(l2._pIsVisible);
        Assert.Equal(new[] { "L1" }, Names(shown._pLayers));

        shown.RemoveLayer(l1);
        Assert.False(l1._pIsShowing);
        Assert.Empty(shown._pLayers);
    }

    [Fact]
    public void BackButton_StopsAtTheScreenThatHandlesIt_ElseWalksTheShowingLayers()
    {
        ScreenA a = Screen<ScreenA>("A");
        Layer1 l1 = Screen<Layer1>("L1", 1, isLayer: true);
        Layer2 l2 = Screen<Layer2>("L2", 2, isLayer: true);
        Layer3 l3 = Screen<Layer3>("L3", 3, isLayer: true);
        a.SetLayers(new ScreenBase[] { l1, l2, l3 });
        Facade.ShowScreen(a);
        // L1 stays in A's list of layers but is no longer showing, so the walk has to pass over
        // it.
        l1.ExitScreen(false);
        _log.Clear();

        l2._handlesBack = true;
        bool handled = false;
        a.NotifyDeviceBackButtonPressed(ref handled);
        Assert.True(handled);
        // A does not handle the press, so it goes on to the layers. L2 takes it, and L3 is not
        // asked.
        Assert.Equal("back A, back L2", TakeLog());

        a._handlesBack = true;
        handled = false;
        a.NotifyDeviceBackButtonPressed(ref handled);
        Assert.Equal("back A", TakeLog());

        // The flag is still true from the call before. A press that arrives already handled
        // reaches no screen, so the log stays empty.
        a.NotifyDeviceBackButtonPressed(ref handled);
        Assert.Equal("", TakeLog());
    }

    [Fact]
    public void ShowingAScreenThatBelongsToAnotherFlow_IsRefusedAndNeverCompletes()
    {
        ScreenA hud = Screen<ScreenA>("HUD");
        Popup1 popup = Screen<Popup1>("P1", 10);
        Facade.ShowScreen(hud);
        Facade.ShowPopupOverlay(popup);
        bool completed = false;

        // Goes to the screen directly and asks for the main flow while the popup is up in its own.
        // The screen keeps its flow, and the callback must not run for a show that did not happen.
        popup.ShowScreen(Main, false, () => completed = true);

        Assert.False(completed);
        Assert.NotSame(Main, popup._pScreenFlow);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ScreenBase] ShowScreen: 'P1' already has a different screen flow set, ie already shown in a different flow!"));
    }

    /// <summary>
    /// Pairs of a key for the switch below and the error it must log. They all start from an idle
    /// transition, so the messages name the stage NULL and the tween state Idle.
    /// </summary>
    public static TheoryData<string, string> StageMisuses => new()
    {
        { "modify outside OUT", "[ScreenTransition] Can only modify transition in OUT stage!" },
        { "cancel outside IN", "[ScreenTransition] Can only cancel transition in IN stage!" },
        { "no outgoing screen", "[ScreenTransition] Null screenOut" },
        { "block outside OUT", "[ScreenTransition] Unexpected stage: NULL" },
        { "end tween in when idle", "[ScreenBase] EndTweenIn - Tween state = Idle" },
        { "end tween out when idle", "[ScreenBase] EndTweenOut - Tween state = Idle" },
    };

    [Theory]
    [MemberData(nameof(StageMisuses))]
    public void StageMisuse_LogsAndChangesNothing(string what, string message)
    {
        ScreenA a = Screen<ScreenA>("A");
        ScreenB b = Screen<ScreenB>("B");
        Facade.ShowScreen(a);
        // A has no tweeners, so its show is already over and the transition is back in the NULL
        // stage, where each of these calls is out of place.
        ScreenTransition transition = Main._pTransition;

        switch (what)
        {
            case "modify outside OUT": transition.Modify(b); break;
            case "cancel outside IN": transition.Cancel(); break;
            case "no outgoing screen": transition.Init((ScreenBase?)null, b, null); break;
            case "block outside OUT": transition.BeginBlockNextScreenJob(); break;
            case "end tween in when idle": a.EndTweenIn(); break;
            case "end tween out when idle": a.EndTweenOut(); break;
        }

        Assert.True(LogCapture.Contains(LogLevel.ERROR, message), LogCapture.ToString());
        Assert.Equal(ScreenTransition.EStage.NULL, transition._pCurrentStage);
        Assert.True(a._pIsShowing);
        Assert.False(b._pIsVisible);
    }

    [Fact]
    public void SafeRect_FollowsTheDeviceSafeArea()
    {
        Camera._pScreenSize = new Vector2(720f, 1280f);
        // The full name is needed because the fixture has a method called Screen, which hides the
        // platform class here.
        Tilezoo.Platform.Screen._pSafeArea = new Rect(0f, 64f, 720f, 1152f);
        // Build is used so that the safe rect can be set before the screen is registered and
        // shown.
        ScreenA a = Build<ScreenA>("A", 0, false);
        var safe = new SceneObject("Safe", a._pTransform).AddComponent<RectTransform>();
        a._screenSafeRect = safe;
        Facade.RegisterScreen(a);

        Facade.ShowScreen(a);
        // The anchors are the safe area as fractions of the screen: 64 / 1280 = 0.05 at the bottom
        // and (64 + 1152) / 1280 = 0.95 at the top. The width is not reduced, so x runs from 0 to
        // 1.
        Assert.Equal(new Vector2(0f, 0.05f), safe._pAnchorMin);
        Assert.Equal(new Vector2(1f, 0.95f), safe._pAnchorMax);

        Tilezoo.Platform.Screen._pSafeArea = new Rect(36f, 0f, 648f, 1280f);
        // A showing screen picks up a changed area in the next frame. Now the sides shrink: 36 /
        // 720 = 0.05 and (36 + 648) / 720 = 0.95.
        Host.Step();
        Assert.Equal(new Vector2(0.05f, 0f), safe._pAnchorMin);
        Assert.Equal(new Vector2(0.95f, 1f), safe._pAnchorMax);
    }

    /// <summary>
    /// With three colours the loop has three equal spans: red to green, green to blue, blue to red.
    /// Progress 0.5 times 3 is 1.5, halfway from green to blue; 5/6 gives 2.5, halfway from blue
    /// back to red. A progress of exactly 1 gives white and not the red of the start.
    /// </summary>
    public static TheoryData<float, Color> ColourCases => new()
    {
        { 0.5f, Color.Lerp(Color.GREEN, Color.BLUE, 0.5f) },
        { 0f, Color.RED },
        { 5f / 6f, Color.Lerp(Color.BLUE, Color.RED, 0.5f) },
        { 1f, Color.WHITE },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void ColourFromArray_BlendsAlongALoopedGradient(float progress, Color expected)
    {
        Color got = ScreenBase.getColourFromArray(new[] { Color.RED, Color.GREEN, Color.BLUE }, progress);

        // Compared to four decimals because the blend is computed in floats; alpha is not checked.
        Assert.Equal(expected.R, got.R, 4);
        Assert.Equal(expected.G, got.G, 4);
        Assert.Equal(expected.B, got.B, 4);
    }

    [Fact]
    public void ColourFromArray_WithFewerThanTwoColours_IsWhite()
    {
        // One colour leaves nothing to blend, so the result is white at any progress, with a
        // message logged at info level.
        Assert.Equal(Color.WHITE, ScreenBase.getColourFromArray(new[] { Color.RED }, 0.2f));
        Assert.True(LogCapture.Contains(LogLevel.INFO, "ScreenBase: Must have at least 2 colours in order to use 'getColourFromArray'!"));
    }

    /// <summary>
    /// The first letter becomes a capital and each later capital gets a space before it. A capital
    /// at the very start gets none, so "ScreenLayerEffects" does not begin with a space.
    /// </summary>
    [Theory]
    [InlineData("screenGame", "Screen Game")]
    [InlineData("ScreenLayerEffects", "Screen Layer Effects")]
    [InlineData("a", "A")]
    [InlineData("", "")]
    public void FormatCamelCaseForDebug_SpacesBeforeCapitals(string camel, string expected)
    {
        Assert.Equal(expected, ScreenBase.formatCamelCaseForDebug(camel));
    }
}
