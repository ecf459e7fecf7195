using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.SaveData;

/// <summary>Fresh static services, the data folder in a temporary directory, and the log captured.</summary>
public abstract class SaveDataTest : IDisposable
{
    protected SaveDataTest()
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        DataPaths.SetRoot(Folder);
        LogCapture = Log.Capture();
    }

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "tilezoo-save-" + Guid.NewGuid().ToString("N"));

    protected LogCapture LogCapture { get; private set; }

    /// <summary>What a new run of the game sees: every static service fresh, the same data folder.</summary>
    protected void Restart()
    {
        StaticServices.ResetAll();
        DataPaths.SetRoot(Folder);
        LogCapture = Log.Capture();
    }

    protected void AssertNoErrors() => Assert.True(LogCapture.Count(LogLevel.ERROR) == 0, LogCapture.ToString());

    public virtual void Dispose()
    {
        LogCapture.Dispose();
        StaticServices.ResetAll();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        GC.SuppressFinalize(this);
    }
}
