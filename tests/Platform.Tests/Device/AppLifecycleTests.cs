/*
 * Sends the test process a real SIGTERM and follows it to the quit event, which must wait for the
 * next frame and be raised once.
 */
using System.Diagnostics;
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Device;

public sealed class AppLifecycleTests : EngineTest
{
    [Fact]
    public void Sigterm_asks_for_a_clean_quit_raised_once_on_the_main_thread()
    {
        int quits = 0;
        int quitThread = -1;
        AppLifecycle._pOnQuit += () =>
        {
            quits++;
            quitThread = Environment.CurrentManagedThreadId;
        };
        // The handler must be in place before the signal is sent, as the default action of SIGTERM
        // would end the test run.
        AppLifecycle.InstallSignalHandlers();

        using (Process kill = Process.Start("kill", "-TERM " + Environment.ProcessId))
        {
            kill.WaitForExit();
        }
        // The signal arrives on its own time, so the flag is polled for up to 10 seconds.
        var watch = Stopwatch.StartNew();
        while (!AppLifecycle._pIsQuitRequested && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(5);

        Assert.True(AppLifecycle._pIsQuitRequested);
        Assert.Equal(0, quits);
        Host.Step();
        Assert.Equal(1, quits);
        Assert.Equal(Environment.CurrentManagedThreadId, quitThread);
        Assert.True(AppLifecycle._pIsQuitting);

        // The host closing afterwards raises quit again; it stays one event.
        AppLifecycle.RaiseQuit();
        Assert.Equal(1, quits);
    }
}
