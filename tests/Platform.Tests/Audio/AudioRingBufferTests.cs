/*
 * Checks the order, the wrap and the overflow rule of a sample ring buffer, using small numbered
 * values so that a lost or swapped one is visible.
 */
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Audio;

public sealed class AudioRingBufferTests
{
    [Fact]
    public void Samples_come_out_in_order_across_the_wrap_and_what_does_not_fit_is_refused()
    {
        var ring = new AudioRingBuffer(5);
        Assert.Equal(3, ring.Write(new float[] { 1, 2, 3 }));
        var two = new float[2];
        Assert.Equal(2, ring.Read(two));
        Assert.Equal(new float[] { 1, 2 }, two);

        // 1 waiting, 4 free: the sixth value does not fit.
        Assert.Equal(4, ring.Write(new float[] { 4, 5, 6, 7, 8 }));
        Assert.Equal(5, ring._pCount);
        // The ring holds 3 to 7 here; skipping drops 3 and 4 unread, and the next Read returns
        // only the three that remain.
        Assert.Equal(2, ring.Skip(2));
        var rest = new float[10];
        Assert.Equal(3, ring.Read(rest));
        Assert.Equal(new float[] { 5, 6, 7 }, rest[..3]);
        Assert.Equal(0, ring.Read(rest));
    }
}
