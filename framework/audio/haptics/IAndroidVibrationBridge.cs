namespace PondraEngine;

/// <summary>
/// What the haptics code asks of the operating system's vibrator: the calls of Android's vibrator
/// service and its vibration effects. On the desktop a recording bridge stands in (desktops have
/// no vibrator), so the Android branch's rules are exercised all the same.
/// </summary>
public interface IAndroidVibrationBridge
{
    /// <summary>The operating-system description, e.g. "Android OS 13 / API-33 (TQ3A...)".</summary>
    string _pOperatingSystem { get; }

    void Vibrate(long milliseconds);

    void Vibrate(long[] pattern, int repeat);

    void Vibrate(VibrationEffect effect);

    VibrationEffect CreateOneShot(long milliseconds, int amplitude);

    VibrationEffect CreateWaveform(long[] pattern, int[] amplitudes, int repeat);

    VibrationEffect CreateWaveform(long[] pattern, int repeat);

    void Cancel();

    /// <summary>The platform's plain default vibration.</summary>
    void DefaultVibrate();
}

/// <summary>A vibration effect as built by the bridge: a one shot or a waveform.</summary>
public sealed record VibrationEffect(long[] Timings, int[]? Amplitudes, int Repeat)
{
    public bool _pIsOneShot => Timings.Length == 1;
}
