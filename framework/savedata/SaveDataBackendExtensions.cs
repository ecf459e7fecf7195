namespace PondraEngine.SaveData;

/// <summary>Date-times on a backend's strings, in the text form of <see cref="SaveDataText"/>.</summary>
public static class SaveDataBackendExtensions
{
    public static void SetDateTime(this ISaveDataBackend backend, string key, DateTime value) =>
        backend.SetString(key, SaveDataText.FromDateTime(value));

    /// <summary>Stores only the date; <see cref="GetDateTime"/> reads it back at midnight.</summary>
    public static void SetDate(this ISaveDataBackend backend, string key, DateTime value) =>
        backend.SetString(key, SaveDataText.FromDate(value));

    public static DateTime GetDateTime(this ISaveDataBackend backend, string key, DateTime defaultValue)
    {
        string? text = backend.GetString(key, null);
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return SaveDataText.TryParseDateTime(text, out DateTime value) ? value : defaultValue;
    }
}
