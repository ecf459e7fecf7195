/*
 * Getters return defaultValue for an unregistered key the backend lacks too, without a backend, or
 * once the group is deleted; setters on a live group throw ArgumentException when the key is null
 * or contains ';' or ':'.
 */
namespace PondraEngine.SaveData;

/// <summary>A save group as other code holds it. Getters take (key, defaultValue), setters (key, value).</summary>
public interface ISaveDataGroup
{
    /// <summary>
    /// A key found only in the backend gets registered here, with its type unknown until a setter
    /// names it.
    /// </summary>
    bool HasKey(string key);

    bool GetBool(string key, bool defaultValue);

    int GetInt(string key, int defaultValue);

    long GetLong(string key, long defaultValue);

    ulong GetULong(string key, ulong defaultValue);

    float GetFloat(string key, float defaultValue);

    double GetDouble(string key, double defaultValue);

    string? GetString(string key, string? defaultValue);

    DateTime GetDateTime(string key, DateTime defaultValue);

    void SetBool(string key, bool value);

    void SetInt(string key, int value);

    void SetLong(string key, long value);

    void SetULong(string key, ulong value);

    void SetFloat(string key, float value);

    void SetDouble(string key, double value);

    /// <summary>
    /// A null value is stored as an empty string.
    /// </summary>
    void SetString(string key, string value);

    void SetDateTime(string key, DateTime value);

    void DeleteAll();

    void DeleteKey(string key);
}
