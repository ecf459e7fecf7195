using Tilezoo.Platform;

namespace Tilezoo.Testing;

/// <summary>
/// An <see cref="EngineTest"/> that restarts: <see cref="Restart"/> quits the way the desktop host does
/// and starts a new run of the game on the same data folder.
/// </summary>
public abstract class DataFolderTest : EngineTest
{
    /// <param name="folderPrefix">Starts the temporary folder's name, so a leftover one says whose it was.</param>
    /// <param name="beforeHost">Runs on the fresh statics before the host starts, e.g. to set the device clock.</param>
    protected DataFolderTest(string folderPrefix, Action? beforeHost = null)
        : base(folderPrefix, beforeHost)
    {
    }

    /// <summary>Quit raised, then the engine shuts down; then every static service fresh on the same folder.</summary>
    protected virtual void Restart() => RestartWith(null);

    /// <summary><see cref="Restart"/>, with <paramref name="beforeHost"/> run on the fresh statics before the new host starts.</summary>
    protected void RestartWith(Action? beforeHost)
    {
        AppLifecycle.RaiseQuit();
        NewRun(beforeHost);
    }
}
