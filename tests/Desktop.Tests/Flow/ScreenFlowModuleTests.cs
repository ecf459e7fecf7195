/*
 * Drives the sandbox screen flow from its start through moves between screens, the popup, hiding
 * the menu and input blocking. A test starts the flow, taps or presses Escape, lets the transition
 * settle, and then compares the facade, the main flow and the status bar. The popup runs in a
 * second flow, so the main flow's state is checked apart from the facade's, which follows the
 * popup. Tap returns after two steps, usually with the transition still running, so end states are
 * read only after settling.
 */
using PondraEngine;
using Tilezoo.App.Flow;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests.Flow;

public sealed class ScreenFlowModuleTests : FlowTest
{
    /// <summary>
    /// Start has already waited for the flow, so these checks see the finished startup queue: the
    /// sound service and the screen loader went through it, and no error was logged on the way.
    /// </summary>
    [Fact]
    public void Starts_through_the_startup_queue_and_shows_home_under_its_status_bar()
    {
        Start();

        InitialisationFacade init = InitialisationFacade._pInstance!;
        Assert.True(init._pHasFinished);
        Assert.Contains(init._pObjects, j => j is SoundFacade);
        Assert.Contains(init._pObjects, j => j is ScreenLoader);
        Assert.True(SoundFacade._pInstance!._pInitialised);
        Assert.Equal(5, Facade._pScreens.Count);
        Assert.Same(Home, Facade._pCurrentScreen);
        Assert.True(Bar._pIsShowing);
        Assert.Equal("Home", Facade._pCurrentLocation);
        Assert.Equal("Home", Bar._pFlowText);
        Assert.True(Main._pBlockInputDuringTransitions);
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }
}

/// <summary>
/// Leaving a screen can be done by button or by Escape; the theories run both ways and expect the
/// same end state.
/// </summary>
public sealed class NavigationTests : FlowTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_board_button_moves_on_and_back_or_escape_returns_with_the_bar_kept_up(bool byEscape)
    {
        Start();

        Tap(Home._soundBoardButton!);
        // The bar is shared by both screens: it stays up through the whole move.
        Assert.True(Host.StepUntil(() =>
        {
            // The condition is evaluated repeatedly while stepping, so this catches a bar that
            // drops out briefly mid-move, which a check after the move would miss.
            Assert.True(Bar._pIsShowing);
            return !Facade._pIsAnyScreenTweening;
        }, 120));
        Assert.Same(Board, Facade._pCurrentScreen);
        Assert.False(Home._pIsVisible);
        // The history holds the screen that was left, not the current one; going back must empty
        // it again.
        Assert.Equal(new ScreenBase?[] { Home }, Main._pScreenHistory);
        Assert.Equal("Home  >  Sound board", Bar._pFlowText);
        Assert.Equal("Home  >  Sound board", Bar._flowLabel!._pText);

        if (byEscape) PressEscape();
        else Tap(Board._backButton!);
        Settle();

        Assert.Same(Home, Facade._pCurrentScreen);
        Assert.Empty(Main._pScreenHistory);
        Assert.Equal("Home", Bar._pFlowText);
        Assert.True(Bar._pIsShowing);
        Assert.False(Board._pIsVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_popup_opens_in_a_flow_of_its_own_and_close_or_escape_ends_it(bool byEscape)
    {
        Start();

        Tap(Home._popupButton!);
        Settle();

        Assert.True(Popup._pIsShowing);
        // With a flow of its own the popup leaves the main flow's screen and history alone. Two
        // flows are active while it is up, and the count must fall back to one after closing.
        Assert.NotSame(Main, Popup._pScreenFlow);
        Assert.Equal(2, Facade._pActiveScreenFlows.Count);
        Assert.Same(Popup, Facade._pCurrentScreen);
        Assert.Equal("Home.Popup", Facade._pCurrentLocation);
        Assert.Equal("Home  +  Popup", Bar._pFlowText);
        Assert.True(Home._pIsShowing);

        if (byEscape) PressEscape();
        else Tap(Popup._closeButton!);
        Settle();

        Assert.False(Popup._pIsVisible);
        Assert.Single(Facade._pActiveScreenFlows);
        Assert.Same(Home, Facade._pCurrentScreen);
        Assert.Equal("Home", Bar._pFlowText);
        // Home waited below and never left.
        Assert.True(Home._pIsShowing);
        Assert.Empty(Main._pScreenHistory);

    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Home_hides_the_menu_by_its_button_or_escape_and_escape_brings_it_back(bool byEscape)
    {
        Start();

        if (byEscape) PressEscape();
        else Tap(Home._hideButton!);
        Settle();

        // With no current screen and no history, the Escape further down cannot be a plain step
        // back; it has to bring Home up from nothing.
        Assert.Null(Main._pCurrentScreen);
        Assert.Null(Facade._pCurrentScreen);
        Assert.Empty(Main._pScreenHistory);
        Assert.False(Home._pIsVisible);
        Assert.False(Bar._pIsVisible);

        PressEscape();
        Settle();

        Assert.Same(Home, Facade._pCurrentScreen);
        Assert.Empty(Main._pScreenHistory);
        Assert.True(Bar._pIsShowing);
        Assert.Equal("Home", Bar._pFlowText);
    }

    [Fact]
    public void The_popup_keeps_taps_from_the_screen_below_while_it_is_up()
    {
        Start();
        Tap(Home._popupButton!);
        Settle();

        // Home's sound board button lies under the popup's panel; its right end is clear of the close button.
        Rect under = Home._soundBoardButton!._pSceneObject.GetComponent<Image>()!._pScreenRect;
        // A button at x = 100 with width 200 is tapped at x = 286, 14 short of its right edge.
        var at = new System.Numerics.Vector2(under.X + (under.Width * 0.93f), under._pCenter.Y);
        // Proves that the panel is what the tap hits. Without this check the test could pass
        // merely because the point missed the button.
        Assert.Equal("Panel", EventSystem._pCurrent!.RaycastTopmost(at)!._pName);
        TapAt(at);
        // Gives a wrongly started move time to show itself before the state is read.
        Host.Step(30);

        Assert.Same(Home, Main._pCurrentScreen);
        Assert.True(Popup._pIsShowing);
    }

    [Fact]
    public void Input_is_blocked_while_a_transition_runs_and_released_when_it_ends()
    {
        Start();
        EventSystem events = EventSystem._pCurrent!;

        Tap(Home._soundBoardButton!);
        // Must come straight after the tap, with no settling between, because the blocking exists
        // only while the transition runs.
        Assert.True(Main._pIsTransitioning);
        Assert.False(events._pEnabled);
        Assert.True(UIInputBlocker._pIsInputBlocked);

        // Home is still fading out: a tap on its popup button must not open the popup mid-move.
        Assert.True(Home._pIsVisible);
        Tap(Home._popupButton!);
        Settle();

        Assert.False(Popup._pIsVisible);
        Assert.Same(Board, Facade._pCurrentScreen);
        Assert.True(events._pEnabled);
        // Blocking is counted by request, so zero shows that none was left behind by the move or
        // by the tap made during it.
        Assert.Equal(0, UIInputBlocker._pRequestCount);

        // The popup's own show and exit block too.
        Home.OpenPopup();
        Assert.False(events._pEnabled);
        Settle();
        Assert.True(events._pEnabled);
    }
}
