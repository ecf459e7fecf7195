/*
 * Checks a static table of countdown timers that is saved as text and goes on counting while the
 * app is closed. StartRun hooks up saving and adds the controller, which reads the stored timers;
 * frames and resumes then take time off, and a pause or quit writes the table back. Tests compare
 * exact decimals, which works because the device clock moves only when told to. Restart ends a run
 * with a quit that saves, while NewRun starts one without it, as after a crash.
 */
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Lifecycle;

public sealed class TimedEventControllerTests : LifecycleTest
{
    /// <summary>
    /// Adding the controller restores the stored timers at once, so a test can read them before the
    /// first frame.
    /// </summary>
    private static void StartRun()
    {
        AppOpenCloseEvents.InitSaveDataOnLoad();
        new SceneObject("Timers").AddComponent<TimedEventController>();
    }

    /// <summary>
    /// Fails on a missing timer, so that it can't be taken for one with no time left.
    /// </summary>
    private static decimal Left(string id)
    {
        Assert.True(TimedEventController.TryGetExact(id, out decimal left), id + " has no timer");
        return left;
    }

    /// <summary>
    /// Gives null when no text is stored, which differs from an empty table in the text.
    /// </summary>
    private static string? Stored() => SaveDataFacade.FindOrCreateSaveDataGroup("TEC", null)!.GetString("D", null);

    [Fact]
    public void Timers_run_down_across_a_closed_app_and_an_expired_one_is_not_stored_again()
    {
        StartRun();
        Host.Step();
        TimedEventController.AddEventTimer("a", 60f);
        TimedEventController.AddEventTimer("bonus", 500f);
        Host.Step(30);
        decimal aAtClose = Left("a"), bonusAtClose = Left("bonus");
        Assert.True(aAtClose < 60m && aAtClose > 59m);

        // Quit, then start again 100 seconds later.
        DateTime closedAt = DeviceClock._pNow;
        RestartWith(() => DeviceClock.SetLocal(closedAt.AddSeconds(100)));
        StartRun();

        // About 59 seconds less 100 leaves a negative time. The timer stays in the table as
        // expired, and the exact match holds because no frame has run since the start.
        Assert.Equal(aAtClose - 100m, Left("a"));
        Assert.Equal(bonusAtClose - 100m, Left("bonus"));
        Assert.True(TimedEventController.IsTimedEventExpired("a"));
        Assert.False(TimedEventController.IsTimedEventActive("a"));
        Assert.True(TimedEventController.HasEventId("a"));
        Assert.True(TimedEventController.IsTimedEventActive("bonus"));

        Host.Step();
        AppLifecycle.RaisePause(true);
        // Saving leaves out expired timers. The other has 500 s less the 100 s closed and under a
        // second of frames, hence the 399.
        Assert.DoesNotContain("a|", Stored());
        Assert.StartsWith("bonus|399.", Stored());

        Restart();
        StartRun();
        Assert.False(TimedEventController.HasEventId("a"));
        Assert.True(TimedEventController.HasEventId("bonus"));
    }

    [Fact]
    public void A_crash_after_the_first_open_keeps_the_timers_and_takes_off_only_the_time_since_they_were_stored()
    {
        StartRun();
        Host.Step();
        TimedEventController.AddEventTimer("a", 60f);
        AppLifecycle.RaisePause(true);
        decimal stored = Left("a");
        Wait(10);
        AppLifecycle.RaisePause(false);
        // No frame ran during the pause, so the resume itself takes off the 10 seconds.
        Assert.Equal(stored - 10m, Left("a"));

        // No close this time: the process dies 20 seconds on, and the game starts 5 seconds after that.
        DateTime diedAt = DeviceClock._pNow.AddSeconds(20);
        // Nothing is saved at this end, so the text from the pause is what gets read: 10 + 20 + 5
        // = 35 seconds have passed since then.
        NewRun(() => DeviceClock.SetLocal(diedAt.AddSeconds(5)));
        StartRun();
        Assert.Equal(stored - 35m, Left("a"));
        // The first open reads the same text again: the closed time is not taken off twice.
        Host.Step();
        // The 0.1 s margin covers the time of the frame itself; a second deduction would take off
        // another 35.
        Assert.True(Left("a") > stored - 35.1m);
    }

    [Fact]
    public void Removing_the_last_timer_deletes_the_stored_text_and_a_restart_finds_none()
    {
        StartRun();
        Host.Step();
        TimedEventController.AddEventTimer("intro", 12.5f);
        TimedEventController.AddEventTimer("bonus", 60f);
        // Entries are id|seconds joined by ~, in the order the timers were added here.
        Assert.Equal("intro|12.5~bonus|60", TimedEventController.BuildStoredText());
        AppLifecycle.RaisePause(true);
        Assert.NotNull(Stored());
        AppLifecycle.RaisePause(false);

        TimedEventController.RemoveEventTimer("intro");
        TimedEventController.RemoveEventTimer("bonus");
        // The text goes with the last removal, without waiting for the next save.
        Assert.Null(Stored());
        Restart();
        StartRun();
        Assert.Equal(0, TimedEventController._pEventCount);
    }

    [Fact]
    public void Extending_shortening_and_reading_follow_the_limits()
    {
        TimedEventController.AddEventTimer("a", 40f);
        // 40 + 30 = 70 is cut to the maximum of 50.
        TimedEventController.AddToEventTime("a", 30f, 50f);
        Assert.Equal(50m, Left("a"));
        // 50 - 100 = -50 is raised to the minimum of 5.
        TimedEventController.ReduceEventTime("a", 100f, 5f);
        Assert.Equal(5m, Left("a"));

        // Missing or expired: it starts over with the time given, above the maximum or not.
        TimedEventController.AddToEventTime("b", 30f, 20f);
        Assert.Equal(30m, Left("b"));
        // 30 - 40 = -10 just meets the minimum, so the timer is expired. The next call then gives
        // 30 and not -10 + 30 = 20.
        TimedEventController.ReduceEventTime("b", 40f, -10f);
        TimedEventController.AddToEventTime("b", 30f, 20f);
        Assert.Equal(30m, Left("b"));
        TimedEventController.ReduceEventTime("missing", 1f, 0f);
        Assert.False(TimedEventController.HasEventId("missing"));

        TimedEventController.AddEventTimer("c", 30f);
        Assert.Equal(0.5f, TimedEventController.GetTimedEventNormalised("c", 60f));
        // Adding an existing id replaces its time. The share is -6 / 60 = -0.1, so it isn't held
        // at zero.
        TimedEventController.AddEventTimer("c", -6f);
        Assert.Equal(-0.1f, TimedEventController.GetTimedEventNormalised("c", 60f), 6);
        Assert.Equal(0f, TimedEventController.GetTimedEventNormalised("missing", 60f));
        Assert.False(TimedEventController.TryGetEventTime("missing", out float none));
        Assert.Equal(0f, none);
        Assert.True(TimedEventController.TryGetEventTime("a", out float five));
        Assert.Equal(5f, five);
        Assert.True(TimedEventController.IsTimedEventExpired("missing"));

        // A float brings at most 7 significant digits.
        TimedEventController.AddEventTimer("d", 0.1f);
        // The nearest float to 0.1 is slightly above it, and the conversion to decimal rounds that
        // excess away.
        Assert.Equal(0.1m, Left("d"));
    }

    [Fact]
    public void Frames_run_the_table_down_once_in_real_time_whatever_the_time_scale_or_the_number_of_controllers()
    {
        StartRun();
        new SceneObject("Second").AddComponent<TimedEventController>();
        TimedEventController.AddEventTimer("a", 10f);
        Time._pTimeScale = 0f;
        Host._pFrameTime = 0.25f;
        Host.Step(4);
        // Four frames of 0.25 s take off one second. Scaled time would leave 10, and a deduction
        // by each controller would leave 8.
        Assert.Equal(9m, Left("a"));
    }

    [Fact]
    public void Bad_ids_times_and_stored_entries_are_refused_or_skipped_without_harm()
    {
        ExpectErrors("is not a number of seconds", "no event id");
        ISaveDataGroup group = SaveDataFacade.FindOrCreateSaveDataGroup("TEC", null)!;
        // Only a|5 and c|1.5 are usable: junk has no separator, x is no number, the second a is a
        // duplicate, one entry is empty, and 1e3 is refused for its exponent.
        group.SetString("D", "a|5~junk~b|x~a|7~c|1.5~~d|1e3");
        StartRun();
        Assert.Equal(5m, Left("a"));
        Assert.Equal(1.5m, Left("c"));
        Assert.False(TimedEventController.HasEventId("b"));
        Assert.False(TimedEventController.HasEventId("d"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "skipped a second entry for 'a'"));

        TimedEventController.AddEventTimer("a", float.NaN);
        TimedEventController.AddToEventTime("c", float.PositiveInfinity, 10f);
        TimedEventController.AddEventTimer(null!, 5f);
        // The refused times leave the existing timers as they were.
        Assert.Equal(5m, Left("a"));
        Assert.Equal(1.5m, Left("c"));

        // A separator in an id would turn into a timer of another name; such ids are kept out of the text.
        TimedEventController.AddEventTimer("x~y|5", 30f);
        TimedEventController.AddEventTimer("p|q", 30f);
        // Such a timer still runs in this session; only the stored text leaves it out.
        Assert.True(TimedEventController.IsTimedEventActive("x~y|5"));
        TimedEventController.SaveEventTimers();
        Assert.Equal("a|5~c|1.5", Stored());
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "is not kept across a restart"));
    }
}
