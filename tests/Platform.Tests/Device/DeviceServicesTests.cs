/*
 * Exercises the clock, device id, GUID, file, analytics and vibration services through their
 * static entry points. These services hold static state, so a test that wants to see what survives
 * a restart calls StaticServices.ResetAll and then DataPaths.SetRoot to aim at a folder again.
 * Refused input is checked twice over: by what the call returns or leaves behind, and by what
 * LogCapture has recorded.
 */
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Device;

public sealed class DeviceServicesTests : DeviceTest
{
    [Fact]
    public void A_fixed_clock_stands_still_moves_when_advanced_and_keeps_its_local_offset()
    {
        // Local noon at an offset of +2 h is 10:00 UTC; the offset given here counts, not the time
        // zone of the machine running the test.
        DeviceClock.SetLocal(new DateTime(2026, 3, 1, 12, 0, 0), TimeSpan.FromHours(2));
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0), DeviceClock._pNow);
        Assert.Equal(new DateTime(2026, 3, 1, 10, 0, 0), DeviceClock._pUtcNow);
        Assert.Equal(DateTimeKind.Utc, DeviceClock._pUtcNow.Kind);

        DeviceClock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(new DateTime(2026, 3, 1, 12, 5, 0), DeviceClock._pNow);
        Assert.Equal(new DateTime(2026, 3, 1, 12, 5, 0), DeviceClock.ToLocal(DeviceClock._pUtcNow));
        Assert.Equal(DeviceClock._pUtcNow, DeviceClock.ToUtc(DeviceClock._pNow));

        StaticServices.ResetAll();
        Assert.False(DeviceClock._pIsFixed);
        // With the fixed time gone the real clock is back. The bounds run from about the end of
        // 2019 to 2169, wide enough for any sensible machine clock yet failing for a default date.
        Assert.InRange((DeviceClock._pUtcNow - DateTime.UnixEpoch).TotalDays, 365 * 50, 365 * 200);
    }

    [Fact]
    public void The_device_id_is_kept_per_data_folder_and_a_damaged_one_is_replaced()
    {
        string id = DeviceIdentity._pDeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);

        // Drops what the service holds in memory, so an equal id afterwards must come from the
        // data folder.
        StaticServices.ResetAll();
        DataPaths.SetRoot(_pDataRoot);
        Assert.Equal(id, DeviceIdentity._pDeviceUniqueIdentifier);

        string other = Path.Combine(_pDataRoot, "other");
        // No reset this time: changing the root alone must be enough to give another id.
        DataPaths.SetRoot(other);
        Assert.NotEqual(id, DeviceIdentity._pDeviceUniqueIdentifier);

        // Overwrites the id kept in the first folder with text that is not 32 hex digits; the
        // reset then forces it to be read again.
        File.WriteAllText(Path.Combine(_pDataRoot, DeviceIdentity.FILE_NAME), "garbage");
        StaticServices.ResetAll();
        DataPaths.SetRoot(_pDataRoot);
        string fresh = DeviceIdentity._pDeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", fresh);
        Assert.NotEqual(id, fresh);
    }

    [Fact]
    public void Without_a_usable_data_folder_the_device_id_is_empty()
    {
        // A plain file stands where the data folder should be, so nothing can be stored beneath
        // it.
        string blocked = Path.Combine(_pDataRoot, "a-file");
        Directory.CreateDirectory(_pDataRoot);
        File.WriteAllText(blocked, "not a folder");
        DataPaths.SetRoot(blocked);
        Assert.Equal("", DeviceIdentity._pDeviceUniqueIdentifier);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[DeviceIdentity] "));
    }

    [Fact]
    public void Guids_are_random_version_4_text_unless_a_generator_is_set()
    {
        string a = Guids.NewGuidString(), b = Guids.NewGuidString();
        // The third group starts with the version, 4, and the fourth with 8, 9, a or b, the
        // variant bits of a random GUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", a);
        Assert.NotEqual(a, b);
        var fixedGuid = new Guid("00000000-0000-4000-8000-000000000001");
        Guids.SetGenerator(() => fixedGuid);
        Assert.Equal("00000000-0000-4000-8000-000000000001", Guids.NewGuidString());
    }

    [Fact]
    public void Files_round_trip_in_the_data_folder()
    {
        FileArea files = DeviceFiles._pPersistent;
        Assert.False(files.Exists("downloads/a.bin"));
        // Reading a missing file is an ordinary false, not an error: the count at the end of the
        // test allows no error entry at all.
        Assert.False(files.TryReadAllBytes("downloads/a.bin", out _));
        Assert.True(files.WriteAllBytes("downloads/a.bin", new byte[] { 1, 2, 3 }));
        Assert.True(files.Exists("downloads/a.bin"));
        Assert.True(files.DirectoryExists("downloads"));
        // An absolute path is accepted as long as it lies inside the data folder.
        Assert.True(files.TryReadAllBytes(Path.Combine(_pDataRoot, "downloads", "a.bin"), out byte[] bytes));
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);

        Assert.True(files.WriteAllText("downloads/a.bin", "replaced ü"));
        Assert.True(files.TryReadAllText("downloads/a.bin", out string text));
        Assert.Equal("replaced ü", text);
        // Replacing a file must leave no temporary file beside it.
        Assert.False(File.Exists(Path.Combine(_pDataRoot, "downloads", "a.bin.tmp")));

        Assert.True(files.CreateDirectory("x/y"));
        Assert.True(files.DirectoryExists("x/y"));
        Assert.True(files.Delete("downloads/a.bin"));
        Assert.False(files.Exists("downloads/a.bin"));
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }

    /// <summary>
    /// The second case goes down one folder and up two, so it ends above the root although it
    /// starts inside. The others are an absolute path elsewhere, an empty path and one with a NUL
    /// character.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        FileArea files = DeviceFiles._pPersistent;
        Assert.False(files.WriteAllText(path, "x"));
        Assert.False(files.Exists(path));
        Assert.False(files.TryReadAllText(path, out _));
        Assert.False(files.Delete(path));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[FileArea] persistent data: refused"));
        // Looks in the parent of the data folder, where both "../" cases would have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_pDataRoot)!, "outside.txt")));
    }

    [Fact]
    public void Design_events_are_appended_one_line_each()
    {
        // A fixed clock makes the time stamps in the expected lines exact, down to the
        // milliseconds.
        DeviceClock.Set(new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc));
        // An event sent before Initialize brings a warning but is kept, and it becomes the first
        // line of the file.
        AnalyticsSink.NewDesignEvent("Early");
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[AnalyticsSink] Design event before Initialize"));
        AnalyticsSink.Initialize();
        // The second call must neither write the early event again nor empty the file.
        AnalyticsSink.Initialize();
        AnalyticsSink.NewDesignEvent("Checkpoint:Start");
        // Tabs separate the fields and a line break ends a record, so both turn into spaces inside
        // a name; the value follows as a fourth field.
        AnalyticsSink.NewDesignEvent("Two\nlines\tand tab", 2.5f);
        AnalyticsSink.NewDesignEvent("  ");

        string[] lines = File.ReadAllLines(Path.Combine(_pDataRoot, AnalyticsSink.FILE_NAME));
        Assert.Equal(new[]
        {
            "2026-01-02T03:04:05.678Z\tdesign\tEarly",
            "2026-01-02T03:04:05.678Z\tdesign\tCheckpoint:Start",
            "2026-01-02T03:04:05.678Z\tdesign\tTwo lines and tab\t2.5",
        }, lines);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "without a name was dropped"));
    }

    [Fact]
    public void The_vibrator_records_valid_calls_and_refuses_bad_ones()
    {
        var vibrator = new RecordingVibrator();
        DeviceVibrator.Use(vibrator);
        IVibrator device = DeviceVibrator._pCurrent;
        // The recorder reports no vibrator, yet it still records the calls made to it.
        Assert.False(device._pHasVibrator);

        device.Vibrate(40);
        device.Vibrate(40, 120);
        device.Vibrate(new long[] { 0, 20, 20, 80 }, -1);
        device.Vibrate(new long[] { 0, 20, 20, 80 }, new[] { 0, 40, 0, 255 }, 1);
        device.Cancel();
        // Three refusals, one error each: repeat index 2 lies past a two-entry pattern, one
        // amplitude cannot serve two timings, and a length of 0 ms is no vibration. None of them
        // reaches the recorded calls.
        device.Vibrate(new long[] { 0, 20 }, 2);
        device.Vibrate(new long[] { 0, 20 }, new[] { 0 }, -1);
        device.Vibrate(0);

        Assert.Equal(new[]
        {
            "vibrate 40 ms",
            "vibrate 40 ms @120",
            "vibrate [0, 20, 20, 80] repeat -1",
            "vibrate [0, 20, 20, 80] @[0, 40, 0, 255] repeat 1",
            "cancel",
        }, vibrator._pCalls.Select(c => c.ToString()));
        Assert.Equal(3, LogCapture.Count(LogLevel.ERROR));

        StaticServices.ResetAll();
        Assert.NotSame(vibrator, DeviceVibrator._pCurrent);
    }
}
