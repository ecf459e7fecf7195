using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// A named set of typed save values over a backend, with a registry of its keys and their types.
/// The registry is stored in the same backend under "SDGKLK" (prefixed like every key of the group),
/// so a group knows across runs which keys it owns and can delete them all. Keys of a prefixing
/// group are stored under the group id, "_" and the key; the global group stores keys as they are.
/// A setter writes to the backend at once; only the backend's <see cref="Save"/> makes it permanent.
/// </summary>
public sealed partial class SaveDataGroup : ISaveDataGroup
{
    public const string S_LOG_TAG = "[SaveDataGroup] ";
    public const string KEY_LIST_KEY = "SDGKLK";
    public const char KEY_LIST_KEY_SEPARATOR = ';';
    public const char KEY_LIST_TYPE_SEPARATOR = ':';

    /// <summary>The value types the registry and the entry text know, in lookup order (no row for NULL).</summary>
    public static readonly IReadOnlyList<ValueTypeData> s_valueTypeData = new[]
    {
        new ValueTypeData(EValueType.UNKNOWN),
        new ValueTypeData(EValueType.INT),
        new ValueTypeData(EValueType.FLOAT),
        new ValueTypeData(EValueType.STRING),
        new ValueTypeData(EValueType.BOOL),
        new ValueTypeData(EValueType.LONG),
        new ValueTypeData(EValueType.ULONG),
        new ValueTypeData(EValueType.DOUBLE),
        new ValueTypeData(EValueType.DATE_TIME),
    };

    // Shared by every group's registry; groups run on the main thread only.
    private static readonly SimpleDataSerializer s_keyListSerializer = new(KEY_LIST_KEY_SEPARATOR, KEY_LIST_TYPE_SEPARATOR, "null");

    private readonly string LOG_TAG;
    private readonly string _groupId;
    private readonly bool _isPrefixKeys;
    private ISaveDataBackend? _nonDefaultBackend;
    private List<KeyData>? _keyDataList;
    private Dictionary<string, KeyData>? _keyDataDict;
    private JobCounter? _keyListChanges;

    /// <summary>Refuses writes and deletes of the whole group; nothing in the game sets it.</summary>
    public bool _isDebugLocked;

    public SaveDataGroup(string groupId, bool isPrefixKeys)
    {
        _groupId = groupId ?? "";
        _isPrefixKeys = isPrefixKeys;
        LOG_TAG = "[SaveDataGroup(" + _groupId + ")] ";
        if (_pBackend != null) InitKeyData();
    }

    public enum EValueType
    {
        UNKNOWN = -1,
        NULL = 0,
        INT = 1,
        FLOAT = 2,
        STRING = 3,
        BOOL = 4,
        LONG = 5,
        ULONG = 6,
        DOUBLE = 7,
        DATE_TIME = 8,
    }

    public string _pGroupId => _groupId;

    /// <summary>Set when the facade deletes the group; a deleted group refuses all work.</summary>
    public bool _pIsDeleted { get; internal set; }

    /// <summary>The group's own backend when it has one, else the facade's default backend of the moment.</summary>
    public ISaveDataBackend? _pBackend => _nonDefaultBackend ?? SaveDataFacade.s_defaultBackend;

    public ISaveDataBackend? _pNonDefaultBackend
    {
        get => _nonDefaultBackend;
        set
        {
            Log.Info(LOG_TAG + "_pNonDefaultBackend_set: " + BackendId(value));
            SetNonDefaultBackend(value);
        }
    }

    /// <summary>The registered keys in order of registration (empty before the group has a backend).</summary>
    public IReadOnlyList<KeyData> _pKeyDataList => (IReadOnlyList<KeyData>?)_keyDataList ?? Array.Empty<KeyData>();

    public static ValueTypeData? GetValueTypeData(EValueType valueType)
    {
        for (int i = 0; i < s_valueTypeData.Count; i++)
        {
            if (s_valueTypeData[i]._valueType == valueType) return s_valueTypeData[i];
        }
        return null;
    }

    public static ValueTypeData? GetValueTypeData(string? serializedValueTypeid)
    {
        for (int i = 0; i < s_valueTypeData.Count; i++)
        {
            if (string.Equals(s_valueTypeData[i]._serializedTypeId, serializedValueTypeid, StringComparison.Ordinal)) return s_valueTypeData[i];
        }
        return null;
    }

    /// <summary>Throws for a key the registry text could not hold; the only error a caller sees.</summary>
    public static void ValidateKey(string key)
    {
        if (!IsValidKey(key)) throw new ArgumentException("Invalid save data key: " + key);
    }

    public static bool IsValidKey(string? key) =>
        key != null && key.IndexOf(KEY_LIST_TYPE_SEPARATOR) < 0 && key.IndexOf(KEY_LIST_KEY_SEPARATOR) < 0;

    public void SetNonDefaultBackend(ISaveDataBackend? newBackend)
    {
        if (ReferenceEquals(newBackend, _nonDefaultBackend)) return;
        _nonDefaultBackend = newBackend;
        OnBackendChanged();
    }

    /// <summary>Goes back to the facade's default backend.</summary>
    public void SetDefaultBackend()
    {
        if (_nonDefaultBackend == null) return;
        _nonDefaultBackend = null;
        OnBackendChanged();
    }

    public void Save() => _pBackend?.Save();

    public void Load() => _pBackend?.Load();

    // ---- reads ------------------------------------------------------------------------------

    public bool HasKey(string key)
    {
        if (IsDeleted()) return false;
        return FindKeyData(key) != null;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (IsDeleted()) return defaultValue;
        KeyData? k = FindKeyData(key);
        return k == null ? defaultValue : _pBackend!.GetBool(k._fullKey, defaultValue);
    }

    public int GetInt(string key, int defaultValue)
    {
        if (IsDeleted()) return defaultValue;
        KeyData? k = FindKeyData(key);
        return k == null ? defaultValue : _pBackend!.GetInt(k._fullKey, defaultValue);
    }

    public long GetLong(string key, long defaultValue)
    {
        if (IsDeleted()) return defaultValue;
        KeyData? k = FindKeyData(key);
        return k == null ? defaultValue : _pBackend!.GetLong(k._fullKey, defaultValue);
    }

    public ulong GetULong(string key, ulong defaultValue)
    {
        if (IsDeleted()) return defaultValue;
        KeyData? k = FindKeyData(key);
        return k == null ? defaultValue : _pBackend!.GetULong(k._fullKey, defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (IsDeleted()) return defaultValue;
        KeyData? k = FindKeyData(key);
        return k == null ? defaultValue : _pBackend!.GetFloat(k._fullKey, defaultValue);
    }

    public double GetDouble(string key, double defaultValue)
    {
        if (IsDeleted()) return defaultValue;
        KeyData? k = FindKeyData(key);
        return k == null ? defaultValue : _pBackend!.GetDouble(k._fullKey, defaultValue);
    }

    public string? GetString(string key, string? defaultValue)
    {
        if (IsDeleted()) return defaultValue;
        KeyData? k = FindKeyData(key);
        return k == null ? defaultValue : _pBackend!.GetString(k._fullKey, defaultValue);
    }

    public DateTime GetDateTime(string key, DateTime defaultValue)
    {
        if (IsDeleted()) return defaultValue;
        KeyData? k = FindKeyData(key);
        return k == null ? defaultValue : _pBackend!.GetDateTime(k._fullKey, defaultValue);
    }

    // ---- writes -----------------------------------------------------------------------------

    public void SetBool(string key, bool value)
    {
        if (IsDeleted()) return;
        KeyData? k = PrepareWrite(key, EValueType.BOOL, "SetBool( ");
        if (k != null) _pBackend!.SetBool(k._fullKey, value);
    }

    public void SetInt(string key, int value)
    {
        if (IsDeleted()) return;
        KeyData? k = PrepareWrite(key, EValueType.INT, "SetInt( ");
        if (k != null) _pBackend!.SetInt(k._fullKey, value);
    }

    public void SetLong(string key, long value)
    {
        if (IsDeleted()) return;
        KeyData? k = PrepareWrite(key, EValueType.LONG, "SetLong( ");
        if (k != null) _pBackend!.SetLong(k._fullKey, value);
    }

    public void SetULong(string key, ulong value)
    {
        if (IsDeleted()) return;
        KeyData? k = PrepareWrite(key, EValueType.ULONG, "SetULong( ");
        if (k != null) _pBackend!.SetULong(k._fullKey, value);
    }

    public void SetFloat(string key, float value)
    {
        if (IsDeleted()) return;
        KeyData? k = PrepareWrite(key, EValueType.FLOAT, "SetFloat( ");
        if (k != null) _pBackend!.SetFloat(k._fullKey, value);
    }

    public void SetDouble(string key, double value)
    {
        if (IsDeleted()) return;
        KeyData? k = PrepareWrite(key, EValueType.DOUBLE, "SetDouble( ");
        if (k != null) _pBackend!.SetDouble(k._fullKey, value);
    }

    public void SetString(string key, string value)
    {
        if (IsDeleted()) return;
        KeyData? k = PrepareWrite(key, EValueType.STRING, "SetString( ");
        if (k != null) _pBackend!.SetString(k._fullKey, value ?? "");
    }

    public void SetDateTime(string key, DateTime value)
    {
        if (IsDeleted()) return;
        KeyData? k = PrepareWrite(key, EValueType.DATE_TIME, "SetDateTime( ");
        if (k != null) _pBackend!.SetDateTime(k._fullKey, value);
    }

    // ---- deletes ----------------------------------------------------------------------------

    public void DeleteKey(string key)
    {
        if (IsDeleted()) return;
        ISaveDataBackend? backend = _pBackend;
        if (backend == null) return;
        if (_isDebugLocked)
        {
            Log.Warning(LOG_TAG + "DeleteKey( " + key + " ): Group debug locked");
            return;
        }
        KeyData? k = FindKeyData(key);
        if (k == null) return;
        if (k._isDebugLocked)
        {
            Log.Warning(LOG_TAG + "DeleteKey( " + key + " ): Key debug locked");
            return;
        }
        backend.DeleteKey(k._fullKey);
        RemoveKeyData(key);
    }

    /// <summary>Deletes every registered value, the stored registry among them; the registry is left empty.</summary>
    public void DeleteAll()
    {
        if (IsDeleted()) return;
        ISaveDataBackend? backend = _pBackend;
        if (backend == null) return;
        if (_isDebugLocked)
        {
            Log.Warning(LOG_TAG + "DeleteAll: Group debug locked");
            return;
        }
        EnsureRegistry();
        List<KeyData> list = _keyDataList!;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i]._isDebugLocked)
            {
                Log.Warning(LOG_TAG + "DeleteAll: Key debug locked: " + list[i]._key);
                continue;
            }
            backend.DeleteKey(list[i]._fullKey);
        }
        RemoveAllKeyData();
    }

    // ---- the registry -----------------------------------------------------------------------

    /// <summary>The registered entry of the key, adopting a key the backend holds but the registry lacks.</summary>
    internal KeyData? FindKeyData(string key)
    {
        if (key == null) return null;
        ISaveDataBackend? backend = _pBackend;
        if (backend == null) return null;
        EnsureRegistry();
        if (_keyDataDict!.TryGetValue(key, out KeyData? found)) return found;
        // A key with a separator would break the stored registry text, so it is never adopted.
        if (!IsValidKey(key)) return null;
        string fullKey = FullKey(key);
        if (!backend.HasKey(fullKey)) return null;
        return AddKeyData(key, fullKey, EValueType.UNKNOWN);
    }

    private string FullKey(string key) => _isPrefixKeys ? _groupId + "_" + key : key;

    private bool IsDeleted()
    {
        if (!_pIsDeleted) return false;
        Log.Error(LOG_TAG + "Group has been deleted: " + _groupId);
        return true;
    }

    private KeyData? PrepareWrite(string key, EValueType valueType, string opening)
    {
        ValidateKey(key);
        if (_pBackend == null)
        {
            Log.Error(LOG_TAG + opening + key + " ): No backend");
            return null;
        }
        if (_isDebugLocked)
        {
            Log.Warning(LOG_TAG + opening + key + " ): Group debug locked");
            return null;
        }
        KeyData k = EnsureKeyData(key, valueType);
        if (k._isDebugLocked)
        {
            Log.Warning(LOG_TAG + opening + key + " ): Key debug locked");
            return null;
        }
        return k;
    }

    private KeyData EnsureKeyData(string key, EValueType valueType)
    {
        KeyData? k = FindKeyData(key);
        if (k != null)
        {
            if (k._valueType == valueType) return k;
            if (k._valueType == EValueType.UNKNOWN)
            {
                // Counted as a change, so the stored registry learns the type and keeps it across runs.
                _keyListChanges!.BeginJob();
                k._valueType = valueType;
                _keyListChanges.EndJob();
                return k;
            }
            Log.Error(LOG_TAG + "EnsureKeyData: Value type mismatch for key: " + key + "(" + k._valueType + " != " + valueType + ")");
            RemoveKeyData(key);
        }
        return AddKeyData(key, FullKey(key), valueType);
    }

    private KeyData AddKeyData(string key, string fullKey, EValueType valueType)
    {
        var k = new KeyData(key, fullKey, valueType);
        _keyListChanges!.BeginJob();
        _keyDataList!.Add(k);
        _keyDataDict![key] = k;
        _keyListChanges.EndJob();
        return k;
    }

    private void RemoveKeyData(string key)
    {
        if (_keyDataDict == null || !_keyDataDict.ContainsKey(key)) return;
        List<KeyData> list = _keyDataList!;
        int index = list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i]._key == key)
            {
                index = i;
                break;
            }
        }
        Log.Info(LOG_TAG + "RemoveKeyData: " + key + " @ " + index);
        _keyListChanges!.BeginJob();
        _keyDataDict.Remove(key);
        if (index < list.Count) list.RemoveAt(index);
        _keyListChanges.EndJob();
    }

    private void RemoveKeyData(int keyIdx)
    {
        if (_keyDataList != null && keyIdx >= 0 && keyIdx < _keyDataList.Count) RemoveKeyData(_keyDataList[keyIdx]._key);
    }

    private void RemoveAllKeyData()
    {
        Log.Info(LOG_TAG + "RemoveAllKeyData");
        if (_keyDataList!.Count == 0 && _keyDataDict!.Count == 0) return;
        _keyListChanges!.BeginJob();
        _keyDataList.Clear();
        _keyDataDict!.Clear();
        _keyListChanges.EndJob();
    }

    /// <summary>Reads the registry the first time the group has a backend (also when the default one arrives late).</summary>
    private void EnsureRegistry()
    {
        if (_keyDataDict == null) InitKeyData();
    }

    private void InitKeyData()
    {
        Log.Info(LOG_TAG + "InitKeyData");
        _keyDataList = new List<KeyData>();
        _keyDataDict = new Dictionary<string, KeyData>(StringComparer.Ordinal);
        _keyListChanges = new JobCounter(OnKeyListChanged);
        string? text = _pBackend!.GetString(FullKey(KEY_LIST_KEY), null);
        if (string.IsNullOrEmpty(text)) return;
        Log.Info(LOG_TAG + "InitKeyData: " + text);
        DeserializeKeyList(text);
        ValidateKeyList();
    }

    private void OnBackendChanged()
    {
        ISaveDataBackend? backend = _pBackend;
        Log.Info(LOG_TAG + "OnBackendChanged: " + BackendId(backend));
        if (backend != null)
        {
            InitKeyData();
        }
        else
        {
            // Without a backend there is nothing to hold; the next backend's registry is read when it comes.
            _keyDataList = null;
            _keyDataDict = null;
            _keyListChanges = null;
        }
    }

    private void OnKeyListChanged()
    {
        string text = SerializeKeyList();
        Log.Info(LOG_TAG + "OnKeyListChanged: " + text);
        // Storing through the ordinary setter registers the reserved key itself the first time, which
        // stores the registry once more from in here; this outer write, made before that, comes last,
        // so the stored text lists the reserved key from the next change on (memory lists it at once).
        if (text.Length > 0) SetString(KEY_LIST_KEY, text);
    }

    private string SerializeKeyList()
    {
        List<KeyData> list = _keyDataList!;
        return s_keyListSerializer.SerializePairs(list.Count, i => list[i]._key, i =>
        {
            ValueTypeData? row = GetValueTypeData(list[i]._valueType);
            if (row == null) Log.Error(LOG_TAG + "SerializeKeyList: Failed to find value type data for value type: " + list[i]._valueType);
            return row?._serializedTypeId;
        });
    }

    private void DeserializeKeyList(string text)
    {
        _keyListChanges!.BeginJob();
        s_keyListSerializer.DeserializePairs(text, null, (_, key, id) =>
        {
            ValueTypeData? row = GetValueTypeData(id);
            if (row == null)
            {
                Log.Error(LOG_TAG + "DeserializeKeyList: Failed to find value type data for deserialized value type: " + id);
                return;
            }
            EnsureKeyData(key, row._valueType);
        });
        _keyListChanges.EndJob();
    }

    /// <summary>Drops entries whose values are gone from the backend, storing the registry once if any went.</summary>
    private void ValidateKeyList()
    {
        ISaveDataBackend? backend = _pBackend;
        if (backend == null) return;
        bool batchOpen = false;
        List<KeyData> list = _keyDataList!;
        int i = 0;
        while (i < list.Count)
        {
            if (backend.HasKey(list[i]._fullKey))
            {
                i++;
                continue;
            }
            if (!batchOpen)
            {
                batchOpen = true;
                _keyListChanges!.BeginJob();
            }
            RemoveKeyData(list[i]._key);
        }
        if (batchOpen) _keyListChanges!.EndJob();
    }

    private static string BackendId(ISaveDataBackend? backend) => backend?._pSaveDataBackendId ?? "null";

    public override string ToString() => LOG_TAG.TrimEnd();
}
