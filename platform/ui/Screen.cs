using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The screen in pixels (origin bottom left, y up) and the part of it that is safe to draw on (away from
/// notches and rounded corners). The size is <see cref="Camera._pScreenSize"/>, which the host sets; the
/// host may set a safe area, otherwise the whole screen is safe.
/// </summary>
public static class Screen
{
    private const string LOG_TAG = "[Screen] ";

    private static Rect? _safeArea;

    static Screen()
    {
        StaticServices.Register(() => _safeArea = null);
    }

    public static Vector2 _pSize => Camera._pScreenSize;

    public static float _pWidth => Camera._pScreenSize.X;

    public static float _pHeight => Camera._pScreenSize.Y;

    /// <summary>The safe area, kept inside the screen; the full screen when none was set or it was unusable.</summary>
    public static Rect _pSafeArea
    {
        get
        {
            var full = new Rect(0f, 0f, _pWidth, _pHeight);
            if (_safeArea is not Rect r) return full;
            float x0 = Math.Clamp(r.X, 0f, full.Width), y0 = Math.Clamp(r.Y, 0f, full.Height);
            float x1 = Math.Clamp(r._pXMax, x0, full.Width), y1 = Math.Clamp(r._pYMax, y0, full.Height);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Width) || !float.IsFinite(value.Height)
                || value.Width <= 0f || value.Height <= 0f)
            {
                Log.Warning(LOG_TAG + "Ignored safe area " + value + "; the full screen stays safe");
                _safeArea = null;
                return;
            }
            _safeArea = value;
        }
    }

    /// <summary>Forgets a safe area the host set, so the whole screen is safe again.</summary>
    public static void ClearSafeArea() => _safeArea = null;
}
