using System.Text;

namespace Tilezoo.Platform;

/// <summary>
/// What a <see cref="WebRequest"/> turns its body into. The work runs on the transfer's thread once
/// the whole body is there; a handler whose work fails turns the request into a data error.
/// Results are read on the main thread once <see cref="_pIsDone"/>.
/// </summary>
public abstract class DownloadHandler
{
    private byte[] _data = Array.Empty<byte>();

    public bool _pIsDone { get; private set; }

    /// <summary>The body as received.</summary>
    public byte[] _pData => _data;

    /// <summary>The body as UTF-8 text.</summary>
    public string _pText => _data.Length == 0 ? "" : Encoding.UTF8.GetString(_data);

    /// <summary>Called off the main thread with the whole body; gives an error text, or none when all is well.</summary>
    internal string? Process(byte[] body)
    {
        _data = body ?? Array.Empty<byte>();
        return OnProcess(_data);
    }

    internal void MarkDone() => _pIsDone = true;

    protected virtual string? OnProcess(byte[] body) => null;
}

/// <summary>Keeps the body as bytes and text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
}

/// <summary>Decodes the body (a PNG) into a texture.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private DecodedTexture? _texture;

    public DecodedTexture? _pTexture => _pIsDone ? _texture : null;

    protected override string? OnProcess(byte[] body)
    {
        if (PngDecoder.TryDecode(body, out DecodedTexture? texture, out string error))
        {
            _texture = texture;
            return null;
        }
        return "Texture decode failed: " + error;
    }
}

/// <summary>Loads the body as a bundle; a non-zero check value must match the body's CRC-32.</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private readonly string _name;
    private readonly uint _crc;
    private AssetBundle? _bundle;

    public DownloadHandlerAssetBundle(string name, uint crc)
    {
        _name = name ?? "";
        _crc = crc;
    }

    public AssetBundle? _pAssetBundle => _pIsDone ? _bundle : null;

    protected override string? OnProcess(byte[] body)
    {
        if (_crc != 0 && Crc32.Compute(body) != _crc) return "Bundle '" + _name + "' failed its CRC check";
        _bundle = AssetBundle.LoadFromMemory(body, _name, out string error);
        return _bundle == null ? error : null;
    }
}

/// <summary>The CRC-32 of zip and PNG (polynomial 0xEDB88320).</summary>
public static class Crc32
{
    private static readonly uint[] _table = MakeTable();

    public static uint Compute(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes) crc = _table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
