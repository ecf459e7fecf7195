using System.Text;

namespace Tilezoo.Platform;

/// <summary>
/// Packed content read from a file or a download. What is inside is the reader's business (a level
/// bundle holds a level's table as text); the bundle only holds the bytes until
/// <see cref="Unload"/> lets them go. An empty file is no bundle.
/// </summary>
public sealed class AssetBundle
{
    private const string LOG_TAG = "[AssetBundle] ";

    private byte[]? _bytes;

    private AssetBundle(string name, byte[] bytes)
    {
        _pName = name;
        _bytes = bytes;
    }

    public string _pName { get; }

    /// <summary>The packed bytes; empty once unloaded.</summary>
    public byte[] _pBytes => _bytes ?? Array.Empty<byte>();

    /// <summary>The bytes as UTF-8 text (a byte-order mark dropped); empty once unloaded.</summary>
    public string _pText
    {
        get
        {
            byte[] b = _pBytes;
            int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(b, start, b.Length - start);
        }
    }

    public bool _pIsLoaded => _bytes != null;

    /// <summary>A bundle of the bytes, or none (with the reason) when they cannot be one.</summary>
    public static AssetBundle? LoadFromMemory(byte[]? bytes, string name, out string error)
    {
        if (bytes == null || bytes.Length == 0)
        {
            error = "Bundle '" + name + "' is empty";
            return null;
        }
        error = "";
        return new AssetBundle(name ?? "", bytes);
    }

    public static AssetBundle? LoadFromMemory(byte[]? bytes, string name = "")
    {
        AssetBundle? bundle = LoadFromMemory(bytes, name, out string error);
        if (bundle == null) Log.Error(LOG_TAG + error);
        return bundle;
    }

    /// <summary>Drops the file data; what was already built from it stays (the argument is for callers that also drop those).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _ = unloadAllLoadedObjects;
        _bytes = null;
    }

    public override string ToString() => "AssetBundle(" + _pName + ")";
}
