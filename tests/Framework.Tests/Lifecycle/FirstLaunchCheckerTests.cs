/*
 * Checks how the first-launch flag is decided, stored and flushed. The answer comes from the
 * static property, which reads the device preferences whether or not a component exists. Restart
 * gives a new run on the same data folder, so a flag counts as stored only if something saved the
 * preferences before that run ended.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Lifecycle;

public sealed class FirstLaunchCheckerTests : LifecycleTest
{
    [Theory]
    [InlineData("", false, true)]
    [InlineData("old_save", false, true)]
    [InlineData("old_save", true, false)]
    public void A_key_left_by_an_earlier_version_also_counts_as_having_run(string altKey, bool keyStored, bool expected)
    {
        // The key must be stored before the component is added, because adding it already decides
        // the answer.
        if (keyStored) DevicePreferences._pInstance.SetInt("old_save", 1);
        new SceneObject("Main").AddComponent<FirstLaunchChecker>(c => c._altCheckDevicePrefsKey = altKey);
        Assert.Equal(expected, FirstLaunchChecker._pIsFirstLaunch);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[FirstLaunchChecker] SetFirstLaunchValue: _isFirstLaunch=" + (expected ? "True" : "False")));
    }

    [Fact]
    public void Without_an_instance_it_says_so_and_still_answers_from_the_preferences()
    {
        Assert.True(FirstLaunchChecker._pIsFirstLaunch);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[FirstLaunchChecker] Missing singleton instance.  Please ensure placement in Main scene."));
        // Nothing flushed the flag: a run that ends without saving is a first run again.
        Restart();
        // The first read set the flag in memory only, so this run starts from a file without it.
        Assert.True(FirstLaunchChecker._pIsFirstLaunch);

        DevicePreferences._pInstance.Save();
        Restart();
        Assert.False(FirstLaunchChecker._pIsFirstLaunch);
    }

    [Fact]
    public void As_a_start_up_job_it_decides_and_finishes_at_once_and_its_destruction_flushes()
    {
        var checker = new SceneObject("Main").AddComponent<FirstLaunchChecker>();
        checker.OnStartInitialising();
        Assert.Equal(InitialisationState.FINISHED, checker.OnUpdateInitialising());

        SceneObject.Destroy(checker._pSceneObject);
        // Dropping the preferences instance forces a reload from disk, so the value found must
        // have been flushed by the destruction.
        DevicePreferences.ResetInstance();
        Assert.True(DevicePreferences._pInstance.GetInt("FLC_HDFL") == 1);
    }
}
