using System.Globalization;
using System.Text;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Named countdown timers (timed events) that run down while the app is open and also by the time it
/// spent closed, so an event meant to end in an hour ends an hour later on the clock even if the app was
/// in the background or not running. The table is static: one serves the whole app, ticked by the first
/// live controller. Stored in save group "TEC" under "D" as id|seconds entries joined by "~" (only timers
/// with time left), beside "T", the universal time at which "D" was written.
/// <para>
/// Loading subtracts the time since "T", so the stored values stay as they are and a crash loses nothing:
/// had they been deleted at load, as the design this follows did, every timer would be gone after a crash
/// before the next save. Without "T" (text written by that design) the time since the last app close is
/// subtracted. Seconds are written and read in the invariant culture, so the text reads the same whatever
/// the device's language. Ids containing "|" or "~" run this session but are not stored.
/// </para>
/// Main thread only.
/// </summary>
public sealed class TimedEventController : Component
{
    public const string DEBUG_LOG_PREFIX = "[TimedEventController] ";
    public const string SAVE_DATA_GROUP_ID = "TEC";
    public const string SAVE_DATA_KEY = "D";
    public const string SAVE_DATA_TIME_KEY = "T";

    public const char ENTRY_SEPARATOR = '~';
    public const char FIELD_SEPARATOR = '|';

    private static Dictionary<string, decimal> _eventTimers = new(StringComparer.Ordinal);
    private static readonly List<string> _idScratch = new();
    private static ISaveDataGroup? _saveDataGroup;
    private static TimedEventController? _ticker;
    private static bool _isSubscribed;
    private static readonly Action _saveEventTimers = SaveEventTimers;
    private static readonly Action _loadEventTimers = LoadEventTimers;

    static TimedEventController()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>The group "TEC", made on first use.</summary>
    public static ISaveDataGroup? _pSaveDataGroup
    {
        get
        {
            if (_saveDataGroup != null) return _saveDataGroup;
            _saveDataGroup = SaveDataFacade.FindSaveDataGroup(SAVE_DATA_GROUP_ID) ?? SaveDataFacade.CreateSaveDataGroup(SAVE_DATA_GROUP_ID, null);
            return _saveDataGroup;
        }
    }

    public static int _pEventCount => _eventTimers.Count;

    // ---- queries ---------------------------------------------------------------------------------

    public static bool IsTimedEventActive(string eventId) => TryGetExact(eventId, out decimal left) && (float)left > 0f;

    public static bool HasEventId(string eventId) => eventId != null && _eventTimers.ContainsKey(eventId);

    public static bool IsTimedEventExpired(string eventId) => !TryGetExact(eventId, out decimal left) || left <= 0m;

    /// <summary>Seconds left over <paramref name="maxTime"/>, not clamped; 0 without the timer (or without a usable maximum).</summary>
    public static float GetTimedEventNormalised(string eventId, float maxTime)
    {
        if (!TryGetExact(eventId, out decimal left)) return 0f;
        if (maxTime == 0f || !float.IsFinite(maxTime))
        {
            Log.Warning(DEBUG_LOG_PREFIX + "GetTimedEventNormalised: " + maxTime + " is no maximum to divide by; '" + eventId + "' reads 0");
            return 0f;
        }
        return (float)left / maxTime;
    }

    public static bool TryGetEventTime(string eventId, out float remainingTime)
    {
        remainingTime = 0f;
        if (!TryGetExact(eventId, out decimal left)) return false;
        remainingTime = (float)left;
        return true;
    }

    /// <summary>The seconds left exactly as kept; false without the timer.</summary>
    public static bool TryGetExact(string eventId, out decimal remainingTime)
    {
        remainingTime = 0m;
        return eventId != null && _eventTimers.TryGetValue(eventId, out remainingTime);
    }

    // ---- changes ---------------------------------------------------------------------------------

    /// <summary>(Re)starts the timer with <paramref name="time"/> seconds.</summary>
    public static void AddEventTimer(string eventId, float time)
    {
        if (!CheckId(eventId, "AddEventTimer") || !TryToDecimal(time, "AddEventTimer", out decimal seconds)) return;
        RemoveEventTimer(eventId);
        if (!_eventTimers.ContainsKey(eventId)) _eventTimers.Add(eventId, seconds);
        if (!IsStorable(eventId)) Log.Warning(DEBUG_LOG_PREFIX + "AddEventTimer: '" + eventId + "' contains '" + FIELD_SEPARATOR + "' or '" + ENTRY_SEPARATOR + "'; it runs, but is not kept across a restart");
    }

    public static void RemoveEventTimer(string eventId)
    {
        if (eventId != null) _eventTimers.Remove(eventId);
        SaveEventTimers();
    }

    /// <summary>Shortens an existing timer by <paramref name="timeToReduce"/>, not below <paramref name="minTime"/>. Not saved.</summary>
    public static void ReduceEventTime(string eventId, float timeToReduce, float minTime)
    {
        if (!TryGetExact(eventId, out decimal left)) return;
        if (!TryToDecimal(timeToReduce, "ReduceEventTime", out decimal reduce) || !TryToDecimal(minTime, "ReduceEventTime", out decimal min)) return;
        _eventTimers[eventId] = Math.Max(min, SafeAdd(left, -reduce));
    }

    /// <summary>Extends a running timer, not above <paramref name="maxTime"/>; starts one (without the maximum) when there is none running.</summary>
    public static void AddToEventTime(string eventId, float timeToAdd, float maxTime)
    {
        if (TryGetExact(eventId, out decimal left) && left > 0m)
        {
            if (!TryToDecimal(timeToAdd, "AddToEventTime", out decimal add) || !TryToDecimal(maxTime, "AddToEventTime", out decimal max)) return;
            _eventTimers[eventId] = Math.Min(SafeAdd(left, add), max);
            return;
        }
        AddEventTimer(eventId, timeToAdd);
    }

    // ---- storing ---------------------------------------------------------------------------------

    /// <summary>Stores the timers with time left, with the time now; with none, deletes what was stored.</summary>
    public static void SaveEventTimers()
    {
        ISaveDataGroup? group = _pSaveDataGroup;
        if (group == null) return;
        string text = BuildStoredText();
        if (text.Length > 0)
        {
            group.SetString(SAVE_DATA_KEY, text);
            group.SetLong(SAVE_DATA_TIME_KEY, NowUtcTicks());
        }
        else
        {
            group.DeleteKey(SAVE_DATA_KEY);
            group.DeleteKey(SAVE_DATA_TIME_KEY);
        }
    }

    /// <summary>Rebuilds the table from the stored text, less the time since it was written; without stored text the table stays.</summary>
    public static void LoadEventTimers()
    {
        ISaveDataGroup? group = _pSaveDataGroup;
        if (group == null || !group.HasKey(SAVE_DATA_KEY)) return;
        var timers = new Dictionary<string, decimal>(StringComparer.Ordinal);
        string text = group.GetString(SAVE_DATA_KEY, "") ?? "";
        foreach (string entry in text.Split(ENTRY_SEPARATOR))
        {
            int bar = entry.IndexOf(FIELD_SEPARATOR);
            if (bar < 0)
            {
                if (entry.Length > 0) Log.Warning(DEBUG_LOG_PREFIX + "LoadEventTimers: skipped an entry without '" + FIELD_SEPARATOR + "': '" + entry + "'");
                continue;
            }
            string id = entry.Substring(0, bar);
            string seconds = entry.Substring(bar + 1);
            if (!decimal.TryParse(seconds, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal left))
            {
                Log.Warning(DEBUG_LOG_PREFIX + "LoadEventTimers: skipped '" + id + "', whose time '" + seconds + "' is not a number");
                continue;
            }
            if (!timers.TryAdd(id, left)) Log.Warning(DEBUG_LOG_PREFIX + "LoadEventTimers: skipped a second entry for '" + id + "'");
        }

        decimal elapsed = ElapsedSinceStored(group);
        if (elapsed != 0m)
        {
            _idScratch.Clear();
            _idScratch.AddRange(timers.Keys);
            foreach (string id in _idScratch) timers[id] = SafeAdd(timers[id], -elapsed);
            _idScratch.Clear();
        }
        _eventTimers = timers;
    }

    /// <summary>The stored form of the table: every timer with time left that can be stored, in the table's order.</summary>
    public static string BuildStoredText()
    {
        var text = new StringBuilder();
        foreach (KeyValuePair<string, decimal> pair in _eventTimers)
        {
            if (pair.Value <= 0m || !IsStorable(pair.Key)) continue;
            if (text.Length > 0) text.Append(ENTRY_SEPARATOR);
            text.Append(pair.Key).Append(FIELD_SEPARATOR).Append(pair.Value.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    // ---- the component ---------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (!Exists(_ticker)) _ticker = this;
        LoadEventTimers();
        if (_isSubscribed) return;
        // Static handlers, so one subscription serves every controller and none is ever removed.
        _isSubscribed = true;
        SaveDataFacade._pOnSave += _saveEventTimers;
        SaveDataFacade._pOnLoaded += _loadEventTimers;
    }

    protected override void OnUpdate()
    {
        // A second controller must not run the shared table down twice as fast.
        if (!Exists(_ticker)) _ticker = this;
        if (_ticker != this || _eventTimers.Count == 0) return;
        RunDown(Time._pUnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (_ticker == this) _ticker = null;
    }

    /// <summary>Takes <paramref name="seconds"/> off every timer (the frame's real duration; a time scale does not slow the clock).</summary>
    internal static void RunDown(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f || _eventTimers.Count == 0) return;
        decimal dt = (decimal)seconds;
        _idScratch.Clear();
        foreach (string id in _eventTimers.Keys) _idScratch.Add(id);
        for (int i = 0; i < _idScratch.Count; i++)
        {
            string id = _idScratch[i];
            _eventTimers[id] = SafeAdd(_eventTimers[id], -dt);
        }
        _idScratch.Clear();
    }

    // ---- inside ----------------------------------------------------------------------------------

    private static decimal ElapsedSinceStored(ISaveDataGroup group)
    {
        double seconds;
        if (group.HasKey(SAVE_DATA_TIME_KEY))
        {
            long stored = group.GetLong(SAVE_DATA_TIME_KEY, 0L);
            long now = NowUtcTicks();
            if (stored <= 0L || stored > DateTime.MaxValue.Ticks)
            {
                Log.Warning(DEBUG_LOG_PREFIX + "LoadEventTimers: the stored time is damaged; no closed time is taken off");
                return 0m;
            }
            seconds = TimeSpan.FromTicks(now - stored).TotalSeconds;
        }
        else if (AppOpenCloseEvents._pHasAppClosedTime)
        {
            seconds = AppOpenCloseEvents._pAppClosedTimeSpan.TotalSeconds;
        }
        else
        {
            return 0m;
        }
        // A clock set back must not hand time back to the timers.
        if (!(seconds > 0d)) return 0m;
        return (decimal)seconds;
    }

    private static long NowUtcTicks() => DeviceClock.ToUtc(InternetTime._pFallbackNow).Ticks;

    private static bool IsStorable(string id) => id.IndexOf(FIELD_SEPARATOR) < 0 && id.IndexOf(ENTRY_SEPARATOR) < 0;

    private static bool CheckId(string eventId, string caller)
    {
        if (eventId != null) return true;
        Log.Error(DEBUG_LOG_PREFIX + caller + ": no event id");
        return false;
    }

    private static bool TryToDecimal(float value, string caller, out decimal result)
    {
        result = 0m;
        if (!float.IsFinite(value))
        {
            Log.Error(DEBUG_LOG_PREFIX + caller + ": " + value + " is not a number of seconds; nothing changed");
            return false;
        }
        try
        {
            result = (decimal)value;
            return true;
        }
        catch (OverflowException)
        {
            Log.Error(DEBUG_LOG_PREFIX + caller + ": " + value + " seconds is more than a timer holds; nothing changed");
            return false;
        }
    }

    // Timers near the decimal type's limits stop at the limit rather than throw mid-frame.
    private static decimal SafeAdd(decimal a, decimal b)
    {
        try
        {
            return a + b;
        }
        catch (OverflowException)
        {
            return b > 0m ? decimal.MaxValue : decimal.MinValue;
        }
    }

    private static void ResetStatics()
    {
        _eventTimers = new Dictionary<string, decimal>(StringComparer.Ordinal);
        _idScratch.Clear();
        _saveDataGroup = null;
        _ticker = null;
        _isSubscribed = false;
    }
}
