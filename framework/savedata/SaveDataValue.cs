/*
 * Puts a lazy cache in front of one save key. The first read asks the group, or the facade when
 * there is none, whether the key exists, fetches it through the caller's getter and caches the
 * result. A write updates the cache and calls the caller's setter, and a delete empties the cache.
 * The group itself serves only the existence check and the delete, so both delegates must address
 * the same store as the group.
 */
using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// One save key as a typed value, read once and then cached; optionally saves the store after every
/// write. A plain value type: every copy keeps its own cache. Without a group it uses the global one.
/// </summary>
public struct SaveDataValue<T>
{
    public const string LOG_TAG = "[SaveDataValue] ";

    private readonly ISaveDataGroup? _group;
    private readonly string _key;
    private readonly T _defaultValue;
    private readonly Func<T>? _getDefaultValue;
    private readonly Func<string, T, T> _getValue;
    private readonly Action<string, T> _setValue;
    private readonly bool _saveOnSet;
    private T _value;
    /// <summary>
    /// Separate flag because default(T), such as 0 or null, can itself be a cached value.
    /// </summary>
    private bool _hasValue;

    public SaveDataValue(string key, Func<string, T, T> getValue, Action<string, T> setValue, T defaultValue, ISaveDataGroup? group = null, bool saveOnSet = false)
    {
        _key = key;
        _getValue = getValue;
        _setValue = setValue;
        _defaultValue = defaultValue;
        _getDefaultValue = null;
        _group = group;
        _saveOnSet = saveOnSet;
        _value = default!;
        _hasValue = false;
    }

    public SaveDataValue(string key, Func<string, T, T> getValue, Action<string, T> setValue, Func<T> getDefaultValue, ISaveDataGroup? group = null, bool saveOnSet = false)
        : this(key, getValue, setValue, default(T)!, group, saveOnSet)
    {
        _getDefaultValue = getDefaultValue;
    }

    /// <summary>Binds to the external group of that id, made when it does not exist yet.</summary>
    public SaveDataValue(string key, Func<string, T, T> getValue, Action<string, T> setValue, T defaultValue, string groupID, bool saveOnSet = false)
        : this(key, getValue, setValue, defaultValue, FindGroup(groupID), saveOnSet)
    {
    }

    public SaveDataValue(string key, Func<string, T, T> getValue, Action<string, T> setValue, Func<T> getDefaultValue, string groupID, bool saveOnSet = false)
        : this(key, getValue, setValue, getDefaultValue, FindGroup(groupID), saveOnSet)
    {
    }

    public readonly string _pKey => _key;

    /// <summary>
    /// The function, when given, runs on every call and wins over the fixed default.
    /// </summary>
    public readonly T _pDefaultValue => _getDefaultValue != null ? _getDefaultValue() : _defaultValue;

    /// <summary>
    /// Reading mutates the struct, so through a readonly field the getter fills a temporary copy
    /// and asks the store each time.
    /// </summary>
    public T _pValue
    {
        get
        {
            if (_hasValue) return _value;
            bool exists = _group != null ? _group.HasKey(_key) : SaveDataFacade.HasKey(_key);
            // A missing key caches its default without storing it.
            _value = exists ? _getValue(_key, _pDefaultValue) : _pDefaultValue;
            _hasValue = true;
            return _value;
        }
        set
        {
            // Skips only what the cache already holds: after a missing key was read as 5,
            // assigning 5 stores nothing, while without that read it reaches the setter.
            if (_hasValue && EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            _hasValue = true;
            _setValue(_key, value);
            if (_saveOnSet) SaveDataFacade.Save();
        }
    }

    public void Delete()
    {
        // Emptied so the next read checks the store again.
        _hasValue = false;
        _value = default!;
        if (_group != null) _group.DeleteKey(_key);
        else SaveDataFacade.DeleteKey(_key);
        if (_saveOnSet) SaveDataFacade.Save();
    }

    private static ISaveDataGroup? FindGroup(string groupID)
    {
        ISaveDataGroup? group = SaveDataFacade.FindOrCreateSaveDataGroup(groupID, null);
        if (group == null) Log.Error(LOG_TAG + "No group '" + groupID + "'; the value uses the global group");
        return group;
    }
}
