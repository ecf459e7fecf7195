/*
 * Keeps every preference as an object in one dictionary, where a setter replaces whatever the key
 * held and a getter answers only for its own type.
 */
namespace Tilezoo.Platform;

/// <summary>Preferences held in memory only: for tests and for a game that could not open its store.</summary>
public sealed class MemoryPreferences : IDevicePreferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int _pSaveCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// No conversion: after SetFloat("a", 3f), this gives defaultValue for "a".
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    /// <summary>
    /// Null becomes "", because a stored null would fail the type test in GetString and read as the
    /// default.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = value ?? "";

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// Only counts calls; DeleteAll does not reset the count.
    /// </summary>
    public void Save() => _pSaveCount++;
}
