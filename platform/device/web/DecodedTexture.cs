namespace Tilezoo.Platform;

/// <summary>A picture decoded from a download: RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed class DecodedTexture
{
    public DecodedTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture measures at least 1 by 1 pixel");
        if (rgba == null || rgba.Length != (long)width * height * 4) throw new ArgumentException("expected " + ((long)width * height * 4) + " bytes of RGBA", nameof(rgba));
        _pWidth = width;
        _pHeight = height;
        _pPixels = rgba;
    }

    public int _pWidth { get; }

    public int _pHeight { get; }

    /// <summary>Four bytes a pixel (red, green, blue, alpha).</summary>
    public byte[] _pPixels { get; }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = ((y * _pWidth) + x) * 4;
        return (_pPixels[i], _pPixels[i + 1], _pPixels[i + 2], _pPixels[i + 3]);
    }

    public override string ToString() => "DecodedTexture(" + _pWidth + "x" + _pHeight + ")";
}
