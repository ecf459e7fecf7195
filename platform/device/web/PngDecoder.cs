/*
 * Turns PNG bytes into 8-bit RGBA pixels held wholly in memory. TryDecode wraps Decode, which
 * walks the chunks, checks the header values, inflates the joined image data and hands it to
 * DecodePass, once for a plain picture or once for each non-empty Adam7 pass. DecodePass restores
 * each row with Unfilter, then WritePixel converts its samples and stores them at their place in
 * the full picture. The order matters: a row's filter needs the restored row above it, and each
 * pass starts at the offset the previous one returned. The static tables are only read, so calls
 * share no changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tilezoo.Platform;

/// <summary>
/// Reads a PNG into a <see cref="DecodedTexture"/>: every colour type (grey, RGB, palette, grey with alpha,
/// RGBA) at 1, 2, 4, 8 or 16 bits, palette transparency, plain or interlaced. Bad data gives an error
/// text, never an exception: a download is outside input.
/// </summary>
public static class PngDecoder
{
    /// <summary>Larger pictures are refused before any memory is taken for them.</summary>
    public const int MAX_PIXELS = 8192 * 8192;

    private static readonly byte[] _signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    // Adam7 passes: start x, start y, step x, step y.
    private static readonly int[,] _passes = { { 0, 0, 8, 8 }, { 4, 0, 8, 8 }, { 0, 4, 4, 8 }, { 2, 0, 4, 4 }, { 0, 2, 2, 4 }, { 1, 0, 2, 2 }, { 0, 1, 1, 2 } };

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(_signature);

    /// <summary>
    /// On success the error is empty; on failure the texture stays null and the error holds the
    /// reason. The exception filter is a fixed list, so a new kind of throw below must be one of
    /// these types or it reaches the caller.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out DecodedTexture? texture, out string error)
    {
        texture = null;
        try
        {
            texture = Decode(bytes);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or IOException)
        {
            error = "Not a readable PNG: " + e.Message;
            return false;
        }
    }

    private static DecodedTexture Decode(byte[] bytes)
    {
        if (bytes == null || !IsPng(bytes)) throw new InvalidDataException("no PNG signature");
        int pos = 8;
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            if (pos + 8 > bytes.Length) throw new InvalidDataException("cut short");
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            // A chunk is 12 bytes plus its data: length (4), type (4), data, CRC (4). A 13-byte
            // header chunk thus moves the position from 8 to 33. The sum is done in long so that a
            // huge length cannot wrap round and pass the test.
            if (length < 0 || (long)pos + 12 + length > bytes.Length) throw new InvalidDataException("chunk runs past the end");
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = new ReadOnlySpan<byte>(bytes, pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("short header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colour = data[9];
                    interlace = data[12];
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // The compressed stream may be split across chunks at any byte, so the pieces
                    // are joined here and inflated only after the walk.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        // A file without a header chunk also ends here, as its width and height are still 0. The
        // limit keeps the RGBA size and the pixel offsets within int.
        if (width <= 0 || height <= 0 || (long)width * height > MAX_PIXELS) throw new InvalidDataException("size " + width + "x" + height + " out of range");
        // Samples per pixel; a palette pixel has one, its index.
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("colour type " + colour) };
        bool depthOk = colour switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (!depthOk) throw new InvalidDataException("bit depth " + depth + " with colour type " + colour);
        if (colour == 3 && palette == null) throw new InvalidDataException("palette missing");
        if (interlace > 1) throw new InvalidDataException("interlace method " + interlace);

        // Writing left the position at the end; without the rewind the inflater would read
        // nothing.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        byte[] raw = inflated.ToArray();

        byte[] rgba = new byte[(long)width * height * 4];
        int bitsPerPixel = channels * depth;
        int offset = 0;
        if (interlace == 0)
        {
            offset = DecodePass(raw, offset, width, height, bitsPerPixel, (x, y) => (x, y), rgba, width, colour, depth, palette, paletteAlpha);
        }
        else
        {
            for (int p = 0; p < 7; p++)
            {
                int sx = _passes[p, 0], sy = _passes[p, 1], dx = _passes[p, 2], dy = _passes[p, 3];
                // Rounds up to count the columns and rows the pass touches. At width 5 the second
                // pass (start 4, step 8) has (5 - 4 + 7) / 8 = 1 column; at width 3 it has 6 / 8 =
                // 0.
                int pw = (width - sx + dx - 1) / dx, ph = (height - sy + dy - 1) / dy;
                // An empty pass has no bytes in the data, not even filter bytes, so the offset
                // must not move.
                if (pw <= 0 || ph <= 0) continue;
                offset = DecodePass(raw, offset, pw, ph, bitsPerPixel, (x, y) => (sx + (x * dx), sy + (y * dy)), rgba, width, colour, depth, palette, paletteAlpha);
            }
        }
        return new DecodedTexture(width, height, rgba);
    }

    private static int DecodePass(byte[] raw, int offset, int w, int h, int bitsPerPixel, Func<int, int, (int, int)> place, byte[] rgba, int fullWidth, int colour, int depth, byte[]? palette, byte[]? paletteAlpha)
    {
        // Rows start on a whole byte: 5 pixels of 2 bits are 10 bits, so 2 bytes.
        int stride = (int)(((long)w * bitsPerPixel + 7) / 8);
        // Distance in bytes to the matching byte of the pixel to the left; below 8 bits a pixel it
        // is the neighbouring byte, hence at least 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // All zero, which is what the filters expect above the first row of each pass.
        byte[] previous = new byte[stride];
        byte[] line = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            if (offset + 1 + stride > raw.Length) throw new InvalidDataException("pixel data cut short");
            int filter = raw[offset];
            Array.Copy(raw, offset + 1, line, 0, stride);
            offset += 1 + stride;
            Unfilter(filter, line, previous, bpp);
            for (int x = 0; x < w; x++)
            {
                (int px, int py) = place(x, y);
                WritePixel(line, x, colour, depth, palette, paletteAlpha, rgba, ((py * fullWidth) + px) * 4);
            }
            (previous, line) = (line, previous);
        }
        return offset;
    }

    /// <summary>
    /// Works in place from left to right, so the byte to the left is already restored when it is
    /// used.
    /// </summary>
    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException("filter type " + filter),
            };
            // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
            line[i] = (byte)(line[i] + add);
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is closest to a + b - c. Ties go to a, then b,
    /// and that order must match the encoder's. For 10, 20, 15 the estimate is 15, so c is
    /// returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The index counts samples, not pixels, so callers multiply by the channel count.
    /// </summary>
    private static int Sample(byte[] line, int index, int depth)
    {
        switch (depth)
        {
            case 16: return line[index * 2];
            case 8: return line[index];
            default:
                int bit = index * depth;
                // Small samples are packed from the high bits down. Sample 5 at depth 2 starts at
                // bit 10: byte 1, shift 4, mask 3.
                int shift = 8 - depth - (bit & 7);
                return (line[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    private static void WritePixel(byte[] line, int x, int colour, int depth, byte[]? palette, byte[]? paletteAlpha, byte[] rgba, int o)
    {
        // Grey below 8 bits is scaled up to the full range; 16 bits keep their high byte.
        int Scale(int v) => depth >= 8 ? v : v * 255 / ((1 << depth) - 1);
        switch (colour)
        {
            case 0:
                // Scaling at depth 2 turns 2 into 2 * 255 / 3 = 170.
                byte g = (byte)Scale(Sample(line, x, depth));
                rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                rgba[o + 3] = 255;
                break;
            case 2:
                rgba[o] = (byte)Sample(line, x * 3, depth);
                rgba[o + 1] = (byte)Sample(line, (x * 3) + 1, depth);
                rgba[o + 2] = (byte)Sample(line, (x * 3) + 2, depth);
                rgba[o + 3] = 255;
                break;
            case 3:
                // The index is used unscaled, since it is a position in the palette and not a
                // brightness.
                int index = Sample(line, x, depth);
                if ((index * 3) + 2 >= palette!.Length) throw new InvalidDataException("palette index " + index + " out of range");
                rgba[o] = palette[index * 3];
                rgba[o + 1] = palette[(index * 3) + 1];
                rgba[o + 2] = palette[(index * 3) + 2];
                // The alpha table may be shorter than the palette; entries past its end are
                // opaque.
                rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                break;
            case 4:
                byte grey = (byte)Sample(line, x * 2, depth);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = grey;
                rgba[o + 3] = (byte)Sample(line, (x * 2) + 1, depth);
                break;
            default:
                for (int c = 0; c < 4; c++) rgba[o + c] = (byte)Sample(line, (x * 4) + c, depth);
                break;
        }
    }
}
