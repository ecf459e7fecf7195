/*
 * Feeds key, stick and pointer states into RawInput and checks what Input makes of them. Raw axes
 * are read at once, whereas smoothing and press or release events need Host.Step, since they
 * depend on the frame. For those events small reader components note in OnUpdate what a script
 * would see, and the test compares the notes frame by frame.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Inputs;


public sealed class InputTests : EngineTest
{
    /// <summary>
    /// Opposite keys cancel out, and a held key gives -1 even against a stick pushed the other way.
    /// The stick cases fit a dead zone of 0.19 with the rest stretched to full range: (0.595 -
    /// 0.19) / 0.81 = 0.5.
    /// </summary>
    [Theory]
    // keys held (comma separated), stick x, stick y, raw horizontal, raw vertical
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("RIGHT", 0f, 0f, 1f, 0f)]
    [InlineData("A", 0f, 0f, -1f, 0f)]
    [InlineData("LEFT,D", 0f, 0f, 0f, 0f)]
    [InlineData("W,DOWN", 0f, 0f, 0f, 0f)]
    [InlineData("S", 0f, 0f, 0f, -1f)]
    [InlineData("UP", 0f, 0f, 0f, 1f)]
    [InlineData("", 1f, -1f, 1f, -1f)]
    [InlineData("", 0.1f, -0.19f, 0f, 0f)]
    [InlineData("", 0.595f, 0f, 0.5f, 0f)]
    [InlineData("LEFT", 0.595f, 0.595f, -1f, 0.5f)]
    public void Axes_come_from_arrows_wasd_and_the_stick(string keys, float stickX, float stickY, float horizontal, float vertical)
    {
        foreach (string k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) RawInput.SetKey(Enum.Parse<Key>(k), true);
        RawInput._pGamepadStick = new Vector2(stickX, stickY);
        Assert.Equal(horizontal, Input.GetAxisRaw(Input.HORIZONTAL), 3);
        Assert.Equal(vertical, Input.GetAxisRaw(Input.VERTICAL), 3);
    }

    [Fact]
    public void A_smoothed_axis_ramps_with_keys_snaps_on_reversal_and_passes_the_stick()
    {
        Host._pFrameTime = 0.05f;
        Assert.Equal(0f, Input.GetAxis(Input.HORIZONTAL));
        RawInput.SetKey(Key.RIGHT, true);
        Host.Step(2);
        // Two frames of 0.05 s give 0.3, so the axis gains 3 per second; the ten frames below
        // would reach 1.8 but stop at 1.
        Assert.Equal(0.3f, Input.GetAxis(Input.HORIZONTAL), 3);
        Host.Step(10);
        Assert.Equal(1f, Input.GetAxis(Input.HORIZONTAL), 3);

        RawInput.SetKey(Key.RIGHT, false);
        RawInput.SetKey(Key.LEFT, true);
        Host.Step();
        // The reversal starts again from 0 and moves one frame's 0.15; without the snap it would
        // read 0.85.
        Assert.Equal(-0.15f, Input.GetAxis(Input.HORIZONTAL), 3);

        RawInput.SetKey(Key.LEFT, false);
        Host.Step(10);
        Assert.Equal(0f, Input.GetAxis(Input.HORIZONTAL));
        RawInput._pGamepadStick = new Vector2(0f, 1f);
        // The stick reaches the smoothed axis at full value without a frame in between.
        Assert.Equal(1f, Input.GetAxis(Input.VERTICAL));

        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Equal(0f, Input.GetAxisRaw("Jump"));
        // Two reads of the unknown name leave a single log entry.
        Assert.Single(LogCapture._pEntries, e => e.Message == "[Input] Unknown axis 'Jump'; it reads 0");
    }

    [Fact]
    public void The_mouse_is_the_first_finger_through_a_press_a_drag_and_a_release()
    {
        var seen = new List<string>();
        new SceneObject("Reader").AddComponent<TouchReader>(r => r._seen = seen);

        RawInput._pPointerPosition = new Vector2(100, 200);
        Host.Step();
        RawInput._pPointerDown = true;
        Host.Step();
        // The delta is measured from the last frame: 130 - 100 = 30 and 160 - 200 = -40. The
        // second step without a move makes the touch stationary.
        RawInput._pPointerPosition = new Vector2(130, 160);
        Host.Step();
        Host.Step();
        // The touch still exists in the frame of the release, as ENDED, and is gone one frame
        // later.
        RawInput._pPointerDown = false;
        Host.Step();
        Host.Step();

        Assert.Equal(new[]
        {
            "none",
            "BEGAN 100,200 d0,0 down",
            "MOVED 130,160 d30,-40 held",
            "STATIONARY 130,160 d0,0 held",
            "ENDED 130,160 d0,0 up",
            "none",
        }, seen);
    }

    [Fact]
    public void The_back_key_counts_only_in_the_frame_it_goes_down()
    {
        var presses = new List<int>();
        new SceneObject("Back").AddComponent<BackReader>(r => r._frames = presses);
        Host.Step();
        RawInput.SetKey(Key.ESCAPE, true);
        Host.Step(3);
        RawInput.SetKey(Key.ESCAPE, false);
        Host.Step();
        RawInput.SetKey(Key.ESCAPE, true);
        Host.Step();
        // The key goes down in frame 2, is held through 4, is up in 5 and goes down again in 6.
        Assert.Equal(new[] { 2, 6 }, presses);
    }

    private sealed class TouchReader : Component
    {
        public List<string> _seen = new();

        protected internal override void OnUpdate()
        {
            if (Input._pTouchCount == 0)
            {
                _seen.Add("none");
                return;
            }
            Touch t = Input.GetTouch(0);
            // Press and release are asked first, so a frame with either is not noted as merely
            // held.
            string button = Input.GetMouseButtonDown(0) ? "down" : Input.GetMouseButtonUp(0) ? "up" : Input.GetMouseButton(0) ? "held" : "-";
            _seen.Add(t._phase + " " + t._position.X + "," + t._position.Y + " d" + t._deltaPosition.X + "," + t._deltaPosition.Y + " " + button);
        }
    }

    private sealed class BackReader : Component
    {
        public List<int> _frames = new();

        protected internal override void OnUpdate()
        {
            if (Input._pBackPressed) _frames.Add(Time._pFrameCount);
        }
    }
}
