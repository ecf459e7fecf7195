using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>A text parser in the shape of int.TryParse.</summary>
public delegate bool TryParseFunc<T>(string str, out T value);

/// <summary>
/// How values the device preferences do not know are kept in them: bools as the ints 1 and 0,
/// 64-bit integers, doubles and date-times as text (the forms of <see cref="SaveDataText"/>).
/// All on the process-wide preferences.
/// </summary>
public static class DevicePrefsUtils
{
    private static DevicePreferences Prefs => DevicePreferences._pInstance;

    /// <summary>Any stored int but 0 is true.</summary>
    public static bool GetBool(string saveKey, bool defaultValue) => Prefs.GetInt(saveKey, defaultValue ? 1 : 0) != 0;

    public static void SetBool(string saveKey, bool value) => Prefs.SetInt(saveKey, value ? 1 : 0);

    public static long GetLong(string saveKey, long defaultValue) => GetStringAsValue(saveKey, defaultValue, SaveDataText.TryParseLong);

    public static void SetLong(string saveKey, long value) => SetValueAsString(saveKey, value);

    public static ulong GetULong(string saveKey, ulong defaultValue) => GetStringAsValue(saveKey, defaultValue, SaveDataText.TryParseULong);

    public static void SetULong(string saveKey, ulong value) => SetValueAsString(saveKey, value);

    public static double GetDouble(string saveKey, double defaultValue) => GetStringAsValue(saveKey, defaultValue, SaveDataText.TryParseDouble);

    /// <summary>Stored with 15 significant digits, so a double that needs more comes back rounded.</summary>
    public static void SetDouble(string saveKey, double value) => SetValueAsString(saveKey, value);

    public static DateTime GetDateTime(string key, DateTime defaultValue)
    {
        if (!Prefs.TryGetString(key, out string text) || text.Length == 0) return defaultValue;
        return SaveDataText.TryParseDateTime(text, out DateTime value) ? value : defaultValue;
    }

    /// <summary>Whole seconds: fractions of a second are lost.</summary>
    public static void SetDateTime(string key, DateTime value) => Prefs.SetString(key, SaveDataText.FromDateTime(value));

    public static void SetDate(string key, DateTime value) => Prefs.SetString(key, SaveDataText.FromDate(value));

    /// <summary>The stored string parsed; the default when the key is absent or the text does not parse.</summary>
    public static T GetStringAsValue<T>(string saveKey, T defaultValue, TryParseFunc<T> tryParseFunc)
    {
        if (!Prefs.HasKey(saveKey)) return defaultValue;
        if (!Prefs.TryGetString(saveKey, out string text)) return defaultValue;
        return tryParseFunc(text, out T value) ? value : defaultValue;
    }

    public static void SetValueAsString(string saveKey, long value) => Prefs.SetString(saveKey, SaveDataText.FromLong(value));

    public static void SetValueAsString(string saveKey, ulong value) => Prefs.SetString(saveKey, SaveDataText.FromULong(value));

    public static void SetValueAsString(string saveKey, double value) => Prefs.SetString(saveKey, SaveDataText.FromDouble(value));
}
