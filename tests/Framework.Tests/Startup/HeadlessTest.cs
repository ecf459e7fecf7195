using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests;

/// <summary>Every static service starts fresh and a headless host is running; the log is captured.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected HeadlessTest()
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
