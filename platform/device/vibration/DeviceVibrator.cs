namespace Tilezoo.Platform;

/// <summary>The device's vibrator: a <see cref="RecordingVibrator"/> without a motor unless a host or test puts another in.</summary>
public static class DeviceVibrator
{
    private static IVibrator _current = new RecordingVibrator();

    static DeviceVibrator()
    {
        StaticServices.Register(() => _current = new RecordingVibrator());
    }

    public static IVibrator _pCurrent => _current;

    /// <summary>None puts a fresh recording vibrator back.</summary>
    public static void Use(IVibrator? vibrator) => _current = vibrator ?? new RecordingVibrator();
}
