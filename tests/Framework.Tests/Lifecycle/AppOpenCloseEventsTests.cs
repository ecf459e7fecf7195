/*
 * Checks how pause, focus, quit and destroy notifications are reduced to app opens and closes that
 * strictly alternate, with a load at each open and a save at each close. A test subscribes to the
 * static events, which also creates the single instance, and steps the host once so that the first
 * open is raised. It then raises notifications through AppLifecycle and reads the journal, the log
 * or the stored close time. The inherited Wait moves the clock on, which gives the open and closed
 * spans their lengths.
 */
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Lifecycle;

public sealed class AppOpenCloseEventsTests : LifecycleTest
{
    // P pause, p resume, F focus lost, f focus gained, Q quit, D the component destroyed.
    [Theory]
    [InlineData("PF", "O C")]
    [InlineData("PFpf", "O C O")]
    [InlineData("FPfp", "O C O")]
    [InlineData("PFpfFP", "O C O C")]
    [InlineData("Q", "O C")]
    [InlineData("PQ", "O C")]
    [InlineData("PpQ", "O C O C")]
    [InlineData("D", "O C")]
    [InlineData("QD", "O C")]
    public void Host_notifications_become_one_alternating_open_and_close_and_every_close_saves(string notifications, string expected)
    {
        // For "PFpf" the pause closes, the lost focus finds the app already closed and is ignored,
        // the resume opens, and the regained focus is ignored in turn. The first O in each
        // expected string comes from the step before the notifications.
        var journal = new List<string>();
        AppOpenCloseEvents._pOnAppOpen += () => journal.Add("O");
        AppOpenCloseEvents._pOnAppClose += () => journal.Add("C");
        int saves = 0;
        int loads = 0;
        SaveDataFacade._pOnSave += () => saves++;
        SaveDataFacade._pOnLoaded += () => loads++;
        AppOpenCloseEvents.InitSaveDataOnLoad();
        // Initialising the save data raises no open by itself; that waits for the first frame.
        Assert.Empty(journal);
        Host.Step();

        foreach (char n in notifications)
        {
            switch (n)
            {
                case 'P': AppLifecycle.RaisePause(true); break;
                case 'p': AppLifecycle.RaisePause(false); break;
                case 'F': AppLifecycle.RaiseFocus(false); break;
                case 'f': AppLifecycle.RaiseFocus(true); break;
                case 'Q': AppLifecycle.RaiseQuit(); break;
                // Destroying the instance counts as a close, unless a quit has already closed the
                // app.
                default: SceneObject.Destroy(AppOpenCloseEvents._pInstance!._pSceneObject); break;
            }
        }

        Assert.Equal(expected, string.Join(" ", journal));
        int closes = journal.Count(j => j == "C");
        Assert.Equal(closes, saves);
        Assert.Equal(journal.Count - closes, loads);
        // The two flags mirror the last event and are never both set. The first step has put an
        // open in the journal, so there is a last entry to read.
        Assert.Equal(journal[^1] == "O", AppOpenCloseEvents._pHasHandledAppOpen);
        Assert.Equal(journal[^1] == "C", AppOpenCloseEvents._pHasHandledAppClose);
    }

    [Fact]
    public void A_close_stores_its_time_and_the_next_open_measures_from_it()
    {
        AppOpenCloseEvents.EnsureInstance();
        Host.Step();
        // On a first run there is no earlier close to measure from, so no closed span is logged.
        Assert.False(AppOpenCloseEvents._pHasAppClosedTime);
        Assert.False(LogCapture.Contains("[AppOpenCloseEvents] OnAppOpened: Closed for"));

        Wait(42);
        Assert.Equal(42, AppOpenCloseEvents._pAppOpenTimeSpan.TotalSeconds);
        AppLifecycle.RaiseFocus(false);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[AppOpenCloseEvents] OnAppClosed: Open for 42 secs"));
        Assert.True(AppOpenCloseEvents._pHasAppClosedTime);
        // The close time is kept in the device preferences as text, here the start plus the 42 s
        // spent open.
        Assert.Equal(SaveDataText.FromDateTime(START.AddSeconds(42)), DevicePreferences._pInstance.GetString("AOCE_ACT"));

        Wait(7.5);
        // The closed span runs from the stored time and keeps its fraction, and the open span
        // starts again from zero.
        AppLifecycle.RaiseFocus(true);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[AppOpenCloseEvents] OnAppOpened: Closed for 7.5 secs"));
        Assert.Equal(0, AppOpenCloseEvents._pAppOpenTimeSpan.TotalSeconds);
        Assert.False(AppOpenCloseEvents._pClosedForPopup);
    }

    [Fact]
    public void Subscribing_makes_one_instance_that_survives_scene_changes_and_a_second_one_destroys_itself()
    {
        using (Host._pEngine.BeginBuild())
        {
            // Two subscriptions inside one build, before any creation hook has run.
            AppOpenCloseEvents._pOnAppOpen += () => { };
            // This must find the instance that the first subscription made, although its creation
            // hook is still pending; otherwise two would exist when the build ends.
            AppOpenCloseEvents._pOnAppClose += () => { };
        }
        AppOpenCloseEvents first = AppOpenCloseEvents._pInstance!;
        Assert.Equal(1, CountOf<AppOpenCloseEvents>());
        Assert.Equal("AppOpenCloseEvents", first._pName);

        var extra = new SceneObject("extra").AddComponent<AppOpenCloseEvents>();
        // The second instance is gone as soon as it has been added, with no frame in between.
        Assert.True(extra._pIsDestroyed);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[AppOpenCloseEvents] Singleton instance already exists"));

        Host._pEngine.LoadScene("Other", null);
        Assert.Same(first, AppOpenCloseEvents._pInstance);
        Assert.False(first._pIsDestroyed);
    }

    [Fact]
    public void A_failing_subscriber_does_not_keep_the_others_from_the_close()
    {
        // The failing handler is subscribed first on purpose of the check: a plain multicast call
        // would stop at its exception and never reach the second one.
        AppOpenCloseEvents._pOnAppClose += () => throw new InvalidOperationException("broken");
        bool heard = false;
        AppOpenCloseEvents._pOnAppClose += () => heard = true;
        Host.Step();
        AppLifecycle.RaisePause(true);
        Assert.True(heard);
        Assert.True(AppOpenCloseEvents._pHasHandledAppClose);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[AppOpenCloseEvents] _pOnAppClose: a subscriber failed"));
    }

    private int CountOf<T>() where T : class
    {
        var found = new List<T>();
        Host._pEngine.FindObjectsOfType(found, true);
        return found.Count;
    }
}
