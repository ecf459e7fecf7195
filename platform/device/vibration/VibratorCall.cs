/*
 * Keeps one vibrator request as a value whose Kind tells which other fields matter; record
 * equality compares the two arrays by reference, so waveforms with equal contents can differ.
 */
namespace Tilezoo.Platform;

/// <summary>One call made on a <see cref="RecordingVibrator"/>.</summary>
public sealed record VibratorCall(VibratorCall.EKind Kind, long Milliseconds, int Amplitude, long[]? Pattern, int[]? Amplitudes, int Repeat)
{
    public enum EKind
    {
        ONE_SHOT = 0,
        WAVEFORM = 1,
        CANCEL = 2,
    }

    public override string ToString() => Kind switch
    {
        EKind.ONE_SHOT => "vibrate " + Milliseconds + " ms" + (Amplitude >= 0 ? " @" + Amplitude : ""),
        EKind.WAVEFORM => "vibrate [" + string.Join(", ", Pattern ?? Array.Empty<long>()) + "]" + (Amplitudes != null ? " @[" + string.Join(", ", Amplitudes) + "]" : "") + " repeat " + Repeat,
        _ => "cancel",
    };
}
