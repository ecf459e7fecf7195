namespace Tilezoo.Platform;

public enum LogLevel
{
    INFO = 0,
    WARNING = 1,
    ERROR = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The one log of the process. Callers put their class tag ("[SaveDataFacade] ") at the start of
/// the message themselves, so a line reads the same in the console, a capture and the log buffer.
/// Safe to call from any thread; listeners are called on the logging thread.
/// </summary>
public static class Log
{
    private static readonly Lock _lock = new();
    private static readonly List<LogCapture> _captures = new();
    private static Action<LogLevel, string>? _onMessage;
    private static volatile bool _consoleGone;

    static Log()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>Whether lines go to standard error as well. Tests switch it off to keep output readable.</summary>
    public static bool _pWriteToConsole { get; set; } = true;

    /// <summary>Lines below this level are not written to the console (captures and listeners still see them).</summary>
    public static LogLevel _pConsoleLevel { get; set; } = LogLevel.INFO;

    /// <summary>Raised for every line, at every level.</summary>
    public static event Action<LogLevel, string> _pOnMessage
    {
        add { lock (_lock) _onMessage += value; }
        remove { lock (_lock) _onMessage -= value; }
    }

    public static void Info(string message) => Write(LogLevel.INFO, message);

    public static void Warning(string message) => Write(LogLevel.WARNING, message);

    public static void Error(string message) => Write(LogLevel.ERROR, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? listeners;
        lock (_lock)
        {
            for (int i = 0; i < _captures.Count; i++)
            {
                _captures[i].Add(new LogEntry(level, message));
            }
            listeners = _onMessage;
        }
        if (_pWriteToConsole && !_consoleGone && level >= _pConsoleLevel)
        {
            string prefix = level switch { LogLevel.WARNING => "warning: ", LogLevel.ERROR => "error: ", _ => "" };
            try
            {
                Console.Error.WriteLine(prefix + message);
            }
            catch (IOException)
            {
                // The terminal was closed under us (SIGHUP): the game must still quit and save, quietly.
                _consoleGone = true;
            }
        }
        listeners?.Invoke(level, message);
    }

    /// <summary>Starts collecting every line until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (_lock) _captures.Add(capture);
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        lock (_lock) _captures.Remove(capture);
    }

    private static void ResetStatics()
    {
        lock (_lock)
        {
            _captures.Clear();
            _onMessage = null;
        }
    }
}

/// <summary>
/// Lines logged while it is open; tests assert on them. It remembers what a test asked about, so a test
/// base can tell the error lines a test looked for (expected) from ones nobody expected.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly List<string> _askedAbout = new();
    private bool _errorsExamined;

    public IReadOnlyList<LogEntry> _pEntries
    {
        get
        {
            lock (_entries)
            {
                _errorsExamined = true;
                return _entries.ToArray();
            }
        }
    }

    internal void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_entries)
        {
            if (level == LogLevel.ERROR) _askedAbout.Add(text);
            return _entries.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public bool Contains(string text)
    {
        lock (_entries)
        {
            _askedAbout.Add(text);
            return _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public int Count(LogLevel level)
    {
        lock (_entries)
        {
            if (level == LogLevel.ERROR) _errorsExamined = true;
            return _entries.Count(e => e.Level == level);
        }
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    /// <summary>The texts looked for so far (through <see cref="Contains(string)"/> or at error level).</summary>
    public IReadOnlyList<string> _pAskedAbout
    {
        get { lock (_entries) return _askedAbout.ToArray(); }
    }

    /// <summary>Whether errors were counted or the entries read, i.e. the test looked at its errors itself.</summary>
    public bool _pErrorsExamined
    {
        get { lock (_entries) return _errorsExamined; }
    }

    /// <summary>The error lines, without counting as the test looking at them.</summary>
    public List<string> ErrorLines()
    {
        lock (_entries) return _entries.Where(e => e.Level == LogLevel.ERROR).Select(e => e.Message).ToList();
    }

    public void Dispose() => Log.EndCapture(this);

    public override string ToString()
    {
        lock (_entries) return string.Join("\n", _entries.Select(e => e.Level + " " + e.Message));
    }
}
