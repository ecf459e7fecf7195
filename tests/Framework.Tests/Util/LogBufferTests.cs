/*
 * Checks LogBuffer, a ring of characters whose length is two to the power of the constructor's
 * size argument. An entry costs its text plus a header of three characters, and the ring also
 * needs one character for an end marker; when a new entry does not fit, the oldest are dropped.
 * Tests write entries, then read them back through Entries, through ToString or by dumping them to
 * the engine log, which the buffer can also record from.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Util;

public sealed class LogBufferTests : EngineTest
{
    /// <summary>
    /// The prefix letter puts all three severities into one list, so a single comparison covers
    /// kind, text and order.
    /// </summary>
    private static List<string> Entries(LogBuffer buffer)
    {
        var list = new List<string>();
        buffer.ForEachEntry(m => list.Add("M:" + m), w => list.Add("W:" + w), e => list.Add("E:" + e));
        return list;
    }

    [Fact]
    public void A_message_must_fit_an_empty_ring_with_its_header_and_end_marker()
    {
        var buffer = new LogBuffer(4);
        Assert.Equal(16, buffer._pBufferLength);
        // Twelve characters, three of header and one end marker fill the 16 exactly. Thirteen
        // would need 17, so that message is refused and the stored entry survives.
        buffer.Log("123456789012");
        Assert.Equal(new[] { "M:123456789012" }, Entries(buffer));

        buffer.Log("1234567890123");
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[LogBuffer] message too long"));
        Assert.Equal(new[] { "M:123456789012" }, Entries(buffer));
    }

    [Fact]
    public void Old_entries_are_dropped_to_make_room()
    {
        var buffer = new LogBuffer(4);
        // Each entry takes 5 + 3 = 8 characters. Two of them plus the end marker need 17 of 16, so
        // each new entry pushes out the one before it.
        buffer.Log("aaaaa");
        buffer.LogWarning("bbbbb");
        Assert.Equal(new[] { "W:bbbbb" }, Entries(buffer));
        buffer.LogError("ccccc");
        Assert.Equal(new[] { "E:ccccc" }, Entries(buffer));
        Assert.Equal(2, buffer._pDropCount);
    }

    [Fact]
    public void Entries_that_wrap_round_the_ring_end_read_back_whole_and_in_order()
    {
        const int ringLength = 64;
        var buffer = new LogBuffer(6);
        var expected = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            string text = new string((char)('a' + (i % 26)), 1 + ((i * 7) % 23)) + i;
            buffer.Log(text);
            expected.Add("M:" + text);
            // What must remain: the newest entries whose headers, texts and end marker fit the ring.
            int used = 1;
            for (int k = expected.Count - 1; k >= 0; k--)
            {
                // The recorded text carries the two characters of "M:", which are not in the ring,
                // while its header of three is.
                used += expected[k].Length - 2 + 3;
                if (used > ringLength)
                {
                    // Entry k is the first that no longer fits, so it goes together with
                    // everything older.
                    expected.RemoveRange(0, k + 1);
                    break;
                }
            }
            Assert.Equal(expected, Entries(buffer));
        }
    }

    [Fact]
    public void Time_stamps_lead_each_entry()
    {
        Host._pFrameTime = 0.25f;
        // Six steps of 0.25 seconds put the clock at the 1.5 shown in the stamp.
        Host.Step(6);
        var buffer = new LogBuffer(8, isShowTimeStamp: true);
        buffer.Log("ready");
        Assert.Equal(new[] { "M:@1.5: ready" }, Entries(buffer));
    }

    [Fact]
    public void Text_form_and_dump_to_the_engine_log()
    {
        var buffer = new LogBuffer(4);
        buffer.LogWarning("x");
        Assert.Equal("WARN: x\n", buffer.ToString());

        buffer = new LogBuffer(8);
        buffer.Log("one");
        buffer.LogWarning("two");
        buffer.LogError("three");
        Assert.Equal("one\nWARN: two\nERROR: three\n", buffer.ToString());
        var warnings = new List<string>();
        // A null callback skips that severity.
        buffer.ForEachEntry(null, warnings.Add, null);
        Assert.Equal(new[] { "two" }, warnings);

        // Emptied first, so that the capture holds just the lines of the dump.
        LogCapture.Clear();
        buffer.DumpToEngineLog("[Dump] ", isClearLog: true);
        Assert.Equal(
            new[] { new LogEntry(LogLevel.INFO, "[Dump] one"), new LogEntry(LogLevel.WARNING, "[Dump] two"), new LogEntry(LogLevel.ERROR, "[Dump] three") },
            LogCapture._pEntries);
        Assert.Empty(Entries(buffer));
        Assert.Equal(0, buffer._pDropCount);
        Assert.Equal("", buffer.ToString());
    }

    [Fact]
    public void Attached_to_the_engine_log_it_records_lines_but_not_its_own_dump_or_errors()
    {
        // The two lines take 14 + 3 and 11 + 3 characters, which with the end marker is exactly
        // the 32 of this ring.
        var buffer = new LogBuffer(5);
        buffer.AttachToEngineLog();
        Log.Warning("[Test] careful");
        Log.Info("[Test] fine");
        Assert.Equal(new[] { "W:[Test] careful", "M:[Test] fine" }, Entries(buffer));

        buffer.DumpToEngineLog(null, isClearLog: false);
        Assert.Equal(2, Entries(buffer).Count);

        // A line too long for this small ring is refused once, without the refusal feeding back in.
        LogCapture.Clear();
        // Forty characters plus header and marker need 44 of 32.
        Log.Info(new string('z', 40));
        Assert.Equal(1, LogCapture.Count(LogLevel.ERROR));

        buffer.DetachFromEngineLog();
        Log.Info("[Test] after");
        Assert.Equal(2, Entries(buffer).Count);
    }

    [Fact]
    public void Only_the_low_five_bits_of_the_size_count_and_the_largest_is_clamped()
    {
        Assert.Equal(16, LogBuffer.GetBufferSizeInChars(4));
        // 36 is 32 + 4, and the low five bits leave 4. Size 31 is clamped to 30 and reported as an
        // error.
        Assert.Equal(16, LogBuffer.GetBufferSizeInChars(36));
        Assert.Equal(1 << 30, LogBuffer.GetBufferSizeInChars(31));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[LogBuffer] Buffer size 2^31 is too large"));
    }
}
