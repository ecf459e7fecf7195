namespace PondraEngine.SaveData;

/// <summary>
/// Where a save group keeps its values. Getters return the default when the key is absent or its
/// stored value cannot be read as the type; setters replace any value of any type.
/// </summary>
public interface ISaveDataBackend
{
    /// <summary>The backend's name for logs.</summary>
    string _pSaveDataBackendId { get; }

    bool HasKey(string key);

    bool GetBool(string key, bool defaultValue);

    int GetInt(string key, int defaultValue);

    long GetLong(string key, long defaultValue);

    ulong GetULong(string key, ulong defaultValue);

    float GetFloat(string key, float defaultValue);

    double GetDouble(string key, double defaultValue);

    string? GetString(string key, string? defaultValue);

    void SetBool(string key, bool value);

    void SetInt(string key, int value);

    void SetLong(string key, long value);

    void SetULong(string key, ulong value);

    void SetFloat(string key, float value);

    void SetDouble(string key, double value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void Load();

    /// <summary>Makes everything written so far permanent.</summary>
    void Save();
}
