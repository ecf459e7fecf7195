/*
 * Holds the colours the sandbox screens share, parsed from hex text once when the type is
 * initialised, and turns a colour back into hex for rich-text tags.
 */
using Tilezoo.Platform;

namespace Tilezoo.App.Flow;

/// <summary>The sandbox UI's colours: soft and warm on a cream ground, with dark slate ink for text.</summary>
public static class SandboxPalette
{
    public static readonly Color BACKGROUND = Hex("#FBF5EC");
    public static readonly Color BACKGROUND_ALT = Hex("#F3F0E4");
    public static readonly Color CARD = Hex("#FFFFFF");
    public static readonly Color INK = Hex("#3D405B");
    public static readonly Color INK_SOFT = Hex("#7C7F99");
    public static readonly Color INK_ON_DARK = Hex("#F4F1DE");
    public static readonly Color BAR = Hex("#3D405B");
    public static readonly Color SAGE = Hex("#81B29A");
    public static readonly Color CORAL = Hex("#E07A5F");
    public static readonly Color SAND = Hex("#F2CC8F");
    public static readonly Color SKY = Hex("#9CCBE8");
    public static readonly Color LILAC = Hex("#BBAEDB");
    public static readonly Color DIVIDER = Hex("#ECE6DA");
    /// <summary>
    /// Tag drops alpha, so this one would come out as "#24263B" without its 0.55.
    /// </summary>
    public static readonly Color BACKDROP = new(0.14f, 0.15f, 0.23f, 0.55f);

    /// <summary>The rich-text form of a colour, "#RRGGBB".</summary>
    public static string Tag(Color c) => "#" + Byte(c.R) + Byte(c.G) + Byte(c.B);

    /// <summary>
    /// Clamping keeps the result to two digits: 1.2 gives "FF", and 0.02 gives 5.1, rounded to
    /// "05".
    /// </summary>
    private static string Byte(float v) => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Text that does not parse becomes white without an error, so a mistyped entry shows only on
    /// screen.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out Color c) ? c : Color.WHITE;
}
