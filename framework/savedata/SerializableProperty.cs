namespace PondraEngine.SaveData;

/// <summary>One property of an <see cref="ISerializable"/>: its key, how to write it and how to read it back.</summary>
public readonly struct SerializableProperty
{
    public readonly string _key;
    public readonly Func<string?> _serialize;
    public readonly Action<string?> _deserialize;

    public SerializableProperty(string key, Func<string?> serialize, Action<string?> deserialize)
    {
        _key = key;
        _serialize = serialize;
        _deserialize = deserialize;
    }
}
