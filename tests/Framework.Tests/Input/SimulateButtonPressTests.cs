/*
 * Runs simulated button presses through a real canvas, event system and input module, and counts
 * the clicks that arrive. An attempt puts a touch at the button's centre in place of the device's,
 * so the event system decides what is hit and the host must be stepped before a click shows. A
 * simulated success instead clicks the button directly. The remaining tests cover an attempt with
 * no module present and the return to device input when the module is destroyed.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Input;

public sealed class SimulateButtonPressTests : EngineTest
{
    public SimulateButtonPressTests()
    {
        // Must come before the canvases are built, so that button positions in canvas units are
        // also screen pixels.
        Camera._pScreenSize = InputUi.SCREEN;
    }

    [Fact]
    public void A_simulated_press_clicks_through_the_event_system_over_two_frames_then_the_device_is_read_again()
    {
        Canvas canvas = InputUi.Canvas();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        OverridableInputModule module = new SceneObject("Input").AddComponent<OverridableInputModule>();
        var (button, clicks) = InputUi.Button("Buy", canvas._pTransform, 400, 800);
        var (other, otherClicks) = InputUi.Button("Other", canvas._pTransform, 100, 100);
        Host.Step();
        Assert.Same(module._pInput, Tilezoo.Platform.Input._pTouchSource);
        Assert.Same(module._pInput, OverridableInput._pInstance);

        SimulateButtonPress.SimulateButtonPressAttempt(button);
        Assert.Equal(1, module._pInput!.touchCount);
        // Bottom-left corner (400, 800) plus half of 200 × 100.
        Assert.Equal(new Vector2(500, 850), SimulateButtonPress.ScreenCentre(button));
        // The first frame delivers the press and the second the release, which is what makes the
        // click.
        Host.Step();
        Assert.True(button._pIsPressed);
        Assert.Equal(0, clicks());
        Host.Step();
        Assert.Equal(1, clicks());
        Assert.Null(module._pInput._pGetTouchOverride);
        Assert.True(((ITouchSource)module._pInput)._pIsPassingThrough);

        // The mouse works as before.
        RawInput._pPointerPosition = new Vector2(150, 150);
        RawInput._pPointerDown = true;
        Host.Step();
        RawInput._pPointerDown = false;
        Host.Step();
        Assert.Equal(1, otherClicks());
        Assert.Equal(1, clicks());
        Assert.True(other._pIsHovered);

        // No step follows: the click is counted before the call returns.
        SimulateButtonPress.SimulateButtonPressSuccess(button);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void A_simulated_press_lands_on_whatever_covers_the_button()
    {
        Canvas canvas = InputUi.Canvas();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("Input").AddComponent<OverridableInputModule>();
        var (button, clicks) = InputUi.Button("Buy", canvas._pTransform, 400, 800);
        // The higher sorting order puts this canvas on top, and its button spans 300 to 700 by 700
        // to 1000, which takes in the touch at (500, 850).
        Canvas popup = InputUi.Canvas("Popup", 5);
        var (cover, coverClicks) = InputUi.Button("Cover", popup._pTransform, 300, 700, 400, 300);
        Host.Step();

        SimulateButtonPress.SimulateButtonPressAttempt(button);
        Host.Step(2);
        Assert.Equal(0, clicks());
        Assert.Equal(1, coverClicks());
    }

    [Fact]
    public void Without_an_input_source_an_attempt_logs_and_changes_nothing()
    {
        Canvas canvas = InputUi.Canvas();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var (button, clicks) = InputUi.Button("Buy", canvas._pTransform, 400, 800);
        Host.Step();

        SimulateButtonPress.SimulateButtonPressAttempt(button);
        // Two frames would be enough for a click to arrive, so the count of 0 shows that no touch
        // was sent.
        Host.Step(2);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SimulateButtonPress] Cannot simulate button press without OverridableInput"));
        Assert.Same(Tilezoo.Platform.Input._pDeviceTouchSource, Tilezoo.Platform.Input._pTouchSource);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_destroyed_module_hands_the_event_system_back_to_the_device()
    {
        OverridableInputModule module = new SceneObject("Input").AddComponent<OverridableInputModule>();
        Host.Step();
        SceneObject.Destroy(module._pSceneObject);
        Host.Step();
        Assert.Null(OverridableInput._pInstance);
        Assert.Same(Tilezoo.Platform.Input._pDeviceTouchSource, Tilezoo.Platform.Input._pTouchSource);
    }
}
