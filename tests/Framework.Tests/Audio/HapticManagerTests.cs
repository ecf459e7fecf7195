/*
 * Checks the on/off setting of HapticManager and how it turns haptic types into vibrator calls for
 * different Android SDK levels. The manager is static, so the constructor gives it new in-memory
 * preferences for each test, and Bridge installs a vibrator that records its calls as text for the
 * tests to compare.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Audio;

public sealed class HapticManagerTests : EngineTest
{
    private readonly MemoryPreferences _prefs = new();

    public HapticManagerTests()
    {
        HapticManager._pPreferences = _prefs;
    }

    /// <summary>
    /// The SDK level comes from the number after "API-" in this string, not from the Android
    /// version before it. The bridge is returned so that a test can read its calls or change its
    /// system later.
    /// </summary>
    private RecordingVibrationBridge Bridge(string os)
    {
        var b = new RecordingVibrationBridge(os);
        HapticManager.AndroidVibrator = b;
        return b;
    }

    [Fact]
    public void The_setting_defaults_on_and_toggles_through_the_vibrate_preference()
    {
        Assert.True(HapticManager.IsActive);
        HapticManager.ToggleVibrate();
        Assert.False(HapticManager.IsActive);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, _prefs.GetInt("vibrate", -1));
        HapticManager.ToggleVibrate();
        Assert.Equal(1, _prefs.GetInt("vibrate", -1));
    }

    /// <summary>
    /// Level 25 gets bare durations, while 30 and 33 get effects with amplitudes. Patterns
    /// alternate pause and buzz, starting with a pause: [0, 80, 20, 40] buzzes at once for 80 ms,
    /// rests 20 and buzzes 40, with amplitude 0 in the rests. The -1 means no repeat.
    /// </summary>
    [Theory]
    [InlineData("Android OS 11 / API-30 (RP1A)", eHapticType.MEDIUM_IMPACT, "vibrate(effect one-shot 40 @120)")]
    [InlineData("Android OS 7.1 / API-25 (N)", eHapticType.MEDIUM_IMPACT, "vibrate(40)")]
    [InlineData("Android OS 7.1 / API-25 (N)", eHapticType.SUCCESS, "vibrate([0, 20, 20, 80], -1)")]
    [InlineData("Android OS 13 / API-33 (TQ3A)", eHapticType.WARNING, "vibrate(effect waveform [0, 80, 20, 40] amplitudes [0, 255, 0, 120] repeat -1)")]
    [InlineData("Android OS 13 / API-33 (TQ3A)", eHapticType.SELECTION, "vibrate(effect one-shot 20 @40)")]
    [InlineData("Android OS 13 / API-33 (TQ3A)", eHapticType.HEAVY_IMPACT, "vibrate(effect one-shot 80 @255)")]
    [InlineData("Android OS 13 / API-33 (TQ3A)", eHapticType.FAILURE, "vibrate(effect waveform [0, 40, 20, 40, 20, 80, 20, 20] amplitudes [0, 120, 0, 120, 0, 255, 0, 40] repeat -1)")]
    public void Each_type_reaches_the_vibrator_as_its_sdk_level_allows(string os, eHapticType type, string expected)
    {
        var b = Bridge(os);
        HapticManager.DoHaptic(type);
        Assert.Equal(new[] { expected }, b._pCalls);
    }

    [Fact]
    public void The_sdk_level_is_read_once()
    {
        var b = Bridge("Android OS 13 / API-33 (TQ3A.230805)");
        Assert.Equal(33, HapticManager.AndroidSDKVersion());
        b._pOperatingSystem = "Android OS 5 / API-21";
        // The bridge now reports level 21, but the first answer is kept.
        Assert.Equal(33, HapticManager.AndroidSDKVersion());
    }

    [Fact]
    public void Off_means_no_call_and_no_log_and_bad_systems_never_fail()
    {
        var b = Bridge("Android OS 13 / API-33");
        HapticManager.SetIsActive(false);
        HapticManager.DoHaptic(eHapticType.HEAVY_IMPACT);
        Assert.Empty(b._pCalls);
        Assert.Empty(LogCapture._pEntries);

        HapticManager.SetIsActive(true);
        // Nothing is asserted from here on: the calls only must not throw, first with a level that
        // cannot be read, then with no vibrator at all.
        Bridge("a system without a level");
        HapticManager.DoHaptic(eHapticType.MEDIUM_IMPACT);
        HapticManager.AndroidVibrator = null;
        HapticManager.DoHaptic(eHapticType.MEDIUM_IMPACT);
    }

    [Fact]
    public void Plain_vibrate_says_what_it_does()
    {
        var b = Bridge("Android OS 13 / API-33");
        HapticManager.DoVibrate();
        Assert.Equal(new[] { "vibrate()" }, b._pCalls);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[HapticManager] Standard Vibrate"));
        HapticManager.SetIsActive(false);
        HapticManager.DoVibrate();
        // Unlike DoHaptic, which stays silent when off, DoVibrate logs that it is disabled; the
        // call count stays at one.
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[HapticManager] Vibrate DISABLED"));
        Assert.Single(b._pCalls);
    }
}
