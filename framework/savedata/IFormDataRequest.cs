namespace PondraEngine.SaveData;

/// <summary>A web request that carries form fields; the download requests implement it.</summary>
public interface IFormDataRequest
{
    List<FormDataEntry> formData { get; }
}
