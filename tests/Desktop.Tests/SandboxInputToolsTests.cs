/*
 * Plays the sandbox's timer and hold button through raw pointer input on a device clock set by the
 * test. Load builds the scene and steps once before handing back the tools, and Press clicks a
 * button at its centre on the screen. The timer test also restarts the host with a later clock and
 * loads the scene again, so the remaining time has to survive the close.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.App.Sandbox;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests;

/// <summary>The sandbox's card of timers and input tools, played headless.</summary>
public sealed class SandboxInputToolsTests : DataFolderTest
{
    /// <summary>
    /// A fixed start makes the elapsed time independent of the real clock. It is static because the
    /// base constructor's argument cannot use instance members.
    /// </summary>
    private static readonly DateTime START = new(2025, 6, 1, 12, 0, 0);

    public SandboxInputToolsTests()
        : base("tilezoo-sandbox-tools-", static () => DeviceClock.SetLocal(START))
    {
        Camera._pScreenSize = new Vector2(720, 1280);
    }

    private SandboxInputTools Load()
    {
        SandboxTestScene.Load(Host);
        Host.Step();
        return Host._pEngine.FindObjectOfType<SandboxInputTools>()!;
    }

    private void Press(Button button, int frames)
    {
        // The pointer is aimed before it goes down, so the press begins on the button; the last
        // step lets the release be seen.
        RawInput._pPointerPosition = button.GetComponent<Image>()!._pScreenRect._pCenter;
        RawInput._pPointerDown = true;
        Host.Step(frames);
        RawInput._pPointerDown = false;
        Host.Step();
    }

    [Fact]
    public void The_timer_runs_down_while_open_and_while_closed_and_the_tap_button_restarts_it_through_the_touch_source()
    {
        SandboxInputTools tools = Load();
        Assert.Equal("Timed event: 90 s left", tools._timerText!._pText);
        Host.StepSeconds(1.5f);
        // About 88.5 seconds remain, and the label is expected to show 89.
        Assert.Equal("Timed event: 89 s left", tools._timerText._pText);

        Press(tools._tapForMeButton!, 1);
        Host.Step(3);
        Assert.True(TimedEventController.TryGetEventTime(SandboxInputTools.TIMER_ID, out float left) && left > 89.9f, "restarted: " + left);

        // Closed for 30 seconds, then opened again.
        DateTime closedAt = DeviceClock._pNow;
        // The restarted clock is 30 seconds past the close, so a timer of just under 90 must come
        // back just under 60.
        RestartWith(() => DeviceClock.SetLocal(closedAt.AddSeconds(30)));
        tools = Load();
        Assert.True(TimedEventController.TryGetEventTime(SandboxInputTools.TIMER_ID, out left) && left < 60.1f && left > 59.5f, "after the close: " + left);
        Assert.Equal("Timed event: 60 s left", tools._timerText!._pText);
    }

    [Fact]
    public void The_hold_button_ramps_up_while_held_and_down_after()
    {
        SandboxInputTools tools = Load();
        Host._pFrameTime = 0.05f;
        RawInput._pPointerPosition = tools._holdButton!.GetComponent<Image>()!._pScreenRect._pCenter;
        RawInput._pPointerDown = true;
        Host.Step(8);
        // Eight steps of 0.05 s make 0.4 s of holding, which should leave the value part-way up.
        float held = tools._holdButton._pValue;
        Assert.InRange(held, 0.3f, 0.7f);
        RawInput._pPointerDown = false;
        Host.Step(4);
        // After 0.2 s the value must have dropped by at least 0.05 yet still be above 0.05, which
        // catches it in mid-fall.
        Assert.InRange(tools._holdButton._pValue, 0.05f, held - 0.05f);
        Assert.Equal(tools._holdButton._pValue, tools._holdBar!._pFillAmount, 2);
    }

    public override void Dispose()
    {
        // The pointer state is static, so a test that fails while pressing would otherwise leave
        // it down for the next one.
        RawInput._pPointerDown = false;
        base.Dispose();
    }
}
