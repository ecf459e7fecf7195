namespace Tilezoo.Platform;

/// <summary>Form fields for a POST, sent URL-encoded in the order they were added.</summary>
public sealed class WebForm
{
    public const string CONTENT_TYPE = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> _pFields => _fields;

    public WebForm AddField(string key, string? value)
    {
        _fields.Add(new KeyValuePair<string, string>(key ?? "", value ?? ""));
        return this;
    }

    /// <summary>key=value pairs joined by "&amp;", each side escaped.</summary>
    public string ToBody()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < _fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(WebRequest.EscapeURL(_fields[i].Key)).Append('=').Append(WebRequest.EscapeURL(_fields[i].Value));
        }
        return sb.ToString();
    }
}
