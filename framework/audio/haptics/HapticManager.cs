using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Haptic feedback kinds, from a light tick to a failure buzz.</summary>
public enum eHapticType
{
    SELECTION = 0,
    SUCCESS = 1,
    WARNING = 2,
    FAILURE = 3,
    LIGHT_IMPACT = 4,
    MEDIUM_IMPACT = 5,
    HEAVY_IMPACT = 6,
}

/// <summary>
/// Turns a haptic type into a vibration, honours the player's "vibrate" setting, and hides the
/// differences between Android versions (one shots and waveforms with amplitudes from SDK 26 on).
/// The iOS branch of this build does nothing.
/// </summary>
public static class HapticManager
{
    public const string LOG_TAG = "[HapticManager] ";
    public const bool IS_DEFAULT_ON = true;
    public const string PREF_KEY = "vibrate";

    public static long _lightDuration = 20;
    public static long _mediumDuration = 40;
    public static long _heavyDuration = 80;
    public static int _lightAmplitude = 40;
    public static int _mediumAmplitude = 120;
    public static int _heavyAmplitude = 255;
    public static int _sdkVersion = -1;

    // Pause and pulse alternate, starting with a pause of 0 ms; a pulse uses one strength's duration.
    public static long[] _successPattern = { 0, _lightDuration, _lightDuration, _heavyDuration };
    public static int[] _successPatternAmplitude = { 0, _lightAmplitude, 0, _heavyAmplitude };
    public static long[] _warningPattern = { 0, _heavyDuration, _lightDuration, _mediumDuration };
    public static int[] _warningPatternAmplitude = { 0, _heavyAmplitude, 0, _mediumAmplitude };
    public static long[] _failurePattern = { 0, _mediumDuration, _lightDuration, _mediumDuration, _lightDuration, _heavyDuration, _lightDuration, _lightDuration };
    public static int[] _failurePatternAmplitude = { 0, _mediumAmplitude, 0, _mediumAmplitude, 0, _heavyAmplitude, 0, _lightAmplitude };

    public static VibrationEffect? VibrationEffect;
    public static bool iOSHapticsInitialized;

    private static IAndroidVibrationBridge? _bridge;
    private static IDevicePreferences? _preferences;

    static HapticManager()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>The operating system's vibrator; the host sets it (the desktop one records).</summary>
    public static IAndroidVibrationBridge? AndroidVibrator
    {
        get => _bridge;
        set => _bridge = value;
    }

    /// <summary>Where "vibrate" is kept; the host sets it to the device preferences.</summary>
    public static IDevicePreferences? _pPreferences
    {
        get => _preferences;
        set => _preferences = value;
    }

    public static bool IsActive => (_preferences?.GetInt(PREF_KEY, IS_DEFAULT_ON ? 1 : 0) ?? 1) == 1;

    public static void SetIsActive(bool isActive) => _preferences?.SetInt(PREF_KEY, isActive ? 1 : 0);

    public static void ToggleVibrate() => SetIsActive(!IsActive);

    /// <summary>Plays the type's vibration; never fails, whatever the bridge does.</summary>
    public static void DoHaptic(eHapticType type)
    {
        if (!IsActive) return;
        try
        {
            switch (type)
            {
                case eHapticType.SELECTION:
                case eHapticType.LIGHT_IMPACT:
                    AndroidVibrate(_lightDuration, _lightAmplitude);
                    break;
                case eHapticType.MEDIUM_IMPACT:
                    AndroidVibrate(_mediumDuration, _mediumAmplitude);
                    break;
                case eHapticType.HEAVY_IMPACT:
                    AndroidVibrate(_heavyDuration, _heavyAmplitude);
                    break;
                case eHapticType.SUCCESS:
                    AndroidVibrate(_successPattern, _successPatternAmplitude, -1);
                    break;
                case eHapticType.WARNING:
                    AndroidVibrate(_warningPattern, _warningPatternAmplitude, -1);
                    break;
                case eHapticType.FAILURE:
                    AndroidVibrate(_failurePattern, _failurePatternAmplitude, -1);
                    break;
            }
        }
        catch (Exception)
        {
            // Haptics are a nicety: a missing vibrator or an odd version text must not stop the game.
        }
    }

    public static void DoVibrate()
    {
        if (!IsActive)
        {
            Log.Info(LOG_TAG + "Vibrate DISABLED");
            return;
        }
        Log.Info(LOG_TAG + "Standard Vibrate");
        _bridge?.DefaultVibrate();
    }

    public static void AndroidVibrate(long milliseconds) => Bridge().Vibrate(milliseconds);

    public static void AndroidVibrate(long milliseconds, int amplitude)
    {
        if (AndroidSDKVersion() <= 25)
        {
            AndroidVibrate(milliseconds);
            return;
        }
        IAndroidVibrationBridge b = Bridge();
        VibrationEffect = b.CreateOneShot(milliseconds, amplitude);
        b.Vibrate(VibrationEffect);
    }

    public static void AndroidVibrate(long[] pattern, int repeat)
    {
        IAndroidVibrationBridge b = Bridge();
        if (AndroidSDKVersion() > 25)
        {
            VibrationEffect = b.CreateWaveform(pattern, repeat);
            b.Vibrate(VibrationEffect);
        }
        else
        {
            b.Vibrate(pattern, repeat);
        }
    }

    public static void AndroidVibrate(long[] pattern, int[] amplitudes, int repeat)
    {
        IAndroidVibrationBridge b = Bridge();
        if (AndroidSDKVersion() > 25)
        {
            VibrationEffect = b.CreateWaveform(pattern, amplitudes, repeat);
            b.Vibrate(VibrationEffect);
        }
        else
        {
            b.Vibrate(pattern, repeat);
        }
    }

    public static void AndroidCancelVibrations() => Bridge().Cancel();

    /// <summary>The SDK level: the three characters after the first "-" of the system description, read once.</summary>
    public static int AndroidSDKVersion()
    {
        if (_sdkVersion == -1)
        {
            string os = Bridge()._pOperatingSystem;
            int dash = os.IndexOf('-', StringComparison.Ordinal);
            if (dash < 0 || dash + 1 >= os.Length) throw new FormatException(LOG_TAG + "No SDK level in '" + os + "'");
            string digits = os.Substring(dash + 1, Math.Min(3, os.Length - dash - 1));
            _sdkVersion = int.Parse(digits.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        }
        return _sdkVersion;
    }

    public static bool IsAndroid() => true;

    public static bool IsiOS() => false;

    public static bool IsHapticsSupported() => false;

    public static string? iOSSDKVersion() => null;

    // The iOS branch of this build: every call does nothing.
    public static void InstantiateFeedbackGenerators() { }

    public static void ReleaseFeedbackGenerators() { }

    public static void SelectionHaptic() { }

    public static void SuccessHaptic() { }

    public static void WarningHaptic() { }

    public static void FailureHaptic() { }

    public static void LightImpactHaptic() { }

    public static void MediumImpactHaptic() { }

    public static void HeavyImpactHaptic() { }

    public static void iOSInitializeHaptics() { }

    public static void iOSReleaseHaptics() { }

    public static void iOSTriggerHaptics(eHapticType type) { }

    private static IAndroidVibrationBridge Bridge() => _bridge ?? throw new InvalidOperationException(LOG_TAG + "No vibrator service");

    private static void ResetStatics()
    {
        _sdkVersion = -1;
        VibrationEffect = null;
        iOSHapticsInitialized = false;
        _bridge = null;
        _preferences = null;
    }
}
