/*
 * Tests the PNG decoder with pictures built in memory, so that no image files are needed. `Encode`
 * packs sample values into rows, compresses them and wraps the result with `Chunk`, while `Decode`
 * runs the decoder and fails the test with its reason if it refuses. One test compares decoded
 * pixels with values worked out by hand, across bit depths, colour types and interlacing. The
 * other damages a good picture in several ways and expects a refusal with a reason, not an
 * exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Web;

/// <summary>The texture decoder behind texture downloads: the PNG kinds it reads, and bad data it refuses calmly.</summary>
public sealed class PngDecoderTests
{
    /// <summary>
    /// Start column, start row, column step and row step of the seven interlace passes. The order
    /// is the order in which the passes are stored, so it must not change.
    /// </summary>
    private static readonly (int X, int Y, int DX, int DY)[] ADAM7 = { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };

    /// <summary>A PNG from per-pixel sample values, packed at <paramref name="depth"/> bits, unfiltered.</summary>
    private static byte[] Encode(int w, int h, int depth, int colour, int channels, Func<int, int, int[]> samples, bool interlaced = false, byte[]? palette = null, byte[]? alpha = null)
    {
        var raw = new MemoryStream();
        // Writes the rows of one pass; a plain picture is a single pass that starts at 0, 0 with
        // steps of 1.
        void Rows(int sx, int sy, int dx, int dy)
        {
            // Counts the columns and rows the pass touches, rounded up. Width 11 with start 4 and
            // step 8 gives (11 - 4 + 7) / 8 = 1, which is column 4 alone. Width 3 gives 0, and
            // such a pass must write nothing, not even filter bytes.
            int pw = (w - sx + dx - 1) / dx, ph = (h - sy + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) return;
            for (int y = 0; y < ph; y++)
            {
                // Every row starts with its filter type; 0 means that the bytes follow unfiltered.
                raw.WriteByte(0);
                var bits = new List<int>();
                for (int x = 0; x < pw; x++) bits.AddRange(samples(sx + (x * dx), sy + (y * dy)));
                // Rows are padded to whole bytes: five 2-bit pixels are 10 bits and take 2 bytes.
                byte[] line = new byte[((pw * channels * depth) + 7) / 8];
                for (int i = 0; i < bits.Count; i++)
                {
                    if (depth == 16)
                    {
                        line[i * 2] = (byte)(bits[i] >> 8);
                        line[(i * 2) + 1] = (byte)bits[i];
                    }
                    else
                    {
                        int bit = i * depth;
                        // Fills each byte from its high end. At depth 2, sample 1 starts at bit 2
                        // and is shifted left by 8 - 2 - 2 = 4. Samples share a byte, hence the
                        // or; at depth 8 the shift is 0.
                        line[bit >> 3] |= (byte)(bits[i] << (8 - depth - (bit & 7)));
                    }
                }
                raw.Write(line);
            }
        }
        if (interlaced)
        {
            foreach ((int x, int y, int dx, int dy) in ADAM7) Rows(x, y, dx, dy);
        }
        else
        {
            Rows(0, 0, 1, 1);
        }
        var z = new MemoryStream();
        // The compressor must be disposed before `z` is read, because only then is the end of the
        // stream written out.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        byte[] head = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, w);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), h);
        head[8] = (byte)depth;
        head[9] = (byte)colour;
        head[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", head);
        // The palette and its transparency have to come before the image data, in this order.
        if (palette != null) Chunk(png, "PLTE", palette);
        if (alpha != null) Chunk(png, "tRNS", alpha);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] n = new byte[4];
        // The length covers the data alone, while the checksum further down covers the type and
        // the data.
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        byte[] body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Compute(body));
        s.Write(n);
    }

    private static DecodedTexture Decode(byte[] png)
    {
        Assert.True(PngDecoder.TryDecode(png, out DecodedTexture? t, out string error), error);
        return t!;
    }

    [Fact]
    public void Palette_grey_and_deep_pngs_plain_and_interlaced()
    {
        // A 2-bit palette with transparency on its first entry.
        byte[] palette = { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 };
        // The palette index is (x + y) % 4. The transparency list has one entry, so index 0 is
        // see-through red and the others stay opaque. Five pixels of 2 bits also make each row end
        // in the middle of a byte.
        DecodedTexture p = Decode(Encode(5, 3, 2, 3, 1, (x, y) => new[] { (x + y) % 4 }, palette: palette, alpha: new byte[] { 0 }));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)0), p.GetPixel(0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), p.GetPixel(2, 0));
        Assert.Equal(((byte)9, (byte)9, (byte)9, (byte)255), p.GetPixel(3, 0));

        // A 4-bit grey is scaled to the full byte range by 255 / 15 = 17, so the sample 7 at x = 1
        // becomes 119.
        DecodedTexture g = Decode(Encode(3, 1, 4, 0, 1, (x, _) => new[] { x * 7 }));
        Assert.Equal(((byte)119, (byte)119, (byte)119, (byte)255), g.GetPixel(1, 0));

        // Of a 16-bit sample the high byte is kept: 0x1234 becomes 0x12 and 0x8000 becomes 0x80.
        DecodedTexture deep = Decode(Encode(2, 2, 16, 6, 4, (x, y) => new[] { 0x1234, x * 0x8000, y * 0xFF00, 0xFFFF }));
        Assert.Equal(((byte)0x12, (byte)0x80, (byte)0xFF, (byte)0xFF), deep.GetPixel(1, 1));

        Func<int, int, int[]> pattern = (x, y) => new[] { x * 20, y * 20, (x * y) % 256, 255 };
        // 11 by 9 is no multiple of 8, so several interlace passes end on a partial block. Pixel
        // (10, 8) is 10 * 20, 8 * 20 and 10 * 8.
        DecodedTexture plain = Decode(Encode(11, 9, 8, 6, 4, pattern));
        DecodedTexture interlaced = Decode(Encode(11, 9, 8, 6, 4, pattern, interlaced: true));
        Assert.Equal(plain._pPixels, interlaced._pPixels);
        Assert.Equal(((byte)200, (byte)160, (byte)80, (byte)255), plain.GetPixel(10, 8));
    }

    [Fact]
    public void Bad_data_gives_a_reason_and_never_throws()
    {
        byte[] good = Encode(4, 4, 8, 2, 3, (x, y) => new[] { x, y, 0 });
        byte[] badHeader = (byte[])good.Clone();
        // Skips the 8-byte signature, the 8 bytes of chunk length and type, and 9 bytes of header
        // to reach the colour type. 5 is not a type that PNG defines.
        badHeader[8 + 8 + 9] = 5;
        byte[] huge = (byte[])good.Clone();
        // Offset 16 is the width, the first header field. The decoder has to refuse a million
        // columns that the data cannot fill.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 1_000_000);
        byte[] badDeflate = (byte[])good.Clone();
        // ASCII decoding gives one character per byte, even for bytes it cannot represent, so the
        // text index is also the byte index. The loop starts 4 further on, past the chunk type,
        // and changes the first eight bytes of compressed data.
        int idat = Encoding.ASCII.GetString(good).IndexOf("IDAT", StringComparison.Ordinal);
        for (int i = idat + 4; i < idat + 12; i++) badDeflate[i] ^= 0x5A;

        // The last entry is a palette picture without a palette; the third is a good file cut in
        // half.
        foreach (byte[] bad in new[] { Array.Empty<byte>(), Encoding.UTF8.GetBytes("<html>"), good[..(good.Length / 2)], badHeader, huge, badDeflate, Encode(2, 2, 8, 3, 1, (_, _) => new[] { 0 }) })
        {
            Assert.False(PngDecoder.TryDecode(bad, out DecodedTexture? t, out string error));
            Assert.Null(t);
            Assert.StartsWith("Not a readable PNG: ", error);
        }
    }
}
