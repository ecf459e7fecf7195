/*
 * Checks the clock that takes its time from the "Date" header of an HTTP answer and carries it
 * forward with the device clock. Make builds the component against a loopback TimeServer, Init or
 * GetInternetTime sends a request, and StepUntil runs frames until the answer or failure has come
 * through. The device clock stands still unless a test moves it, which is why times are compared
 * for exact equality. Requests and their timeouts run in real time, so waits are conditions with a
 * limit and not fixed frame counts.
 */
using System.Diagnostics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Lifecycle;

public sealed class InternetTimeTests : EngineTest
{
    // 08:00 universal is 09:00 on a device one hour ahead.
    private const string SERVER_DATE = "Wed, 01 Jan 2025 08:00:00 GMT";
    private static readonly TimeSpan OFFSET = TimeSpan.FromHours(1);
    private static readonly DateTime SERVER_LOCAL = new(2025, 1, 1, 9, 0, 0);
    /// <summary>
    /// Three hours ahead of the server's local time, so a device time can't pass for a server time
    /// in an assertion.
    /// </summary>
    private static readonly DateTime NOON = new(2025, 1, 1, 12, 0, 0);

    public InternetTimeTests()
    {
        DeviceClock.SetLocal(NOON, OFFSET);
    }

    private static InternetTime Make(string url, Action<InternetTime>? configure = null)
    {
        return new SceneObject("InternetTime").AddComponent<InternetTime>(c =>
        {
            // With MANUAL nothing is sent until the test calls Init. The caller's configure runs
            // last, so it can override each value set here.
            c._initType = EInitializeType.MANUAL;
            c._timeServerUrl = url;
            c._serverTimeSyncPeriodSecs = 60f;
            configure?.Invoke(c);
        });
    }

    /// <summary>Steps frames in real time (the requests are real) until the condition holds.</summary>
    private void StepUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit is measured with a stopwatch because the device clock is under the test's
        // control and may not move at all.
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            // The short sleep leaves time for the server's tasks to run between frames.
            Thread.Sleep(2);
        }
        // The condition is evaluated once more after the loop, so it must still hold when called
        // again after first coming true.
        Assert.True(condition(), "condition not met within " + seconds + " s");
    }

    [Fact]
    public void An_answer_is_pinned_to_the_middle_of_the_round_trip_and_then_follows_the_device_clock()
    {
        // A gate with no permits holds the answer back until the test has moved the device clock.
        using var server = new TimeServer(SERVER_DATE) { _pGate = new SemaphoreSlim(0) };
        InternetTime clock = Make(server._pUrl);
        bool done = false;
        clock.Init(() => done = true);

        // Sent at 12:00:00, answered at 12:00:02.
        StepUntil(() => server._pRequests == 1);
        // The server counts a request before it waits at the gate, so by now the request has been
        // sent at 12:00:00 and its answer is still to come.
        DeviceClock.Advance(TimeSpan.FromSeconds(2));
        server._pGate.Release();
        StepUntil(() => done);

        Assert.True(clock._pIsInitialised);
        // Half of the two-second round trip is added to the sending time: 12:00:00 + 2 s / 2 =
        // 12:00:01.
        Assert.Equal(NOON.AddSeconds(1), clock._pCachedDeviceTime);
        Assert.Equal(SERVER_LOCAL, clock._pCachedServerTime);
        Assert.Equal(60f, clock._pServerTimeSyncTimer);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[InternetTime] GetInternetTime: Date from header: " + SERVER_DATE));

        // 12:05:01 is five minutes after the cached device time of 12:00:01, so the answers are
        // 09:00 + 5 min = 09:05.
        DeviceClock.SetLocal(new DateTime(2025, 1, 1, 12, 5, 1), OFFSET);
        Assert.Equal(SERVER_LOCAL.AddMinutes(5), clock.GetNow(false));
        Assert.Equal(SERVER_LOCAL.AddMinutes(5), InternetTime._pInternetNow);
        Assert.Equal(SERVER_LOCAL.AddMinutes(5), InternetTime._pFallbackNow);
        Assert.Equal(SERVER_LOCAL.Date, InternetTime._pFallbackToday);
        Assert.True(InternetTime._pHasInternetTime);

        // Someone moves the device clock an hour on: the internet time moves with it until the next answer.
        DeviceClock.Advance(TimeSpan.FromHours(1));
        // The device clock now reads 13:05:01, which is 65 minutes after the cached 12:00:01.
        Assert.Equal(SERVER_LOCAL.AddMinutes(65), InternetTime._pInternetNow);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "silent", "[InternetTime] GetInternetTime: Error: Request timeout" },
        { "http 503", "[InternetTime] GetInternetTime: Error: HTTP/1.1 503 Unavailable" },
        { "malformed date", "[InternetTime] GetInternetTime: Invalid date header: '2025-01-01T08:00:00Z'" },
        { "no date", "[InternetTime] GetInternetTime: Invalid date header: ''" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_logs_keeps_earlier_data_falls_back_to_the_device_and_still_completes(string failure, string logLine)
    {
        using var server = new TimeServer(SERVER_DATE);
        // Called twice, once before any good answer and once after one, so the same failure is
        // seen with and without cached data.
        void Break()
        {
            switch (failure)
            {
                case "silent": server._pSilent = true; break;
                case "http 503": server._pStatus = 503; break;
                case "malformed date": server._pDate = "2025-01-01T08:00:00Z"; break;
                default: server._pDate = null; break;
            }
        }
        // The short request timeout ends the silent case well inside the ten seconds that
        // StepUntil allows.
        InternetTime clock = Make(server._pUrl, c => c._requestTimeoutSecs = 0.3f);
        Break();
        bool done = false;
        clock.Init(() => done = true);
        StepUntil(() => done);

        Assert.True(LogCapture.Contains(logLine), LogCapture.ToString());
        Assert.True(clock._pIsInitialised);
        // A failure also sets the timer to the full period, so the next attempt waits as long as
        // after a success.
        Assert.Equal(60f, clock._pServerTimeSyncTimer);
        Assert.False(InternetTime._pHasInternetTime);
        Assert.Equal(NOON, InternetTime._pFallbackNow);
        // GetNow reports missing data with DateTime.MinValue and an error, while the fallback
        // property above gives the device time.
        Assert.Equal(DateTime.MinValue, clock.GetNow(false));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[InternetTime] GetNow: No valid time data"));

        // A good answer, then another failure: the good pair stays.
        server._pSilent = false;
        server._pStatus = 200;
        server._pDate = SERVER_DATE;
        done = false;
        clock.GetInternetTime(() => done = true);
        StepUntil(() => done);
        Assert.Equal(SERVER_LOCAL, clock._pCachedServerTime);
        Break();
        done = false;
        clock.GetInternetTime(() => done = true);
        StepUntil(() => done);
        Assert.Equal(SERVER_LOCAL, clock._pCachedServerTime);
        Assert.Equal(NOON, clock._pCachedDeviceTime);
        // The device clock has stood at noon since the good answer, so no time is added to the
        // cached server time.
        Assert.Equal(SERVER_LOCAL, InternetTime._pInternetNow);
    }

    [Fact]
    public void Requests_repeat_on_the_sync_period_and_after_a_resume()
    {
        using var server = new TimeServer(SERVER_DATE);
        InternetTime clock = Make(server._pUrl, c => c._serverTimeSyncPeriodSecs = 0.5f);

        // Before the first request has ended nothing repeats, a resume included.
        AppLifecycle.RaisePause(true);
        AppLifecycle.RaisePause(false);
        // One second is twice the sync period, enough for a running timer to have sent a request.
        Host.StepSeconds(1f);
        Assert.Equal(0, server._pRequests);

        clock.Init(null);
        StepUntil(() => clock._pIsInitialised);
        Assert.Equal(1, server._pRequests);
        // 0.4 s is short of the 0.5 s period, so the count must still be 1.
        Host.StepSeconds(0.4f);
        Assert.Equal(1, server._pRequests);
        StepUntil(() => server._pRequests == 2);

        clock._serverTimeSyncPeriodSecs = 1000f;
        // A timer above 500 shows that the second request has ended and the new period is in
        // force. Without this wait, a third request could come from the old period and not from
        // the resume.
        StepUntil(() => clock._pServerTimeSyncTimer > 500f);
        AppLifecycle.RaisePause(true);
        AppLifecycle.RaisePause(false);
        Host.Step();
        StepUntil(() => server._pRequests == 3);
    }

    [Fact]
    public void Device_time_mode_and_no_component_both_report_the_device_clock()
    {
        Assert.False(InternetTime._pHasInternetTime);
        Assert.Equal(NOON, InternetTime._pFallbackNow);
        Assert.Equal(NOON, InternetTime._pDeviceNow);
        // With no component there is no internet time, so the property gives DateTime.MinValue and
        // logs an error, unlike the fallback property.
        Assert.Equal(DateTime.MinValue, InternetTime._pInternetNow);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[InternetTime] "));

        InternetTime clock = Make("http://127.0.0.1:9/", c => c._useDeviceTime = true);
        // Device time mode counts as having internet time although no request was made.
        Assert.True(InternetTime._pHasInternetTime);
        Assert.Equal(NOON, InternetTime._pInternetNow);
        Assert.Equal(NOON, InternetTime._pFallbackNow);
        Assert.Equal(NOON.Date, InternetTime._pInternetToday);

        SceneObject.Destroy(clock._pSceneObject);
        Host.Step();
        Assert.False(InternetTime._pHasInternetTime);
    }

    [Fact]
    public void Without_a_server_it_asks_nobody_and_the_device_clock_serves()
    {
        // Built without Make, which would set a server address.
        var clock = new SceneObject("InternetTime").AddComponent<InternetTime>(c => c._initType = EInitializeType.MANUAL);
        bool done = false;
        clock.Init(() => done = true);
        Host.Step();

        // The callback still runs, so a caller waiting on Init isn't left hanging.
        Assert.True(done);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[InternetTime] GetInternetTime: No time server set; the device clock serves"));
        Assert.Equal(NOON, InternetTime._pFallbackNow);
    }

    [Theory]
    [InlineData(EInitializeType.INIT_FACADE, true)]
    [InlineData(EInitializeType.INIT_FACADE, false)]
    [InlineData(EInitializeType.MANUAL, false)]
    public void As_a_start_up_job_it_waits_for_the_first_answer_up_to_its_timeout(EInitializeType initType, bool serverAnswers)
    {
        using var server = new TimeServer(SERVER_DATE) { _pSilent = !serverAnswers };
        InternetTime clock = Make(server._pUrl, c =>
        {
            c._initType = initType;
            // The start-up wait of 0.5 s is far below the request timeout of 30 s, so in the
            // silent case it is the wait that ends the job, not a failed request.
            c._initWaitTimeout = 0.5f;
            c._requestTimeoutSecs = 30f;
        });
        clock.OnStartInitialising();
        // Other init types have nothing to wait for: the job is finished at its first update and
        // no request goes out.
        if (initType != EInitializeType.INIT_FACADE)
        {
            Assert.Equal(InitialisationState.FINISHED, clock.OnUpdateInitialising());
            Assert.Equal(0, server._pRequests);
            return;
        }
        Assert.Equal(InitialisationState.INITIALISING, clock.OnUpdateInitialising());
        StepUntil(() => clock.OnUpdateInitialising() == InitialisationState.FINISHED);
        Assert.Equal(serverAnswers, clock._pHasValidCachedTimeData);
        Assert.Equal(!serverAnswers, LogCapture.Contains(LogLevel.WARNING, "[InternetTime] Initialization timed out after 0.5 seconds"));
    }

    [Fact]
    public void Start_and_awake_init_types_ask_by_themselves()
    {
        using var server = new TimeServer(SERVER_DATE);
        InternetTime atAwake = Make(server._pUrl, c => c._initType = EInitializeType.AWAKE);
        // No frame has run yet, so the request was started while the component was being added.
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[InternetTime] GetInternetTime: " + server._pUrl));
        StepUntil(() => atAwake._pHasValidCachedTimeData);

        LogCapture.Clear();
        InternetTime atStart = Make(server._pUrl, c => c._initType = EInitializeType.START);
        // With START the request is not made on adding the component; it comes with the frames
        // that StepUntil runs.
        Assert.False(LogCapture.Contains("[InternetTime] GetInternetTime: "));
        StepUntil(() => atStart._pHasValidCachedTimeData);
        Assert.Equal(2, server._pRequests);
    }
}
