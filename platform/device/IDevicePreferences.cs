namespace Tilezoo.Platform;

/// <summary>
/// The device's persistent key-value preferences: each key holds one int, float or string. A setter
/// writes at once; <see cref="Save"/> makes what was written permanent.
/// </summary>
public interface IDevicePreferences
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    void Save();
}
