namespace Tilezoo.Platform;

/// <summary>
/// The device's vibration motor. Patterns alternate pause and pulse lengths in milliseconds, starting
/// with a pause; repeat is −1 for once, or the index in the pattern to loop back to. Amplitudes are
/// 1..255 per entry (0 for pauses), or −1 for the device's default strength.
/// </summary>
public interface IVibrator
{
    bool _pHasVibrator { get; }

    /// <summary>Whether the motor can vary its strength.</summary>
    bool _pHasAmplitudeControl { get; }

    void Vibrate(long milliseconds);

    void Vibrate(long milliseconds, int amplitude);

    void Vibrate(long[] pattern, int repeat);

    void Vibrate(long[] pattern, int[] amplitudes, int repeat);

    void Cancel();
}
