/*
 * Checks the analog d-pad and the analog button, first as plain objects updated by hand and then
 * as scene components stepped by the host. The d-pad tests set axis values or raw input, call
 * OnUpdate once per simulated frame, and read the pressed flags or a journal of edge events. The
 * button tests feed the core a held flag and a frame time, then run the same ramps on components
 * under a fixed frame time. Linear curves make a button's value equal its position on the ramp, so
 * the expected numbers can be worked out by hand.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Input;

public sealed class AnalogDpadAndButtonTests : EngineTest
{
    /// <summary>
    /// The axis lambda in Dpad reads these at each call, so a test moves the stick by assigning
    /// them before the next OnUpdate.
    /// </summary>
    private float _h, _v;

    private AnalogDpad Dpad(List<string> journal)
    {
        var dpad = new AnalogDpad("H", "V", 0.9f, axis => axis == "H" ? _h : _v);
        dpad._pOnJustPressedUp += () => journal.Add("+up");
        dpad._pOnJustReleasedUp += () => journal.Add("-up");
        dpad._pOnJustPressedDown += () => journal.Add("+down");
        dpad._pOnJustReleasedDown += () => journal.Add("-down");
        dpad._pOnJustPressedLeft += () => journal.Add("+left");
        dpad._pOnJustReleasedLeft += () => journal.Add("-left");
        dpad._pOnJustPressedRight += () => journal.Add("+right");
        dpad._pOnJustReleasedRight += () => journal.Add("-right");
        return dpad;
    }

    [Fact]
    public void The_dpad_presses_at_the_threshold_and_raises_each_edge_once()
    {
        var journal = new List<string>();
        AnalogDpad dpad = Dpad(journal);
        _v = 0.89f;
        dpad.OnUpdate();
        Assert.False(dpad._pIsPressedUp);
        _v = 0.9f;
        dpad.OnUpdate();
        Assert.True(dpad._pIsPressedUp && dpad._pIsJustPressedUp);
        // Still above the threshold: the pressed state holds, but the just-pressed flag lasts for
        // one update only.
        _v = 0.95f;
        dpad.OnUpdate();
        Assert.True(dpad._pIsPressedUp && !dpad._pIsJustPressedUp);
        _v = 0.5f;
        dpad.OnUpdate();
        Assert.True(dpad._pIsJustReleasedUp);
        // Nothing changes between these two updates, so the release flag must clear itself.
        dpad.OnUpdate();
        Assert.False(dpad._pIsJustReleasedUp);

        // Straight from one side to the other (edges in the order up, down, left, right); an axis that is not a number is at rest.
        _v = -1f;
        // The journal already holds +up and -up. The first update adds +down and +right. The
        // second adds +left before -right, because left is handled before right even when right is
        // the side being let go. The third releases down, then left.
        _h = 1f;
        dpad.OnUpdate();
        _h = -1f;
        dpad.OnUpdate();
        _h = float.NaN;
        _v = float.NaN;
        dpad.OnUpdate();
        Assert.Equal(new[] { "+up", "-up", "+down", "+right", "+left", "-right", "-down", "-left" }, journal);
    }

    [Fact]
    public void The_default_dpad_reads_the_keys_and_the_stick_without_smoothing()
    {
        var dpad = new AnalogDpad();
        RawInput.SetKey(Key.W, true);
        dpad.OnUpdate();
        Assert.True(dpad._pIsJustPressedUp);
        RawInput.SetKey(Key.W, false);
        // The key goes up and the stick goes over between two updates, so one update must report
        // both edges. A smoothed axis would not reach the threshold in a single update.
        RawInput._pGamepadStick = new System.Numerics.Vector2(-1f, 0f);
        dpad.OnUpdate();
        Assert.True(dpad._pIsJustReleasedUp && dpad._pIsJustPressedLeft);

        // The d-pad axes hear only the arrows and the pad's d-pad, claimed or not.
        var arrows = new AnalogDpad(Tilezoo.Platform.Input.DPAD_HORIZONTAL, Tilezoo.Platform.Input.DPAD_VERTICAL);
        Tilezoo.Platform.Input._pArrowKeysClaimed = true;
        RawInput.SetKey(Key.GAMEPAD_DPAD_RIGHT, true);
        arrows.OnUpdate();
        Assert.True(arrows._pIsPressedRight && !arrows._pIsPressedLeft);
        // The stick is still at -1 from above, and the general horizontal axis keeps reporting it
        // although the pad's right d-pad button is down.
        Assert.Equal(-1f, Tilezoo.Platform.Input.GetAxisRaw(Tilezoo.Platform.Input.HORIZONTAL));
    }

    [Fact]
    public void A_threshold_outside_the_axis_range_falls_back_to_the_default()
    {
        // A press counts from the threshold upwards, so with a threshold of 0 an axis at rest
        // would already be pressed.
        var dpad = new AnalogDpad("H", "V", 0f, _ => 0f);
        Assert.Equal(AnalogDpad.PRESS_VALUE_THRESHOLD_DEFAULT, dpad._pPressValueThreshold);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[AnalogDpad] Press threshold 0 is not in (0, 1]"));
    }

    /// <summary>
    /// Both curves run straight from (0, 0) to (1, 1), so the value equals the ramp position. The
    /// times are in seconds for the whole ramp.
    /// </summary>
    private static AnalogButtonParams Ramp(float downTime, float upTime)
    {
        var p = new AnalogButtonParams { _pDownTime = downTime, _pUpTime = upTime };
        p._pDownCurve.CopyKeysFrom(KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        p._pUpCurve.CopyKeysFrom(KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        return p;
    }

    [Fact]
    public void The_core_ramps_up_while_held_and_falls_from_where_it_got_to()
    {
        var core = new AnalogButtonCore();
        core.SetParams(Ramp(0.5f, 1f));
        // 0.25 s of a 0.5 s down ramp gives position 0.25 / 0.5 = 0.5.
        core.Update(true, 0.25f);
        Assert.Equal(0.5f, core._pCurrTime, 5);
        Assert.Equal(0.5f, core._pValue, 5);

        // A release with no time passed must not make the value jump when the core changes from
        // the down curve to the up curve.
        core.Update(false, 0f);
        Assert.Equal(0.5f, core._pValue, 5);
        // The up ramp takes 1 s, so each 0.25 s takes off 0.25: 0.5, 0.25, 0. The further full
        // second must leave the position at exactly 0, not below.
        core.Update(false, 0.25f);
        Assert.Equal(0.25f, core._pCurrTime, 5);
        core.Update(false, 0.25f);
        Assert.Equal(0f, core._pCurrTime, 5);
        core.Update(false, 1f);
        Assert.Equal(0f, core._pCurrTime);

        // No ramp time: straight to the end; a broken frame time changes nothing.
        core.SetParams(Ramp(0f, 0f));
        core.Update(true, float.NaN);
        Assert.Equal(1f, core._pCurrTime);
        core.Update(false, float.NaN);
        Assert.Equal(0f, core._pCurrTime);
    }

    [Fact]
    public void Copied_parameters_are_the_button_own_and_new_ones_have_empty_curves()
    {
        var fresh = new AnalogButtonParams();
        Assert.Equal(0, fresh._pDownCurve._pLength);
        Assert.Equal(0, fresh._pUpCurve._pLength);
        Assert.Equal(0f, fresh._pDownCurve.Evaluate(0.5f));

        AnalogButtonParams source = Ramp(0.5f, 1f);
        var copy = new AnalogButtonParams();
        copy.CopyFrom(source);
        // Spoiling the source after the copy shows that keys and times are not shared: the copy
        // keeps its two keys and its 0.5 s.
        source._pDownCurve.ClearKeys();
        source._pDownTime = 3f;
        Assert.Equal(0.5f, copy._pDownTime);
        Assert.Equal(2, copy._pDownCurve._pLength);
        Assert.Equal(0.25f, copy._pDownCurve.Evaluate(0.25f), 5);

        // Flat keys ease in and out; outside the keys the curve holds its ends.
        KeyframeCurve ease = KeyframeCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.Equal(1f, ease.Evaluate(2f));
        Assert.Equal(0f, ease.Evaluate(-1f));
    }

    [Fact]
    public void Buttons_hold_toggle_and_give_way_to_their_opposite()
    {
        // One step moves a 0.5 s ramp by 0.125 / 0.5 = 0.25.
        Host._pFrameTime = 0.125f;
        var left = new SceneObject("Left").AddComponent<AnalogButton>(b => b._params = Ramp(0.5f, 1f));
        var right = new SceneObject("Right").AddComponent<AnalogButton>(b =>
        {
            b._params = Ramp(0.5f, 1f);
            // Only right names an opposite here, so left ramps in the ordinary way whatever right
            // does.
            b._oppositeButton = left;
        });
        var toggle = new SceneObject("Toggle").AddComponent<AnalogButton>(b =>
        {
            b._params = Ramp(0.5f, 0.5f);
            b._isToggle = true;
        });
        Host.Step();

        right.OnPressed();
        toggle.OnPressed();
        // The toggle ignores its release and goes on rising, so after two steps it stands at 0.5
        // like the button that is really held.
        toggle.OnReleased();
        Host.Step(2);
        Assert.Equal(0.5f, right._pValue, 5);
        Assert.True(toggle._pIsButtonDown);
        Assert.Equal(0.5f, toggle._pValue, 5);

        // From 0.5, a plain release over the 1 s up ramp would leave right at 0.375 after this
        // step. It drops to 0 because left is down.
        right.OnReleased();
        left.OnPressed();
        Host.Step();
        // Released while the opposite is held: fully up at once.
        Assert.Equal(0f, right._pCore._pCurrTime);
        Assert.Equal(0.25f, left._pValue, 5);

        // The second press switches the toggle off. It had reached 0.75 after three steps, and two
        // steps down at 0.25 each leave 0.25.
        toggle.OnPressed();
        Assert.False(toggle._pIsButtonDown);
        Host.Step(2);
        Assert.Equal(0.25f, toggle._pCore._pCurrTime, 5);
    }
}
