using System.Globalization;

namespace PondraEngine.SaveData;

/// <summary>
/// The one way values are written as text wherever the save store carries them as text (date-times,
/// 64-bit integers and doubles in the preferences, group entry text, keys built from numbers), and
/// read back. One fixed culture, so the text reads back the same on every machine.
/// </summary>
public static class SaveDataText
{
    public static readonly CultureInfo CULTURE = CultureInfo.InvariantCulture;

    private const NumberStyles FLOAT_STYLE = NumberStyles.Float | NumberStyles.AllowThousands;

    public static string FromInt(int value) => value.ToString(CULTURE);

    public static string FromLong(long value) => value.ToString(CULTURE);

    public static string FromULong(ulong value) => value.ToString(CULTURE);

    /// <summary>At most 7 significant digits; scientific (1E+20, 1E-05) for exponents below -4 or from 7.</summary>
    public static string FromFloat(float value) => value.ToString("G7", CULTURE);

    /// <summary>At most 15 significant digits; scientific for exponents below -4 or from 15.</summary>
    public static string FromDouble(double value) => value.ToString("G15", CULTURE);

    public static string FromBool(bool value) => value ? "True" : "False";

    /// <summary>Short date, a blank, long time, whole seconds: fractions and the time zone are not written.</summary>
    public static string FromDateTime(DateTime value) => value.ToString("G", CULTURE);

    /// <summary>The short date alone; it reads back as that date at midnight.</summary>
    public static string FromDate(DateTime value) => value.ToString("d", CULTURE);

    public static bool TryParseInt(string? text, out int value) => int.TryParse(text, NumberStyles.Integer, CULTURE, out value);

    public static bool TryParseLong(string? text, out long value) => long.TryParse(text, NumberStyles.Integer, CULTURE, out value);

    public static bool TryParseULong(string? text, out ulong value) => ulong.TryParse(text, NumberStyles.Integer, CULTURE, out value);

    public static bool TryParseFloat(string? text, out float value) => float.TryParse(text, FLOAT_STYLE, CULTURE, out value);

    public static bool TryParseDouble(string? text, out double value) => double.TryParse(text, FLOAT_STYLE, CULTURE, out value);

    /// <summary>"true" or "false" in any case, surrounding blanks ignored.</summary>
    public static bool TryParseBool(string? text, out bool value) => bool.TryParse(text, out value);

    public static bool TryParseDateTime(string? text, out DateTime value) => DateTime.TryParse(text, CULTURE, DateTimeStyles.None, out value);
}
