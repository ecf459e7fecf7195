using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests;

/// <summary>Base of tests that run the engine: every static service starts fresh, and a headless host is ready.</summary>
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
