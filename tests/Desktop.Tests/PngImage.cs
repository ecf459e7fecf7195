/*
 * Decodes a PNG file into a flat byte array so that tests can sample its colours. Read walks the
 * chunks, takes the size and channel count from the header, joins the compressed pieces and
 * inflates them, then has Unfilter undo the per-row filters, with Paeth as the predictor for one
 * of them. The constructor runs last, so an instance holds finished pixels, which GetPixel indexes
 * and CountColours samples through it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tilezoo.Desktop.Tests;

/// <summary>Just enough of a PNG reader to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        _pWidth = width;
        _pHeight = height;
        _pChannels = channels;
        _pPixels = pixels;
    }

    public int _pWidth { get; }

    public int _pHeight { get; }

    public int _pChannels { get; }

    /// <summary>Rows top to bottom, <see cref="_pChannels"/> bytes per pixel.</summary>
    public byte[] _pPixels { get; }

    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        // With a width of 10 and 4 channels, pixel (3, 2) starts at byte (20 + 3) * 4 = 92. The
        // caller keeps x below the width, since a larger x would land in a later row.
        int i = ((y * _pWidth) + x) * _pChannels;
        return (_pPixels[i], _pPixels[i + 1], _pPixels[i + 2]);
    }

    /// <summary>How many different colours a grid of every <paramref name="step"/>-th pixel shows: a lit scene has many, a blank frame one or two.</summary>
    public int CountColours(int step)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < _pHeight; y += step)
        {
            for (int x = 0; x < _pWidth; x += step)
            {
                (byte r, byte g, byte b) = GetPixel(x, y);
                // Packing the three bytes into separate bit ranges gives each colour its own
                // integer, so the set counts exact colours. Alpha plays no part.
                colours.Add((r << 16) | (g << 8) | b);
            }
        }
        return colours.Count;
    }

    public static PngImage Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (!file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Starts behind the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, hence the advance of 12 + length; the checksum is stepped over
        // unread.
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together carry one zlib stream that may be cut anywhere, so they
                // are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            pos += 12 + length;
        }
        // Writing left the position at the end; without the rewind the inflater would find no
        // input.
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        // Each raw row is one filter byte plus stride bytes. A 2-pixel RGB row has a stride of 6
        // and takes 7 raw bytes, which is why source and destination offsets differ.
        int stride = width * bpp;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            int src = (y * (stride + 1)) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The left, upper and upper-left neighbours come from bytes already decoded, so
                // rows and bytes must be handled in ascending order. Neighbours outside the image
                // count as 0.
                int a = x >= bpp ? pixels[dst + x - bpp] : 0;
                int b = y > 0 ? pixels[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[dst - stride + x - bpp] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter " + filter),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                pixels[dst + x] = (byte)(raw[src + x] + predicted);
            }
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
