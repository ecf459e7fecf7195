using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// The save store: typed values in the global group, plus named groups that other services own.
/// Set up on first use with the device-preferences backend. <see cref="Save"/> raises
/// <see cref="_pOnSave"/> (components write their state) and then flushes every group's backend;
/// it runs at every app close once <see cref="InitOnLoad"/> and <see cref="ConnectAppEvents"/> have
/// both happened. Main thread only; subscribing to the events is safe from any thread.
/// </summary>
public static class SaveDataFacade
{
    public const string LOG_TAG = "[SaveDataFacade] ";
    public const string GLOBAL_GROUP_ID = "global";

    internal static ISaveDataBackend? s_defaultBackend;

    private static readonly List<SaveDataGroup> _extGroupOrder = new();
    private static bool _isInitialised;
    private static SaveDataGroup? _globalData;
    private static Dictionary<string, SaveDataGroup>? _extGroups;
    private static string? _cachedGroupID;
    private static SaveDataGroup? _cachedGroup;
    private static Action? _OnSave;
    private static Action? _OnLoaded;
    private static IAppOpenCloseEvents? _appEvents;
    private static bool _initOnLoadDone;
    private static bool _appEventsHooked;

    static SaveDataFacade()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>Raised by <see cref="Save"/> before anything is flushed: write your state now.</summary>
    public static event Action _pOnSave
    {
        add => EventSlot.Add(ref _OnSave, value);
        remove => EventSlot.Remove(ref _OnSave, value);
    }

    /// <summary>Raised by <see cref="Load"/> after every group has loaded.</summary>
    public static event Action _pOnLoaded
    {
        add => EventSlot.Add(ref _OnLoaded, value);
        remove => EventSlot.Remove(ref _OnLoaded, value);
    }

    /// <summary>The backend of every group without one of its own. Setting it before first use replaces the device preferences.</summary>
    public static ISaveDataBackend? _pDefaultBackend
    {
        get
        {
            EnsureInitialised();
            return s_defaultBackend;
        }
        set => s_defaultBackend = value;
    }

    private static SaveDataGroup Global
    {
        get
        {
            EnsureInitialised();
            return _globalData!;
        }
    }

    public static void SetDefaultBackend(ISaveDataBackend? backend)
    {
        Log.Info(LOG_TAG + "SetDefaultBackend: " + (backend?._pSaveDataBackendId ?? "null"));
        s_defaultBackend = backend;
    }

    /// <summary>Gives the global group a backend of its own.</summary>
    public static void SetBackend(ISaveDataBackend? backend)
    {
        Log.Info(LOG_TAG + "SetBackend: " + (backend?._pSaveDataBackendId ?? "null"));
        Global._pNonDefaultBackend = backend;
    }

    // ---- the typed family, on the global group ----------------------------------------------

    public static bool HasKey(string key) => Global.HasKey(key);

    public static bool GetBool(string key, bool defaultValue) => Global.GetBool(key, defaultValue);

    public static int GetInt(string key, int defaultValue) => Global.GetInt(key, defaultValue);

    public static long GetLong(string key, long defaultValue) => Global.GetLong(key, defaultValue);

    public static ulong GetULong(string key, ulong defaultValue) => Global.GetULong(key, defaultValue);

    public static float GetFloat(string key, float defaultValue) => Global.GetFloat(key, defaultValue);

    public static double GetDouble(string key, double defaultValue) => Global.GetDouble(key, defaultValue);

    public static string? GetString(string key, string? defaultValue) => Global.GetString(key, defaultValue);

    public static DateTime GetDateTime(string key, DateTime defaultValue) => Global.GetDateTime(key, defaultValue);

    public static void SetBool(string key, bool value) => Global.SetBool(key, value);

    public static void SetInt(string key, int value) => Global.SetInt(key, value);

    public static void SetLong(string key, long value) => Global.SetLong(key, value);

    public static void SetULong(string key, ulong value) => Global.SetULong(key, value);

    public static void SetFloat(string key, float value) => Global.SetFloat(key, value);

    public static void SetDouble(string key, double value) => Global.SetDouble(key, value);

    public static void SetString(string key, string value) => Global.SetString(key, value);

    public static void SetDateTime(string key, DateTime value) => Global.SetDateTime(key, value);

    public static void DeleteKey(string key) => Global.DeleteKey(key);

    public static void DeleteAll() => Global.DeleteAll();

    // ---- saving and loading -----------------------------------------------------------------

    /// <summary>Raises <see cref="_pOnSave"/>, then flushes the global group and every external group.</summary>
    public static void Save()
    {
        EnsureInitialised();
        Raise(_OnSave, "_pOnSave");
        _globalData!.Save();
        for (int i = 0; i < _extGroupOrder.Count; i++) _extGroupOrder[i].Save();
    }

    /// <summary>Loads the global group and every external group, then raises <see cref="_pOnLoaded"/>.</summary>
    public static void Load()
    {
        EnsureInitialised();
        _globalData!.Load();
        for (int i = 0; i < _extGroupOrder.Count; i++) _extGroupOrder[i].Load();
        Raise(_OnLoaded, "_pOnLoaded");
    }

    /// <summary>Run once at application start: hooks <see cref="Load"/> to app open and <see cref="Save"/> to app close.</summary>
    public static void InitOnLoad()
    {
        EnsureInitialised();
        _initOnLoadDone = true;
        if (_appEvents == null)
        {
            Log.Info(LOG_TAG + "InitOnLoad: no app open/close events connected yet; they are hooked when connected, call Save() to persist until then");
            return;
        }
        HookAppEvents();
    }

    /// <summary>The seam for the app lifecycle code: the events the store saves and loads on.</summary>
    public static void ConnectAppEvents(IAppOpenCloseEvents events)
    {
        if (events == null || ReferenceEquals(events, _appEvents)) return;
        UnhookAppEvents();
        _appEvents = events;
        if (_initOnLoadDone) HookAppEvents();
    }

    // ---- external groups --------------------------------------------------------------------

    public static ISaveDataGroup? FindSaveDataGroup(string groupID)
    {
        EnsureInitialised();
        return FindExternalGroup(groupID);
    }

    /// <summary>A new prefixed group; an existing one is returned as it is (with an error). Null only for a null id.</summary>
    public static ISaveDataGroup? CreateSaveDataGroup(string groupID, ISaveDataBackend? nonDefaultBackend)
    {
        EnsureInitialised();
        Log.Info(LOG_TAG + "CreateSaveDataGroup: " + groupID);
        if (groupID == null)
        {
            Log.Error(LOG_TAG + "CreateSaveDataGroup: no group id");
            return null;
        }
        SaveDataGroup? existing = FindExternalGroup(groupID);
        if (existing != null)
        {
            Log.Error(LOG_TAG + "CreateSaveDataGroup: Group already exists:" + groupID);
            return existing;
        }
        var group = new SaveDataGroup(groupID, true);
        if (nonDefaultBackend != null) group._pNonDefaultBackend = nonDefaultBackend;
        _extGroups!.Add(groupID, group);
        _extGroupOrder.Add(group);
        return group;
    }

    public static ISaveDataGroup? FindOrCreateSaveDataGroup(string groupID, ISaveDataBackend? nonDefaultBackend)
    {
        EnsureInitialised();
        SaveDataGroup? found = FindExternalGroup(groupID);
        if (found == null) return CreateSaveDataGroup(groupID, nonDefaultBackend);
        if (nonDefaultBackend != null && !ReferenceEquals(nonDefaultBackend, found._pNonDefaultBackend))
        {
            Log.Error(LOG_TAG + "FindOrCreateSaveDataGroup: Found group with wrong back-end");
        }
        return found;
    }

    /// <summary>Deletes the group's values and stored registry; whoever still holds it gets a group that refuses all work.</summary>
    public static void DeleteSaveDataGroup(string groupID)
    {
        EnsureInitialised();
        Log.Info(LOG_TAG + "DeleteSaveDataGroup: " + groupID);
        SaveDataGroup? group = FindExternalGroup(groupID);
        if (group == null) return;
        group.DeleteAll();
        _extGroups!.Remove(groupID);
        _extGroupOrder.Remove(group);
        if (ReferenceEquals(_cachedGroup, group))
        {
            _cachedGroup = null;
            _cachedGroupID = null;
        }
        group._pIsDeleted = true;
    }

    private static SaveDataGroup? FindExternalGroup(string groupID)
    {
        if (groupID == null) return null;
        if (_cachedGroup != null && string.Equals(groupID, _cachedGroupID, StringComparison.Ordinal)) return _cachedGroup;
        if (!_extGroups!.TryGetValue(groupID, out SaveDataGroup? group)) return null;
        _cachedGroupID = groupID;
        _cachedGroup = group;
        return group;
    }

    // ---- set-up -----------------------------------------------------------------------------

    private static void EnsureInitialised()
    {
        if (_isInitialised) return;
        _isInitialised = true;
        InitDefaultBackend();
        InitGlobalData();
        InitExternalGroups();
    }

    private static void InitDefaultBackend()
    {
        s_defaultBackend ??= new SaveDataBackend_DevicePrefs();
        Log.Info(LOG_TAG + "InitDefaultBackend: " + (s_defaultBackend?._pSaveDataBackendId ?? "null"));
    }

    private static void InitGlobalData() => _globalData = new SaveDataGroup(GLOBAL_GROUP_ID, false);

    private static void InitExternalGroups()
    {
        _extGroups = new Dictionary<string, SaveDataGroup>(StringComparer.Ordinal);
        _extGroupOrder.Clear();
    }

    private static void HookAppEvents()
    {
        if (_appEventsHooked || _appEvents == null) return;
        _appEventsHooked = true;
        if (_appEvents._pHasHandledAppOpen) Load();
        _appEvents._pOnAppOpen += Load;
        _appEvents._pOnAppClose += Save;
    }

    private static void UnhookAppEvents()
    {
        if (!_appEventsHooked || _appEvents == null) return;
        _appEvents._pOnAppOpen -= Load;
        _appEvents._pOnAppClose -= Save;
        _appEventsHooked = false;
    }

    // One failing subscriber must not keep the others (the save store among them) from hearing it.
    private static void Raise(Action? handlers, string eventName) => EventSlot.RaiseEach(handlers, LOG_TAG, eventName);

    private static void ResetStatics()
    {
        UnhookAppEvents();
        _appEvents = null;
        _initOnLoadDone = false;
        _isInitialised = false;
        s_defaultBackend = null;
        _globalData = null;
        _extGroups = null;
        _extGroupOrder.Clear();
        _cachedGroupID = null;
        _cachedGroup = null;
        _OnSave = null;
        _OnLoaded = null;
    }
}
