using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>Copies what raylib saw of the mouse, keyboard and first gamepad (stick, d-pad, A) into <see cref="RawInput"/>.</summary>
/// <remarks>
/// Raylib keeps only the button's state at the moment it polls, once a frame: a click whose press and
/// release both arrive between two polls (a quick tap, a touchpad, a slow frame) leaves no trace there.
/// So the left button's presses and releases are taken as they come, from the window system's own button
/// callback, queued, and handed to the frame one edge at a time: such a click is a down frame and then an
/// up frame, in order, at the points where it happened. Where the callback cannot be reached, the button is
/// read once a frame as before.
/// </remarks>
internal static class DesktopInput
{
    /// <summary>Stick movement below this counts as none: resting sticks drift.</summary>
    public const float STICK_DEAD_ZONE = 0.15f;

    private const string LOG_TAG = "[DesktopInput] ";

    private static readonly (Key Ours, KeyboardKey Raylib)[] KEYS = BuildKeyTable();

    private static readonly (Key Ours, GamepadButton Raylib)[] PAD_BUTTONS =
    {
        (Key.GAMEPAD_DPAD_UP, GamepadButton.LeftFaceUp), (Key.GAMEPAD_DPAD_DOWN, GamepadButton.LeftFaceDown),
        (Key.GAMEPAD_DPAD_LEFT, GamepadButton.LeftFaceLeft), (Key.GAMEPAD_DPAD_RIGHT, GamepadButton.LeftFaceRight),
        (Key.GAMEPAD_SOUTH, GamepadButton.RightFaceDown),
    };

    private static readonly PointerEdgeQueue _edges = new();
    private static bool _reportedDown;
    private static bool _hookReported;

    public static void Read(Vector2 screenSize)
    {
        bool hooked = MouseButtonHook.EnsureInstalled(_edges, out string? whyNot);
        if (!hooked && !_hookReported)
        {
            _hookReported = true;
            Log.Info(LOG_TAG + "Mouse buttons are read once a frame (" + whyNot + "); a click shorter than a frame may be missed");
        }
        _edges.Next(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition(), ref _reportedDown, out Vector2 mouse);
        // Raylib counts pixels from the top; ours from the bottom.
        RawInput._pPointerPosition = new Vector2(mouse.X, screenSize.Y - mouse.Y);
        RawInput._pPointerDown = _reportedDown;
        RawInput._pRightButtonDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        RawInput._pMiddleButtonDown = Raylib.IsMouseButtonDown(MouseButton.Middle);
        RawInput._pScroll = Raylib.GetMouseWheelMove();
        for (int i = 0; i < KEYS.Length; i++)
        {
            RawInput.SetKey(KEYS[i].Ours, Raylib.IsKeyDown(KEYS[i].Raylib));
        }
        Vector2 stick = Vector2.Zero;
        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < PAD_BUTTONS.Length; i++)
        {
            RawInput.SetKey(PAD_BUTTONS[i].Ours, pad && Raylib.IsGamepadButtonDown(0, PAD_BUTTONS[i].Raylib));
        }
        if (pad)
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

/// <summary>
/// Presses and releases of one button as they happened, handed out one per frame. Fixed size: nothing is
/// allocated after construction. Positions are as the window system gives them (pixels, y down).
/// </summary>
public sealed class PointerEdgeQueue
{
    public const int CAPACITY = 64;

    private readonly bool[] _down = new bool[CAPACITY];
    private readonly Vector2[] _position = new Vector2[CAPACITY];
    private int _head;
    private int _count;
    private bool _overflowed;

    public int _pCount => _count;

    /// <summary>Records one edge; called from the window system's callback, on the main thread.</summary>
    public void Push(bool down, Vector2 position)
    {
        if (_count == CAPACITY)
        {
            // Far more edges than frames: give up the order and fall back to the button's state.
            _overflowed = true;
            return;
        }
        int at = (_head + _count) % CAPACITY;
        _down[at] = down;
        _position[at] = position;
        _count++;
    }

    public void Clear()
    {
        _head = 0;
        _count = 0;
        _overflowed = false;
    }

    /// <summary>
    /// This frame's button: the next queued edge that changes <paramref name="reportedDown"/>, at the point
    /// it happened; with none left, the button's state now (<paramref name="liveDown"/> at <paramref name="livePosition"/>).
    /// </summary>
    public void Next(bool liveDown, Vector2 livePosition, ref bool reportedDown, out Vector2 position)
    {
        if (_overflowed) Clear();
        while (_count > 0)
        {
            bool down = _down[_head];
            Vector2 at = _position[_head];
            _head = (_head + 1) % CAPACITY;
            _count--;
            if (down == reportedDown) continue;
            reportedDown = down;
            position = at;
            return;
        }
        reportedDown = liveDown;
        position = livePosition;
    }
}

/// <summary>
/// Puts our callback in front of raylib's on the window's mouse buttons. Raylib links its window library in
/// without exporting it, so the two entry points are found by name in the library's symbol table and placed
/// by the library's load address (checked against one exported function first). Linux, 64-bit only; on
/// anything else, or a library without symbols, it stays out and says why.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int LEFT_BUTTON = 0;
    private const int ACTION_RELEASE = 0;
    private const int ACTION_PRESS = 1;

    private static bool _tried;
    private static string? _whyNot;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setMouseButtonCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr> _getCurrentContext;
    private static IntPtr _window;
    private static IntPtr _previous;
    private static PointerEdgeQueue? _queue;

    /// <summary>True while our callback is on the current window (installed again for a new window).</summary>
    public static bool EnsureInstalled(PointerEdgeQueue queue, out string? whyNot)
    {
        if (!_tried)
        {
            _tried = true;
            try
            {
                _whyNot = Find();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
            {
                _whyNot = e.Message;
            }
        }
        whyNot = _whyNot;
        if (_whyNot != null) return false;
        IntPtr window = _getCurrentContext();
        if (window == IntPtr.Zero)
        {
            whyNot = "no window";
            return false;
        }
        if (window != _window)
        {
            queue.Clear();
            _queue = queue;
            _previous = _setMouseButtonCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
            _window = window;
        }
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LEFT_BUTTON && (action == ACTION_PRESS || action == ACTION_RELEASE))
        {
            // Raylib has seen every motion before this event, so this is where the button changed.
            _queue?.Push(action == ACTION_PRESS, Raylib.GetMousePosition());
        }
        if (_previous != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_previous)(window, button, action, mods);
    }

    /// <summary>Null when both entry points were found, else why not.</summary>
    private static string? Find()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return "only on 64-bit Linux";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr raylib)) return "raylib's library not found";
        if (!NativeLibrary.TryGetExport(raylib, "InitWindow", out IntPtr initWindow)) return "raylib exports no InitWindow";
        if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out IntPtr dladdrPtr)) return "no dladdr";
        var dladdr = (delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)dladdrPtr;
        DlInfo info;
        if (dladdr(initWindow, &info) == 0 || info._fileName == IntPtr.Zero) return "raylib's file not found";
        string file = Marshal.PtrToStringUTF8(info._fileName) ?? "";
        var wanted = new Dictionary<string, ulong>(StringComparer.Ordinal) { ["InitWindow"] = 0, ["glfwSetMouseButtonCallback"] = 0, ["glfwGetCurrentContext"] = 0 };
        string? why = ElfSymbols.Find(file, wanted);
        if (why != null) return why;
        foreach (KeyValuePair<string, ulong> pair in wanted)
        {
            if (pair.Value == 0) return pair.Key + " is not in " + Path.GetFileName(file) + "'s symbols";
        }
        ulong loadBase = (ulong)info._base;
        IntPtr Place(string name) => (IntPtr)(loadBase + wanted[name]);
        // The symbol table belongs to the library that is loaded only if it places an export right.
        if (Place("InitWindow") != initWindow) return "the symbols of " + Path.GetFileName(file) + " do not match the loaded library";
        _setMouseButtonCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)Place("glfwSetMouseButtonCallback");
        _getCurrentContext = (delegate* unmanaged[Cdecl]<IntPtr>)Place("glfwGetCurrentContext");
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr _fileName;
        public IntPtr _base;
        public IntPtr _symbolName;
        public IntPtr _symbolAddress;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SHT_SYMTAB = 2;

    /// <summary>Fills the values of the names in <paramref name="wanted"/> that are found; null, or why the file could not be read.</summary>
    public static string? Find(string file, Dictionary<string, ulong> wanted)
    {
        byte[] elf = File.ReadAllBytes(file);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return Path.GetFileName(file) + " is not an ELF file";
        if (elf[4] != 2 || elf[5] != 1) return Path.GetFileName(file) + " is not 64-bit little-endian";
        ulong shoff = BitConverter.ToUInt64(elf, 0x28);
        int shentsize = BitConverter.ToUInt16(elf, 0x3A);
        int shnum = BitConverter.ToUInt16(elf, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + (i * shentsize));
            if (BitConverter.ToUInt32(elf, sh + 4) != SHT_SYMTAB) continue;
            int offset = checked((int)BitConverter.ToUInt64(elf, sh + 0x18));
            int size = checked((int)BitConverter.ToUInt64(elf, sh + 0x20));
            int link = (int)BitConverter.ToUInt32(elf, sh + 0x28);
            int entsize = Math.Max(24, checked((int)BitConverter.ToUInt64(elf, sh + 0x38)));
            int strSh = checked((int)shoff + (link * shentsize));
            int strOffset = checked((int)BitConverter.ToUInt64(elf, strSh + 0x18));
            for (int s = offset; s + entsize <= offset + size; s += entsize)
            {
                int nameAt = strOffset + (int)BitConverter.ToUInt32(elf, s);
                int end = Array.IndexOf(elf, (byte)0, nameAt);
                if (end < 0) continue;
                string name = Encoding.ASCII.GetString(elf, nameAt, end - nameAt);
                if (wanted.ContainsKey(name)) wanted[name] = BitConverter.ToUInt64(elf, s + 8);
            }
            return null;
        }
        return Path.GetFileName(file) + " has no symbol table";
    }
}
