using Tilezoo.Platform;

namespace Tilezoo.Testing;

/// <summary>
/// Fresh static services, a headless host, the log captured and the data folder (preferences, saves)
/// in a temporary directory of its own. <see cref="Restart"/> quits the way the desktop host does and
/// starts a new run of the game on the same folder; the folder goes when the test ends.
/// </summary>
public abstract class DataFolderTest : IDisposable
{
    /// <param name="folderPrefix">Starts the temporary folder's name, so a leftover one says whose it was.</param>
    /// <param name="beforeHost">Runs on the fresh statics before the host starts, e.g. to set the device clock.</param>
    protected DataFolderTest(string folderPrefix, Action? beforeHost = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        DataPaths.SetRoot(Folder);
        beforeHost?.Invoke();
        Host = new HeadlessHost();
        LogCapture = Log.Capture();
    }

    protected string Folder { get; }

    protected HeadlessHost Host { get; private set; }

    protected LogCapture LogCapture { get; private set; }

    /// <summary>Quit raised, then the engine shuts down; then every static service fresh on the same folder.</summary>
    protected virtual void Restart() => RestartWith(null);

    /// <summary><see cref="Restart"/>, with <paramref name="beforeHost"/> run on the fresh statics before the new host starts.</summary>
    protected void RestartWith(Action? beforeHost)
    {
        AppLifecycle.RaiseQuit();
        Host.Dispose();
        LogCapture.Dispose();
        StaticServices.ResetAll();
        DataPaths.SetRoot(Folder);
        beforeHost?.Invoke();
        Host = new HeadlessHost();
        LogCapture = Log.Capture();
    }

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
