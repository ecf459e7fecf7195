using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>Copies what raylib saw of the mouse, keyboard and first gamepad into <see cref="RawInput"/>.</summary>
internal static class DesktopInput
{
    /// <summary>Stick movement below this counts as none: resting sticks drift.</summary>
    public const float STICK_DEAD_ZONE = 0.15f;

    private static readonly (Key Ours, KeyboardKey Raylib)[] KEYS = BuildKeyTable();

    public static void Read(Vector2 screenSize)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        // Raylib counts pixels from the top; ours from the bottom.
        RawInput._pPointerPosition = new Vector2(mouse.X, screenSize.Y - mouse.Y);
        RawInput._pPointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        RawInput._pRightButtonDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        RawInput._pMiddleButtonDown = Raylib.IsMouseButtonDown(MouseButton.Middle);
        RawInput._pScroll = Raylib.GetMouseWheelMove();
        for (int i = 0; i < KEYS.Length; i++)
        {
            RawInput.SetKey(KEYS[i].Ours, Raylib.IsKeyDown(KEYS[i].Raylib));
        }
        Vector2 stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // Gamepads report down as positive y; ours is up (forward).
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() < STICK_DEAD_ZONE) stick = Vector2.Zero;
            else if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        }
        RawInput._pGamepadStick = stick;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.ESCAPE, KeyboardKey.Escape), (Key.ENTER, KeyboardKey.Enter), (Key.SPACE, KeyboardKey.Space),
            (Key.TAB, KeyboardKey.Tab), (Key.BACKSPACE, KeyboardKey.Backspace),
            (Key.LEFT, KeyboardKey.Left), (Key.RIGHT, KeyboardKey.Right), (Key.UP, KeyboardKey.Up), (Key.DOWN, KeyboardKey.Down),
            (Key.LEFT_SHIFT, KeyboardKey.LeftShift), (Key.RIGHT_SHIFT, KeyboardKey.RightShift),
            (Key.LEFT_CONTROL, KeyboardKey.LeftControl), (Key.RIGHT_CONTROL, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 26; i++) table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) table.Add((Key.ALPHA0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
