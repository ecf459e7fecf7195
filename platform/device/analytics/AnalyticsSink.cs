using System.Globalization;
using System.Text;

namespace Tilezoo.Platform;

/// <summary>
/// Where analytics events go: one line per event appended to a file in the data folder. Nothing
/// leaves the machine. A line is the universal time (ISO 8601), a tab, "design", a tab and the event
/// string, then a tab and the value when there is one. Line breaks and tabs inside an event string
/// become blanks so that every event stays one line. Main thread.
/// </summary>
public static class AnalyticsSink
{
    public const string FILE_NAME = "analytics.log";

    private const string LOG_TAG = "[AnalyticsSink] ";

    private static bool _initialised;
    private static bool _reportedWriteFailure;

    static AnalyticsSink()
    {
        StaticServices.Register(() =>
        {
            _initialised = false;
            _reportedWriteFailure = false;
        });
    }

    public static bool _pIsInitialised => _initialised;

    /// <summary>The log file, in the data folder.</summary>
    public static string _pFilePath => Path.Combine(DataPaths._pRoot, FILE_NAME);

    /// <summary>Makes the sink ready; later calls change nothing.</summary>
    public static void Initialize()
    {
        if (_initialised) return;
        _initialised = true;
        Log.Info(LOG_TAG + "Design events go to " + _pFilePath);
    }

    public static void NewDesignEvent(string eventId) => Append(eventId, null);

    public static void NewDesignEvent(string eventId, float value) => Append(eventId, value);

    private static void Append(string eventId, float? value)
    {
        if (string.IsNullOrWhiteSpace(eventId))
        {
            Log.Warning(LOG_TAG + "A design event without a name was dropped");
            return;
        }
        if (!_initialised)
        {
            // Keep the event rather than lose it: the sink needs nothing that an early call would miss.
            Log.Warning(LOG_TAG + "Design event before Initialize; initialising now");
            Initialize();
        }
        var line = new StringBuilder(64);
        line.Append(DeviceClock._pUtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        line.Append("\tdesign\t");
        for (int i = 0; i < eventId.Length; i++)
        {
            char c = eventId[i];
            line.Append(c is '\r' or '\n' or '\t' ? ' ' : c);
        }
        if (value is float v) line.Append('\t').Append(v.ToString("R", CultureInfo.InvariantCulture));
        line.Append('\n');
        try
        {
            File.AppendAllText(_pFilePath, line.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_reportedWriteFailure) return;
            _reportedWriteFailure = true;
            Log.Error(LOG_TAG + "Cannot append to " + FILE_NAME + ", events are dropped: " + e.Message);
        }
    }
}
