using Tilezoo.Platform;

namespace Tilezoo.Testing;

/// <summary>
/// Base of tests that run the engine: every static service starts fresh, the data folder (preferences,
/// saves) is a temporary directory of the test's own, a headless host is running and the log is captured
/// (and kept off the console). Everything is reset again afterwards and the folder goes.
/// <para>
/// A test fails when the log has an error line it did not expect. An error the test looks for in the
/// capture (<c>LogCapture.Contains</c>, a count of errors) is expected; one it provokes without looking
/// for it is declared with <see cref="ExpectErrors"/> (any error line containing one of the texts).
/// </para>
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly List<string> _expectedErrors = new();
    private readonly List<LogCapture> _captures = new();
    private bool _anyError;

    protected EngineTest()
        : this("tilezoo-test-")
    {
    }

    /// <param name="folderPrefix">Starts the temporary folder's name, so a leftover one says whose it was.</param>
    /// <param name="beforeHost">Runs on the fresh statics before the host starts, e.g. to set the device clock.</param>
    protected EngineTest(string folderPrefix, Action? beforeHost = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        DataPaths.SetRoot(Folder);
        beforeHost?.Invoke();
        Host = new HeadlessHost();
        LogCapture = Log.Capture();
    }

    /// <summary>This test's data folder; it goes when the test ends.</summary>
    protected string Folder { get; }

    protected HeadlessHost Host { get; private set; }

    protected LogCapture LogCapture { get; private set; }

    /// <summary>Error lines containing any of these texts are part of what the test checks, not a failure.</summary>
    protected void ExpectErrors(params string[] texts) => _expectedErrors.AddRange(texts);

    /// <summary>Any error line at all is expected (for tests that feed bad input on purpose and check the outcome).</summary>
    protected void ExpectAnyError() => _anyError = true;

    /// <summary>Ends this run (its log checked), resets every static service and starts a new host on the same folder.</summary>
    protected void NewRun(Action? beforeHost = null)
    {
        Host.Dispose();
        EndCapture();
        StaticServices.ResetAll();
        DataPaths.SetRoot(Folder);
        beforeHost?.Invoke();
        Host = new HeadlessHost();
        LogCapture = Log.Capture();
    }

    private void EndCapture()
    {
        LogCapture.Dispose();
        _captures.Add(LogCapture);
    }

    // What one run asked about counts for every run of the test (a restart logs the same error again).
    private List<string> UnexpectedErrors()
    {
        var found = new List<string>();
        var expected = new List<string>(_expectedErrors);
        foreach (LogCapture c in _captures)
        {
            if (c._pErrorsExamined || _anyError) return found;
            expected.AddRange(c._pAskedAbout);
        }
        foreach (LogCapture c in _captures)
        {
            foreach (string line in c.ErrorLines())
            {
                if (!expected.Exists(t => line.Contains(t, StringComparison.Ordinal))) found.Add(line);
            }
        }
        return found;
    }

    public virtual void Dispose()
    {
        EndCapture();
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
        List<string> unexpected = UnexpectedErrors();
        if (unexpected.Count > 0)
        {
            throw new InvalidOperationException("The test logged errors it did not expect (declare them with ExpectErrors):\n  " + string.Join("\n  ", unexpected));
        }
    }
}
