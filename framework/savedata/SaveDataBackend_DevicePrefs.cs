/*
 * Forwards each typed read and write to the shared device preferences, passing the key on
 * unchanged, so a group's prefix must already be part of it. Int, float and string go straight to
 * the preferences object; bool, long, ulong and double go through DevicePrefsUtils. A type's
 * getter and setter must stay on the same route, or stored values stop reading back.
 */
using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// The default backend: every value in the device preferences, with the encodings of
/// <see cref="DevicePrefsUtils"/>. Holds no state, so one instance serves every group.
/// </summary>
public sealed class SaveDataBackend_DevicePrefs : ISaveDataBackend
{
    public const string BACKEND_ID = "DevicePrefs";

    public string _pSaveDataBackendId => BACKEND_ID;

    /// <summary>
    /// Looked up at each use and not kept in a field, so the backend follows whichever instance is
    /// current.
    /// </summary>
    private static DevicePreferences Prefs => DevicePreferences._pInstance;

    public bool HasKey(string key) => Prefs.HasKey(key);

    public bool GetBool(string key, bool defaultValue) => DevicePrefsUtils.GetBool(key, defaultValue);

    public int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public long GetLong(string key, long defaultValue) => DevicePrefsUtils.GetLong(key, defaultValue);

    public ulong GetULong(string key, ulong defaultValue) => DevicePrefsUtils.GetULong(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

    public double GetDouble(string key, double defaultValue) => DevicePrefsUtils.GetDouble(key, defaultValue);

    /// <summary>
    /// The default, which may be null, is returned only when TryGetString reports false, so callers
    /// can pass null to detect a missing string.
    /// </summary>
    public string? GetString(string key, string? defaultValue) => Prefs.TryGetString(key, out string value) ? value : defaultValue;

    public void SetBool(string key, bool value) => DevicePrefsUtils.SetBool(key, value);

    public void SetInt(string key, int value) => Prefs.SetInt(key, value);

    public void SetLong(string key, long value) => DevicePrefsUtils.SetLong(key, value);

    public void SetULong(string key, ulong value) => DevicePrefsUtils.SetULong(key, value);

    public void SetFloat(string key, float value) => Prefs.SetFloat(key, value);

    public void SetDouble(string key, double value) => DevicePrefsUtils.SetDouble(key, value);

    public void SetString(string key, string value) => Prefs.SetString(key, value);

    public void DeleteKey(string key) => Prefs.DeleteKey(key);

    /// <summary>Nothing to do: values are read on demand.</summary>
    public void Load()
    {
    }

    /// <summary>
    /// Takes no key or group: it saves the preferences as a whole.
    /// </summary>
    public void Save() => Prefs.Save();
}
