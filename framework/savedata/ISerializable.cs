namespace PondraEngine.SaveData;

/// <summary>An object that lists its own properties for <see cref="SimpleDataSerializer"/>.</summary>
public interface ISerializable
{
    IReadOnlyList<SerializableProperty> GetKeySerializableProperties();
}
