using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Web;

/// <summary>
/// Download tests: a cache folder and a shipped-copies folder of the test's own (apart, so a file in
/// one is never taken for the other), frames of 10 ms, and helpers that run a request until it ends.
/// Frames that wait on a real server sleep as long as they last, so the stall time-out (counted in
/// frame time) never runs ahead of the network.
/// </summary>
public abstract class WebTest : EngineTest
{
    protected const float FRAME = 0.01f;

    protected WebTest()
        : base("tilezoo-web-")
    {
        Host._pFrameTime = FRAME;
        CacheFolder = Path.Combine(Folder, "cache") + "/";
        StreamingFolder = Path.Combine(Folder, "streaming") + "/";
        Directory.CreateDirectory(StreamingFolder);
    }

    protected string CacheFolder { get; }

    protected string StreamingFolder { get; }

    protected T Make<T>(string url, Action<T>? configure = null) where T : DownloadRequest, new()
    {
        var r = new T { dataPath = CacheFolder, _streamingPath = StreamingFolder, requestName = "test" };
        configure?.Invoke(r);
        r.requestUrl = url;
        return r;
    }

    protected DownloadRequest Make(string url, Action<DownloadRequest>? configure = null) => Make<DownloadRequest>(url, configure);

    /// <summary>Counts the ends a request reports.</summary>
    protected sealed class Ends
    {
        public int _successes;
        public int _failures;

        public Ends(DownloadRequest r)
        {
            r.onSuccessCallBack += _ => _successes++;
            r.onFailCallback += _ => _failures++;
        }

        public bool _pEnded => _successes + _failures > 0;
    }

    /// <summary>Starts the request and steps real-time frames until it reports its end.</summary>
    protected Ends Run(DownloadRequest r, double seconds = 20)
    {
        var ends = new Ends(r);
        r.download();
        StepRealTimeUntil(() => ends._pEnded, seconds);
        Assert.True(ends._pEnded, r + " did not end; status " + r._pCurrentStatus);
        // One more frame: a second report would show here.
        Host.Step();
        return ends;
    }

    protected void StepRealTimeUntil(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep((int)(FRAME * 1000));
        }
    }

    protected static string ReadText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>A PNG of RGBA pixels (filter 0, one IDAT), for serving.</summary>
    protected static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b, byte a) = pixel(x, y);
                raw.Write(new[] { r, g, b, a });
            }
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        byte[] typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typeAndData);
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(typeAndData));
        s.Write(crc);
    }
}
