/*
 * Plays through the consent question by clicks and key presses, and checks what is stored and what
 * reaches the analytics file. FirstStart leaves the question open and starts the zoo; Restart then
 * shows which answer lasts. RecordedEvents is the measure of consent in effect: it sends an event
 * and counts the lines in the file. Settle follows the actions that open or close an overlay,
 * before its state is read.
 */
using PondraEngine;
using Tilezoo.Platform;
using Tilezoo.Zoo.Tests.Settings;

namespace Tilezoo.Zoo.Tests.Consent;

/// <summary>The consent question at a player's first start, the answer kept, and the settings' switch for it.</summary>
public sealed class ConsentTests : SettingsTest
{
    public ConsentTests() : base("tilezoo-consent-")
    {
    }

    private static ScreenOverlayConsent Consent => ScreenOverlayConsent._pInstance!;

    /// <summary>A first start: the question is still open (stored as 0, so the fixture leaves it open).</summary>
    private void FirstStart()
    {
        DevicePreferences._pInstance.SetInt(UserTrackingFacade.USER_CONSENT_STATE_KEY, 0);
        StartZoo();
        Settle();
    }

    private static int RecordedEvents()
    {
        // Sends a new event on each call before counting, so the call itself changes the result:
        // with consent the number rises by one each time, without it the number stays. A file that
        // does not exist counts as 0.
        new SceneObject("Probe").AddComponent<ProjectAnalytics>().SendCustomEvent("Probe:Event");
        return File.Exists(AnalyticsSink._pFilePath) ? File.ReadAllLines(AnalyticsSink._pFilePath).Length : 0;
    }

    [Fact]
    public void A_fresh_start_asks_once_records_nothing_until_yes_and_a_restart_does_not_ask_again()
    {
        FirstStart();
        Assert.True(Consent._pIsShowing, "the question came up");
        Assert.Equal(0, RecordedEvents());

        Click(Consent._yesBtn!);
        Settle();
        Assert.False(Consent._pIsOpen);
        Assert.True(UserTrackingFacade._pIsUserConsentGiven);
        Assert.Equal(1, RecordedEvents());
        // Committed at the click: the preferences read back from disk have it.
        DevicePreferences.ResetInstance();
        Assert.Equal(1, DevicePreferences._pInstance.GetInt(UserTrackingFacade.USER_CONSENT_STATE_KEY));

        Restart();
        Settle();
        Assert.False(Consent._pIsOpen);
        Assert.False(Consent._pHasAsked);
        // The line from before the restart plus the new one: the file is kept, and the stored yes
        // applies without a new answer.
        Assert.Equal(2, RecordedEvents());
    }

    [Fact]
    public void No_drops_the_events_and_the_settings_switch_turns_recording_on_and_off_for_good()
    {
        FirstStart();
        Click(Consent._noBtn!);
        Settle();
        Assert.True(UserTrackingFacade._pIsUserConsentDenied);
        Assert.Equal(0, RecordedEvents());

        OpenSettingsWithGear();
        Assert.Equal("<b>OFF</b>", Settings._analytics._stateText!._pText);
        Click(Settings._analytics._button!);
        Assert.Equal("<b>ON</b>", Settings._analytics._stateText!._pText);
        // The switch takes effect at once: this probe is recorded, while the one sent after No was
        // dropped and is not made up for.
        Assert.Equal(1, RecordedEvents());

        Restart();
        Assert.False(Consent._pIsOpen);
        OpenSettingsWithGear();
        Assert.Equal("<b>ON</b>", Settings._analytics._stateText!._pText);
        Click(Settings._analytics._button!);
        Assert.True(UserTrackingFacade._pIsUserConsentDenied);
        // Still 1: the probe sent after switching off is dropped, and the line written earlier
        // stays.
        Assert.Equal(1, RecordedEvents());
    }

    [Fact]
    public void The_question_stays_out_of_the_way_and_comes_back_at_the_next_start_while_unanswered()
    {
        FirstStart();
        // Escape passes it by and opens the settings over it.
        PressEscape();
        Settle();
        Assert.True(Settings._pIsShowing);
        Assert.True(Consent._pIsShowing);
        // The second Escape closes the settings on top; the question below has still had no
        // answer.
        PressEscape();
        Settle();
        Assert.False(Settings._pIsOpen);

        Restart();
        Settle();
        Assert.True(Consent._pIsShowing, "asked again: the player never answered");
        Assert.False(UserTrackingFacade._pIsUserConsentDetermined);
    }
}
