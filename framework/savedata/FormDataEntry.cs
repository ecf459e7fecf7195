using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>One form field of a web request; <see cref="doEncrypt"/> marks it for scrambling.</summary>
public sealed class FormDataEntry
{
    public const string LOG_TAG = "[FormDataEntry] ";

    public string key;
    public string? value;
    public bool doEncrypt;

    public FormDataEntry(string key, string? value, bool doEncrypt)
    {
        this.key = key;
        this.value = value;
        this.doEncrypt = doEncrypt;
        if (value == null) Log.Error(LOG_TAG + "FormDataEntry created with NULL value. Key [" + key + "]");
    }

    public override string ToString() => key + "=" + value + (doEncrypt ? " (scrambled)" : "");
}
