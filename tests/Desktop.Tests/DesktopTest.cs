using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests;

/// <summary>Base of tests that build scenes: every static service starts fresh and a headless host is ready.</summary>
public abstract class DesktopTest : IDisposable
{
    protected DesktopTest()
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        StaticServices.ResetAll();
        GC.SuppressFinalize(this);
    }
}
