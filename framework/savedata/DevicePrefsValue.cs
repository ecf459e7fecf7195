using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// One device-preferences key as a typed value, read once and then cached. A plain value type:
/// every copy keeps its own cache, and a change made to the key by other code is not seen once cached.
/// </summary>
public struct DevicePrefsValue<T>
{
    private readonly string _key;
    private readonly T _defaultValue;
    private readonly Func<T>? _getDefaultValue;
    private readonly Func<string, T, T> _getValue;
    private readonly Action<string, T> _setValue;
    private readonly bool _saveOnSet;
    private T _value;
    private bool _hasValue;

    public DevicePrefsValue(string key, Func<string, T, T> getValue, Action<string, T> setValue, T defaultValue, bool saveOnSet)
    {
        _key = key;
        _getValue = getValue;
        _setValue = setValue;
        _defaultValue = defaultValue;
        _getDefaultValue = null;
        _saveOnSet = saveOnSet;
        _value = default!;
        _hasValue = false;
    }

    public DevicePrefsValue(string key, Func<string, T, T> getValue, Action<string, T> setValue, Func<T> getDefaultValue, bool saveOnSet)
        : this(key, getValue, setValue, default(T)!, saveOnSet)
    {
        _getDefaultValue = getDefaultValue;
    }

    public readonly string _pKey => _key;

    public readonly T _pDefaultValue => _getDefaultValue != null ? _getDefaultValue() : _defaultValue;

    /// <summary>A default is cached like a stored value; writing the cached value again writes nothing.</summary>
    public T _pValue
    {
        get
        {
            if (_hasValue) return _value;
            _value = DevicePreferences._pInstance.HasKey(_key) ? _getValue(_key, _pDefaultValue) : _pDefaultValue;
            _hasValue = true;
            return _value;
        }
        set
        {
            if (_hasValue && EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            _hasValue = true;
            _setValue(_key, value);
            if (_saveOnSet) DevicePreferences._pInstance.Save();
        }
    }

    public void Delete()
    {
        _hasValue = false;
        _value = default!;
        DevicePreferences._pInstance.DeleteKey(_key);
        if (_saveOnSet) DevicePreferences._pInstance.Save();
    }
}
