namespace Tilezoo.Platform;

/// <summary>
/// A vibrator that remembers what it was asked to do: a desktop has no motor, and tests assert on the
/// calls. Invalid calls (negative lengths, a repeat index outside the pattern, amplitudes that do not
/// match the pattern) are logged and not recorded, as a real motor would refuse them.
/// </summary>
public sealed class RecordingVibrator : IVibrator
{
    public const int DEFAULT_AMPLITUDE = -1;

    private const string LOG_TAG = "[RecordingVibrator] ";

    private readonly List<VibratorCall> _calls = new();

    public RecordingVibrator(bool hasVibrator = false, bool hasAmplitudeControl = false)
    {
        _pHasVibrator = hasVibrator;
        _pHasAmplitudeControl = hasAmplitudeControl;
    }

    public bool _pHasVibrator { get; }

    public bool _pHasAmplitudeControl { get; }

    public IReadOnlyList<VibratorCall> _pCalls => _calls;

    public void Clear() => _calls.Clear();

    public void Vibrate(long milliseconds) => Vibrate(milliseconds, DEFAULT_AMPLITUDE);

    public void Vibrate(long milliseconds, int amplitude)
    {
        if (milliseconds <= 0 || !ValidAmplitude(amplitude))
        {
            Log.Error(LOG_TAG + "Refused a vibration of " + milliseconds + " ms at amplitude " + amplitude);
            return;
        }
        _calls.Add(new VibratorCall(VibratorCall.EKind.ONE_SHOT, milliseconds, amplitude, null, null, -1));
    }

    public void Vibrate(long[] pattern, int repeat) => Record(pattern, null, repeat);

    public void Vibrate(long[] pattern, int[] amplitudes, int repeat) => Record(pattern, amplitudes ?? Array.Empty<int>(), repeat);

    public void Cancel() => _calls.Add(new VibratorCall(VibratorCall.EKind.CANCEL, 0, 0, null, null, -1));

    private void Record(long[]? pattern, int[]? amplitudes, int repeat)
    {
        string? problem = null;
        if (pattern == null || pattern.Length == 0) problem = "an empty pattern";
        else if (repeat < -1 || repeat >= pattern.Length) problem = "repeat index " + repeat + " outside a pattern of " + pattern.Length;
        else if (Array.Exists(pattern, ms => ms < 0)) problem = "a negative length";
        else if (amplitudes != null && amplitudes.Length != pattern.Length) problem = amplitudes.Length + " amplitudes for " + pattern.Length + " entries";
        else if (amplitudes != null && !Array.TrueForAll(amplitudes, a => a is >= 0 and <= 255)) problem = "an amplitude outside 0..255";
        if (problem != null)
        {
            Log.Error(LOG_TAG + "Refused a waveform: " + problem);
            return;
        }
        _calls.Add(new VibratorCall(VibratorCall.EKind.WAVEFORM, 0, DEFAULT_AMPLITUDE, (long[])pattern!.Clone(), (int[]?)amplitudes?.Clone(), repeat));
    }

    private static bool ValidAmplitude(int amplitude) => amplitude == DEFAULT_AMPLITUDE || amplitude is >= 1 and <= 255;
}
