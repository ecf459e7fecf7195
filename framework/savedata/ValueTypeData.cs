namespace PondraEngine.SaveData;

/// <summary>A value type and the id it is written under in the key registry and entry text.</summary>
public sealed class ValueTypeData
{
    public readonly SaveDataGroup.EValueType _valueType;
    public readonly string _serializedTypeId;

    public ValueTypeData(SaveDataGroup.EValueType valueType)
        : this(valueType, valueType.ToString())
    {
    }

    public ValueTypeData(SaveDataGroup.EValueType valueType, string serializedTypeId)
    {
        _valueType = valueType;
        _serializedTypeId = serializedTypeId;
    }
}
