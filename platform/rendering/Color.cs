/*
 * Stores a colour as four floats and offers blending, alpha replacement and hex parsing, each
 * producing a new value. Components are not range-checked, so values outside 0 to 1 are kept as
 * given.
 */
namespace Tilezoo.Platform;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color WHITE = new(1f, 1f, 1f);
    public static readonly Color BLACK = new(0f, 0f, 0f);
    public static readonly Color CLEAR = new(0f, 0f, 0f, 0f);
    public static readonly Color RED = new(1f, 0f, 0f);
    public static readonly Color GREEN = new(0f, 1f, 0f);
    public static readonly Color BLUE = new(0f, 0f, 1f);
    public static readonly Color YELLOW = new(1f, 0.92f, 0.016f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// t is not clamped: 0.2 to 0.6 at t = 1.5 gives 0.8.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Set first, so a failed parse yields opaque white.
        color = WHITE;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        string h = text[1..];
        // Doubles each digit: F80 becomes FF8800.
        if (h.Length == 3) h = string.Concat(h[0], h[0], h[1], h[1], h[2], h[2]);
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Without alpha digits the colour is opaque: FF8800 becomes FF8800FF, the layout unpacked
        // below.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
