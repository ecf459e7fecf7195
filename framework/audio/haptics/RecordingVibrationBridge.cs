namespace PondraEngine;

/// <summary>
/// The desktop's vibrator: there is none, so every call is recorded (tests read the record and the
/// window could show a hint). Reports itself as a current Android so the full effect path runs.
/// </summary>
public sealed class RecordingVibrationBridge : IAndroidVibrationBridge
{
    private readonly List<string> _calls = new();

    public RecordingVibrationBridge(string operatingSystem = "Android OS 14 / API-34 (desktop)")
    {
        _pOperatingSystem = operatingSystem;
    }

    public string _pOperatingSystem { get; set; }

    /// <summary>One line per call, e.g. "vibrate(40)" or "vibrate(effect one-shot 40 @120)".</summary>
    public IReadOnlyList<string> _pCalls => _calls;

    /// <summary>Raised for every vibration, so a host can show or log it.</summary>
    public event Action<string>? _pOnVibrate;

    public void Vibrate(long milliseconds) => Record("vibrate(" + milliseconds + ")");

    public void Vibrate(long[] pattern, int repeat) => Record("vibrate([" + string.Join(", ", pattern) + "], " + repeat + ")");

    public void Vibrate(VibrationEffect effect) => Record("vibrate(effect " + Describe(effect) + ")");

    public VibrationEffect CreateOneShot(long milliseconds, int amplitude) => new(new[] { milliseconds }, new[] { amplitude }, -1);

    public VibrationEffect CreateWaveform(long[] pattern, int[] amplitudes, int repeat) => new(pattern, amplitudes, repeat);

    public VibrationEffect CreateWaveform(long[] pattern, int repeat) => new(pattern, null, repeat);

    public void Cancel() => Record("cancel()");

    public void DefaultVibrate() => Record("vibrate()");

    public void Clear() => _calls.Clear();

    private void Record(string call)
    {
        _calls.Add(call);
        _pOnVibrate?.Invoke(call);
    }

    private static string Describe(VibrationEffect e)
    {
        if (e._pIsOneShot) return "one-shot " + e.Timings[0] + " @" + (e.Amplitudes?[0] ?? -1);
        string amps = e.Amplitudes == null ? "" : " amplitudes [" + string.Join(", ", e.Amplitudes) + "]";
        return "waveform [" + string.Join(", ", e.Timings) + "]" + amps + " repeat " + e.Repeat;
    }
}
