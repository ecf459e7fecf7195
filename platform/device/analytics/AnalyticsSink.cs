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
    private static bool _reportedNoConsent;
    private static Func<bool>? _consent;

    static AnalyticsSink()
    {
        StaticServices.Register(() =>
        {
            _initialised = false;
            _reportedWriteFailure = false;
            _reportedNoConsent = false;
            _consent = null;
        });
    }

    /// <summary>
    /// Asked before every event: may it be recorded? While it answers false the event is dropped, never
    /// kept for later. None: nobody asks for the player's consent (tools, tests) and every event is written.
    /// </summary>
    public static Func<bool>? _pConsent
    {
        get => _consent;
        set => _consent = value;
    }

    /// <summary>Whether an event sent now would be written.</summary>
    public static bool _pIsRecording => _consent == null || _consent();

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
        if (!_pIsRecording)
        {
            if (!_reportedNoConsent)
            {
                _reportedNoConsent = true;
                Log.Info(LOG_TAG + "The player has not agreed to play events being recorded; they are dropped");
            }
            return;
        }
        _reportedNoConsent = false;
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
