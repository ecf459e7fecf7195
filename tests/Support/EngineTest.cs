using Tilezoo.Platform;

namespace Tilezoo.Testing;

/// <summary>
/// Base of tests that run the engine: every static service starts fresh, a headless host is running
/// and the log is captured (and kept off the console). Everything is reset again afterwards.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        Host = new HeadlessHost();
        LogCapture = Log.Capture();
    }

    protected HeadlessHost Host { get; }

    protected LogCapture LogCapture { get; }

    public virtual void Dispose()
    {
        LogCapture.Dispose();
        Host.Dispose();
        StaticServices.ResetAll();
        GC.SuppressFinalize(this);
    }
}
