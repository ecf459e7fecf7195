/*
 * Covers how the sandbox flow chooses its first screen and what it builds around itself.
 * ParseStart turns a text into a start place, and Start builds the scene there and waits until the
 * flow arrives. The last test puts services into the scene ahead of the flow, which must then
 * adopt them rather than add its own.
 */
using PondraEngine;
using Tilezoo.App.Flow;
using Tilezoo.Platform;
using static Tilezoo.App.Flow.SandboxScreenFlow;

namespace Tilezoo.Desktop.Tests.Flow;

public sealed class StartUpTests : FlowTest
{
    /// <summary>
    /// Case, surrounding spaces, hyphens and underscores do not matter: " soundboard ",
    /// "SOUND_BOARD" and "sound-board" name one place. Null and empty give home silently, while
    /// "shop" gives home with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, EStart.HOME, false)]
    [InlineData("", EStart.HOME, false)]
    [InlineData("Home", EStart.HOME, false)]
    [InlineData(" soundboard ", EStart.SOUND_BOARD, false)]
    [InlineData("SOUND_BOARD", EStart.SOUND_BOARD, false)]
    [InlineData("sound-board", EStart.SOUND_BOARD, false)]
    [InlineData("popup", EStart.POPUP, false)]
    [InlineData("Hidden", EStart.HIDDEN, false)]
    [InlineData("Lists", EStart.LISTS, false)]
    [InlineData("shop", EStart.HOME, true)]
    public void The_start_variable_names_a_place_and_anything_else_is_reported_and_reads_as_home(string? value, EStart expected, bool warns)
    {
        Assert.Equal(expected, ParseStart(value));
        // Compares in both directions: rows that expect no warning fail if the message appears for
        // their value.
        Assert.Equal(warns, LogCapture.Contains(LogLevel.WARNING, "[SandboxScreenFlow] TILEZOO_SANDBOX_FLOW='" + value + "' is not home, soundboard, lists, popup or hidden; starting at home"));
    }

    [Fact]
    public void Unset_can_mean_hidden_and_hidden_shows_nothing_until_the_back_button()
    {
        // The second argument replaces home as the result for an unset variable.
        Assert.Equal(EStart.HIDDEN, ParseStart(null, EStart.HIDDEN));
        Start(EStart.HIDDEN);
        // Start has already waited for the flow; the extra steps would expose a screen that turns
        // up late.
        Host.Step(30);
        Assert.Null(Facade._pCurrentScreen);

        PressEscape();
        Settle();
        Assert.Same(Home, Facade._pCurrentScreen);
    }

    [Fact]
    public void Starting_at_the_popup_opens_it_over_home()
    {
        Start(EStart.POPUP);

        Assert.True(Popup._pIsShowing);
        Assert.True(Home._pIsShowing);
        Assert.Equal("Home.Popup", Facade._pCurrentLocation);
        Assert.Equal("Home  +  Popup", Bar._pFlowText);
    }

    [Fact]
    public void Services_the_scene_already_has_are_used_and_not_doubled()
    {
        SoundFacade? theirs = null;
        // Start runs this callback before it builds the flow, so the services are already in the
        // scene when the flow looks for them.
        Start(alsoInScene: () =>
        {
            new SceneObject("Their Startup").AddComponent<InitialisationFacade>();
            theirs = new SceneObject("Their Sound").AddComponent<SoundFacade>(f =>
            {
                ZooSoundBank.RegisterWith(f);
                f._saveLevels = true;
            });
            new SceneObject("Their Back Button").AddComponent<BackButtonHandler>();
            new SceneObject("Their Events").AddComponent<EventSystem>();
        });

        var found = new List<Component>();
        // Inactive objects are included, so a duplicate that was merely switched off would still
        // be counted.
        Host._pEngine.FindObjectsOfType(found, includeInactive: true);
        Assert.Single(found.OfType<InitialisationFacade>());
        Assert.Single(found.OfType<SoundFacade>());
        Assert.Single(found.OfType<BackButtonHandler>());
        Assert.Single(found.OfType<EventSystem>());
        Assert.Same(theirs, SoundFacade._pInstance);
        // The flow's own loader must have joined the queue that the scene brought along.
        Assert.Contains(InitialisationFacade._pInstance!._pObjects, j => j is ScreenLoader);
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));

        // The flow runs on them: Escape through their handler closes the popup.
        Tap(Home._popupButton!);
        Settle();
        PressEscape();
        Settle();
        Assert.False(Popup._pIsVisible);
    }
}
