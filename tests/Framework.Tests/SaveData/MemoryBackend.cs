/*
 * Keeps save values in memory so tests can seed, inspect or remove them without touching the disk.
 * Setters box each value under its key, and getters hand it back only if the stored type matches
 * the one asked for. Load and Save leave the values alone and only add a line to the journal,
 * which several backends can share so that their calls appear in one order.
 */
using PondraEngine.SaveData;

namespace Tilezoo.Framework.Tests.SaveData;

/// <summary>A backend in a dictionary that writes down what was asked of it.</summary>
public sealed class MemoryBackend(string id = "Memory", List<string>? journal = null) : ISaveDataBackend
{
    public readonly Dictionary<string, object> _values = new();
    public readonly List<string> _journal = journal ?? new List<string>();
    public int _hasKeyCalls;
    public int _getCalls;

    public string _pSaveDataBackendId => id;

    public bool HasKey(string key)
    {
        _hasKeyCalls++;
        return _values.ContainsKey(key);
    }

    public bool GetBool(string key, bool defaultValue) => Get(key, defaultValue);

    public int GetInt(string key, int defaultValue) => Get(key, defaultValue);

    public long GetLong(string key, long defaultValue) => Get(key, defaultValue);

    public ulong GetULong(string key, ulong defaultValue) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => Get(key, defaultValue);

    public double GetDouble(string key, double defaultValue) => Get(key, defaultValue);

    /// <summary>
    /// Does not go through Get, so string reads, registry reads among them, are not counted in
    /// _getCalls.
    /// </summary>
    public string? GetString(string key, string? defaultValue) => _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public void SetBool(string key, bool value) => _values[key] = value;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetLong(string key, long value) => _values[key] = value;

    public void SetULong(string key, ulong value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    public void SetDouble(string key, double value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    public void Load() => _journal.Add("load " + id);

    public void Save() => _journal.Add("save " + id);

    public string? Registry(string prefix = "") => GetString(prefix + SaveDataGroup.KEY_LIST_KEY, null);

    /// <summary>
    /// The type test is exact: an int stored by SetInt and read by GetLong is a boxed int, not a
    /// long, so the caller gets defaultValue.
    /// </summary>
    private T Get<T>(string key, T defaultValue)
    {
        _getCalls++;
        return _values.TryGetValue(key, out object? v) && v is T t ? t : defaultValue;
    }
}
