/*
 * Checks how each app open either resumes the current session or ends it and begins a new one,
 * depending on how long the app was closed, and how first launch is detected. Listen subscribes to
 * the session events, which brings the session object into being, and the host step then raises
 * the open. Closing stores the lengths in the device preferences, and Restart starts a new run in
 * which only stored values carry over. Subscriptions do not survive it, so Listen has to be called
 * again for each run.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Lifecycle;

public sealed class AppSessionEventsTests : LifecycleTest
{
    /// <summary>
    /// Belongs to the test and not to the app, so it keeps its entries across a Restart and shows
    /// several runs in a row.
    /// </summary>
    private readonly List<string> _journal = new();

    private void Listen()
    {
        AppSessionEvents._pOnBeginSession += () => _journal.Add("begin");
        AppSessionEvents._pOnResumeSession += () => _journal.Add("resume");
        // Reads the length while the event is being raised, so the entry shows what the ended
        // session lasted.
        AppSessionEvents._pOnEndSession += () => _journal.Add("end " + AppSessionEvents._pEndSessionLength);
    }

    [Fact]
    public void The_first_run_begins_one_session_and_is_the_first_launch_all_through()
    {
        new SceneObject("Main").AddComponent<FirstLaunchChecker>();
        Listen();
        Host.Step();

        Assert.Equal(new[] { "begin" }, _journal);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[AppSessionEvents] OnAppOpened: No app-closed time"));
        Assert.True(AppSessionEvents._pHasAlreadyBegunNewSession);
        Assert.False(AppSessionEvents._pHasAlreadyResumedOldSession);
        Assert.True(FirstLaunchChecker._pIsFirstLaunch);

        AppLifecycle.RaisePause(true);
        Wait(5);
        AppLifecycle.RaisePause(false);
        // Closing and reopening within the same run does not end the first launch; only the next
        // run does.
        Assert.True(FirstLaunchChecker._pIsFirstLaunch);
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));

        Restart();
        new SceneObject("Main").AddComponent<FirstLaunchChecker>();
        Assert.False(FirstLaunchChecker._pIsFirstLaunch);
    }

    /// <summary>
    /// The limit of 600 s is inclusive: 600 still resumes, and 601 ends the 30 s session before
    /// beginning another.
    /// </summary>
    [Theory]
    [InlineData(599, "resume")]
    [InlineData(600, "resume")]
    [InlineData(601, "end 30|begin")]
    public void A_close_up_to_the_limit_resumes_and_a_longer_one_starts_a_new_session(int closedSecs, string expected)
    {
        Listen();
        Host.Step();
        Wait(30);
        AppLifecycle.RaisePause(true);
        // Drops the begin entry of the first open, leaving only what the reopening causes.
        _journal.Clear();

        Wait(closedSecs);
        AppLifecycle.RaisePause(false);
        Wait(5);

        Assert.Equal(expected, string.Join("|", _journal));
        bool resumed = expected == "resume";
        Assert.Equal(resumed, AppSessionEvents._pHasAlreadyResumedOldSession);
        Assert.Equal(!resumed, AppSessionEvents._pHasAlreadyBegunNewSession);
        // A new session moves the old one's 30 s into the earlier sessions and restarts at 0.
        Assert.Equal(resumed ? 35f : 5f, AppSessionEvents._pSessionLength);
        // Both cases come to 35: 0 earlier plus 30 + 5 when resumed, or 30 earlier plus 5 when
        // new. The time spent closed is not counted in either.
        Assert.Equal(35f, AppSessionEvents._pAllSessionsLength);
        // The stored lengths do not yet include the 5 s since the reopening, so a resumed session
        // still shows 30 here.
        Assert.Equal(resumed ? 30f : 0f, DevicePreferences._pInstance.GetFloat("SSFC_CSLN"));
        Assert.Equal(resumed ? 0f : 30f, DevicePreferences._pInstance.GetFloat("SSFC_PSLN"));
        Assert.Equal(resumed ? 0 : 1, DevicePreferences._pInstance.GetInt("SSFC_INS"));
    }

    [Fact]
    public void Sessions_run_across_restarts_from_the_stored_values()
    {
        Listen();
        Host.Step();
        Wait(100);
        Restart();

        // Waiting before anything is created makes these 60 s count as closed time, well under the
        // limit. The session resumes at 100, and the 20 s below bring it to 120.
        Wait(60);
        Listen();
        Host.Step();
        Assert.Equal(new[] { "begin", "resume" }, _journal);
        Wait(20);
        Assert.Equal(120f, AppSessionEvents._pSessionLength);

        Restart();
        Wait(3600);
        Listen();
        Host.Step();
        // After 3600 s the session is over, and the length of 120 reported for it comes from what
        // the previous run stored.
        Assert.Equal(new[] { "begin", "resume", "end 120", "begin" }, _journal);
        Assert.Equal(120f, AppSessionEvents._pAllSessionsLength);
    }

    [Fact]
    public void A_session_object_made_after_the_open_opens_itself_once_and_a_template_sets_the_limit()
    {
        var template = new SceneObject("SessionTemplate");
        template.SetActive(false);
        // Overrides the usual limit of 600 s, so the copy made from this template can be told from
        // a default one.
        template.AddComponent<AppSessionEvents>(s => s._appClosedLengthMaxSecs = 10f);
        Resources.Register(AppSessionEvents.RESOURCE_NAME, template);
        AppOpenCloseEvents.EnsureInstance();
        Host.Step();
        Assert.True(AppOpenCloseEvents._pHasHandledAppOpen);

        // The app open has already been handled, so the new session object cannot hear it and must
        // act on it by itself. The three steps show that it does so once and not in each frame.
        Listen();
        Host.Step(3);
        Assert.Equal(new[] { "begin" }, _journal);
        AppSessionEvents made = AppSessionEvents._pInstance!;
        // The copy is named after the component and not after the template.
        Assert.Equal("AppSessionEvents", made._pName);
        Assert.Equal(10f, made._appClosedLengthMaxSecs);

        AppLifecycle.RaiseFocus(false);
        // 11 s is past the template's limit of 10. No time passed between the open and the close,
        // so the ended session has length 0.
        Wait(11);
        AppLifecycle.RaiseFocus(true);
        Assert.Equal(new[] { "begin", "end 0", "begin" }, _journal);
    }

    [Fact]
    public void A_template_that_cannot_be_copied_leaves_no_session_and_zero_lengths()
    {
        // The template has no session component, so copying it yields no usable instance. The
        // static properties must then answer 0 or false without an instance.
        var template = new SceneObject("Broken");
        template.SetActive(false);
        Resources.Register(AppSessionEvents.RESOURCE_NAME, template);
        Listen();
        Host.Step();

        Assert.True(LogCapture.Contains(LogLevel.INFO, "[AppSessionEvents] EnsureInstance: Failed to instantiate asset: Broken"));
        Assert.Null(AppSessionEvents._pInstance);
        Assert.Equal(0f, AppSessionEvents._pSessionLength);
        Assert.Equal(0f, AppSessionEvents._pAllSessionsLength);
        Assert.False(AppSessionEvents._pHasAlreadyBegunNewSession);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Second_instances_of_the_session_and_first_launch_components_destroy_themselves()
    {
        AppSessionEvents.EnsureInstance();
        var session = new SceneObject("extra session").AddComponent<AppSessionEvents>();
        new SceneObject("Main").AddComponent<FirstLaunchChecker>();
        var checker = new SceneObject("extra checker").AddComponent<FirstLaunchChecker>();

        Assert.True(session._pIsDestroyed);
        Assert.True(checker._pIsDestroyed);
        // The earlier instance keeps its place; the newcomer is the one that goes.
        Assert.NotSame(session, AppSessionEvents._pInstance);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[AppSessionEvents] Singleton instance already exists"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[FirstLaunchChecker] Instance already exists"));
    }
}
