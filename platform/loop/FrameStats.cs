using System.Globalization;

namespace Tilezoo.Platform;

/// <summary>
/// The frame-time and allocation summary a run prints with <c>--stats</c> ("stats what: frames=... alloc=..."),
/// one format for the game and the benchmarks that read it back.
/// </summary>
public static class FrameStats
{
    public const string LINE_START = "stats ";

    /// <summary>
    /// The summary line: frame times after the first <paramref name="warmUpFrames"/> (capped at a quarter of
    /// the run), the managed bytes allocated per steady frame and, when known, the physics library's share.
    /// When <paramref name="saveFrames"/> is given, the frames that saved the game were left out of the
    /// bytes per frame: how many there were and what each allocated follow ("saves=N save-alloc=BB/save").
    /// </summary>
    public static string Format(ReadOnlySpan<double> frameMs, int warmUpFrames, double bytesPerFrame, string what,
        double libraryBytesPerFrame = double.NaN, int saveFrames = -1, long saveBytes = 0)
    {
        string line = Format(frameMs, warmUpFrames, bytesPerFrame, what, libraryBytesPerFrame);
        if (saveFrames < 0 || frameMs.Length == 0) return line;
        return line + string.Create(CultureInfo.InvariantCulture, $" saves={saveFrames} save-alloc={(saveFrames > 0 ? saveBytes / saveFrames : 0)}B/save");
    }

    private static string Format(ReadOnlySpan<double> frameMs, int warmUpFrames, double bytesPerFrame, string what, double libraryBytesPerFrame)
    {
        int skip = Math.Min(warmUpFrames, frameMs.Length / 4);
        double[] ms = frameMs[skip..].ToArray();
        if (ms.Length == 0) return LINE_START + what + ": no frames";
        Array.Sort(ms);
        double sum = 0;
        foreach (double v in ms) sum += v;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{LINE_START}{what}: frames={ms.Length} mean={sum / ms.Length:F2}ms p50={ms[ms.Length / 2]:F2}ms p95={ms[(int)(ms.Length * 0.95)]:F2}ms max={ms[^1]:F2}ms alloc={bytesPerFrame:F1}B/frame");
        if (double.IsNaN(libraryBytesPerFrame)) return line;
        return line + string.Create(CultureInfo.InvariantCulture, $" physics-library={libraryBytesPerFrame:F1}B/frame ours={Math.Max(0, bytesPerFrame - libraryBytesPerFrame):F1}B/frame");
    }
}
