/*
 * Checks that values set through the save store are on disk after each kind of app close, and that
 * the next run loads them. InitSaveDataOnLoad hooks up the open and close handling, and one frame
 * then completes the app open. After the close, the preferences are dropped and read again from
 * the file, so memory can't stand in for the disk.
 */
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Lifecycle;

/// <summary>A value changed through the save store reaches the disk at every kind of app close, and only then.</summary>
public sealed class SaveOnAppCloseTests : LifecycleTest
{
    [Theory]
    [InlineData("minimised", true)]
    [InlineData("focus lost", true)]
    [InlineData("window closed", true)]
    [InlineData("sigterm", true)]
    [InlineData("engine shut down", true)]
    [InlineData("still open", false)]
    public void A_saved_value_survives_reopening_the_store_from_disk_after_an_app_close(string close, bool kept)
    {
        // This value is set only while a save is running, so finding 1.5 on disk shows that the
        // save event was raised before the flush.
        SaveDataFacade._pOnSave += () => SaveDataFacade.SetFloat("sk_ppx", 1.5f);
        AppOpenCloseEvents.InitSaveDataOnLoad();
        Host.Step();
        Assert.True(AppOpenCloseEvents._pHasHandledAppOpen);
        SaveDataFacade.SetInt("sk_c", 42);

        switch (close)
        {
            case "minimised": AppLifecycle.RaisePause(true); break;
            case "focus lost": AppLifecycle.RaiseFocus(false); break;
            case "window closed": AppLifecycle.RaiseQuit(); break;
            case "sigterm":
                // What the signal handler does, off the main thread; the quit itself runs at the next frame.
                var signal = new Thread(AppLifecycle.RequestQuit);
                signal.Start();
                signal.Join();
                // The request alone closes nothing, even with its thread finished; the next frame
                // carries out the quit.
                Assert.False(AppOpenCloseEvents._pHasHandledAppClose);
                Host.Step();
                break;
            case "engine shut down": Host.Dispose(); break;
        }

        // Closed without saving, then opened again from the file.
        DevicePreferences.ResetInstance();
        DevicePreferences reopened = DevicePreferences._pInstance;
        Assert.True(reopened._pIsPersistent);
        Assert.Equal(kept ? 42 : 0, reopened.GetInt("sk_c"));
        Assert.Equal(kept ? 1.5f : 0f, reopened.GetFloat("sk_ppx"));
        // This key is found on disk exactly when a close was handled.
        Assert.Equal(kept, reopened.HasKey("AOCE_ACT"));
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }

    [Fact]
    public void The_next_run_loads_at_its_first_open_and_reads_the_value_back()
    {
        AppOpenCloseEvents.InitSaveDataOnLoad();
        Host.Step();
        SaveDataFacade.SetInt("sk_c", 7);
        // The quit inside the restart does the saving here.
        Restart();

        int loaded = 0;
        SaveDataFacade._pOnLoaded += () => loaded++;
        AppOpenCloseEvents.InitSaveDataOnLoad();
        // Hooking up doesn't load yet; the load comes with the first frame.
        Assert.Equal(0, loaded);
        Host.Step();
        Assert.Equal(1, loaded);
        Assert.Equal(7, SaveDataFacade.GetInt("sk_c", 0));
    }
}
