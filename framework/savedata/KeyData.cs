namespace PondraEngine.SaveData;

/// <summary>One registered key of a group: the key callers use, where the backend keeps it, and its type.</summary>
public sealed class KeyData
{
    public readonly string _key;
    public readonly string _fullKey;
    public SaveDataGroup.EValueType _valueType;

    /// <summary>Refuses writes and deletes of this key; nothing in the game sets it.</summary>
    public bool _isDebugLocked;

    public KeyData(string key, string fullKey, SaveDataGroup.EValueType valueType)
    {
        _key = key;
        _fullKey = fullKey;
        _valueType = valueType;
    }

    public override string ToString() => _key + ":" + _valueType;
}
