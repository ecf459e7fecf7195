/*
 * Pins the text FrameStats.Format returns for one fixed list of frame times while the save count
 * and save bytes vary by row.
 */
namespace Tilezoo.Platform.Tests.Core;

/// <summary>The --stats line that benchmarks read back: the saving frames are reported apart from the steady bytes.</summary>
public sealed class FrameStatsTests
{
    private static readonly double[] FRAMES = { 5, 5, 5, 5, 6, 6, 6, 7 };

    /// <summary>
    /// A count of -1 leaves the saves tail out, 0 prints 0B/save, and 110000 bytes over 2 saves
    /// give 55000B/save.
    /// </summary>
    [Theory]
    [InlineData(-1, 0L, null)]
    [InlineData(0, 0L, " saves=0 save-alloc=0B/save")]
    [InlineData(2, 110000L, " saves=2 save-alloc=55000B/save")]
    public void The_line_keeps_alloc_and_ours_for_the_steady_frames_and_tells_the_saves_apart(int saves, long saveBytes, string? tail)
    {
        // Eight frames less the 2 passed here give frames=6, and 12.5 - 2.5 gives ours=10.0.
        string line = FrameStats.Format(FRAMES, 2, 12.5, "scene", 2.5, saves, saveBytes);
        Assert.StartsWith(FrameStats.LINE_START + "scene: frames=6 ", line);
        Assert.Contains(" alloc=12.5B/frame physics-library=2.5B/frame ours=10.0B/frame", line);
        if (tail == null) Assert.DoesNotContain("saves=", line);
        else Assert.EndsWith(tail, line);
    }
}
