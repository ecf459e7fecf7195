using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// Plays the sandbox by itself for benchmarks and the smoke test (<c>--autoplay</c>): a twelve-second
/// script, repeated, that drags the keeper in a circle, right-clicks the ground for the walkers, walks
/// with the keys, shakes the camera, presses the panel's button and drags toward the trigger zone.
/// It writes <see cref="RawInput"/> before each frame, as a host does; it allocates nothing.
/// </summary>
public sealed class SandboxAutopilot(SandboxWorld world)
{
    public const float PERIOD = 12f;

    private static readonly Vector2[] CLICK_POINTS = { new(210f, 560f), new(520f, 700f), new(380f, 860f) };

    private float _time;
    private int _clicks;
    private bool _releaseButton;
    private bool _releaseRight;

    /// <summary>Sets this frame's input; call before the frame runs with the frame's length.</summary>
    public void Apply(float deltaTime)
    {
        float before = _time % PERIOD;
        _time += deltaTime;
        float t = _time % PERIOD;
        // Marks are crossed once per period whatever the frame times; a click lets go on the next frame.
        bool wrapped = t < before;
        // Every other round goes the other way, so the keeper does not drift into a corner.
        float way = ((int)(_time / PERIOD) & 1) == 0 ? 1f : -1f;
        Vector2 screen = Camera._pScreenSize;
        var centre = new Vector2(screen.X * 0.5f, screen.Y * 0.4f);

        bool left = false, right = false;
        Vector2 pointer = centre;
        if (_releaseButton)
        {
            _releaseButton = false;
            pointer = ButtonCentre(centre);
        }
        else if (_releaseRight)
        {
            _releaseRight = false;
            pointer = RawInput._pPointerPosition;
        }
        else if (t < 4f)
        {
            // Pressed at the centre, then round it: the keeper walks a circle.
            left = true;
            float a = t * 2.2f;
            pointer = t < deltaTime ? centre : centre + (new Vector2(MathF.Sin(a), MathF.Cos(a)) * 30f);
        }
        else if (Crossed(before, t, wrapped, 4.5f))
        {
            right = true;
            _releaseRight = true;
            pointer = CLICK_POINTS[_clicks++ % CLICK_POINTS.Length];
        }
        else if (Crossed(before, t, wrapped, 8f))
        {
            left = true;
            _releaseButton = true;
            pointer = ButtonCentre(centre);
        }
        else if (t >= 9f && t < 11f)
        {
            left = true;
            pointer = centre + (new Vector2(-40f * way, 20f * way) * MathF.Min(1f, (t - 9f) * 4f));
        }
        bool keys = t >= 5f && t < 7f;
        RawInput._pPointerPosition = pointer;
        RawInput._pPointerDown = left;
        RawInput._pRightButtonDown = right;
        RawInput.SetKey(Key.D, keys && way > 0f);
        RawInput.SetKey(Key.S, keys && way > 0f);
        RawInput.SetKey(Key.A, keys && way < 0f);
        RawInput.SetKey(Key.W, keys && way < 0f);
        RawInput.SetKey(Key.SPACE, Crossed(before, t, wrapped, 7.5f));
    }

    private static bool Crossed(float before, float now, bool wrapped, float mark) =>
        wrapped ? mark > before || mark <= now : before < mark && now >= mark;

    private Vector2 ButtonCentre(Vector2 fallback)
    {
        Button? button = world.Panel._button;
        Image? image = button?.GetComponent<Image>();
        return image != null ? image._pScreenRect._pCenter : fallback;
    }
}
