using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Lifecycle;

/// <summary>
/// Fresh static services, a headless host, the preferences in a temporary data folder and a fixed
/// device clock. <see cref="Restart"/> is a new run of the game on the same folder.
/// </summary>
public abstract class LifecycleTest : IDisposable
{
    protected static readonly DateTime START = new(2025, 3, 1, 10, 0, 0);

    protected LifecycleTest()
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        DataPaths.SetRoot(Folder);
        DeviceClock.SetLocal(START);
        Host = new HeadlessHost();
        LogCapture = Log.Capture();
    }

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "tilezoo-lifecycle-" + Guid.NewGuid().ToString("N"));

    protected HeadlessHost Host { get; private set; }

    protected LogCapture LogCapture { get; private set; }

    /// <summary>
    /// The game quits as the desktop host closes it (quit, then the engine shuts down and its objects
    /// go), then everything starts again on the same folder; the clock keeps its time.
    /// </summary>
    protected void Restart()
    {
        DateTime now = DeviceClock._pNow;
        AppLifecycle.RaiseQuit();
        Host.Dispose();
        LogCapture.Dispose();
        StaticServices.ResetAll();
        DataPaths.SetRoot(Folder);
        DeviceClock.SetLocal(now);
        Host = new HeadlessHost();
        LogCapture = Log.Capture();
    }

    protected static void Wait(double seconds) => DeviceClock.Advance(TimeSpan.FromSeconds(seconds));

    public virtual void Dispose()
    {
        LogCapture.Dispose();
        Host.Dispose();
        StaticServices.ResetAll();
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
        GC.SuppressFinalize(this);
    }
}
