using System.Text;
using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// Several independent saves side by side, each in a save group "slot" + index, with one current
/// slot worked on through the usual typed family. The current index ("SDF_CSI") and the known
/// indices ("SDF_SIL", e.g. 0|2|5) live in the device preferences and are flushed on every change.
/// Changing the slot saves the store, switches, and loads it again, so components that write on
/// save and read on load move with it.
/// </summary>
public static class SaveSlotFacade
{
    public const string LOG_TAG = "[SaveSlotFacade] ";
    public const string CURRENT_SLOT_KEY = "SDF_CSI";
    public const string SLOT_LIST_KEY = "SDF_SIL";
    public const string SLOT_GROUP_PREFIX = "slot";
    public const char SLOT_LIST_SEPARATOR = '|';

    private static DevicePrefsValue<int> _currSlotIdx = NewCurrSlotIdx();
    private static DevicePrefsValue<string> _slotIdxListAsStr = NewSlotIdxListAsStr();
    private static List<int>? _slotIdxList;
    private static Action? _onCurrentSlotChanged;

    static SaveSlotFacade()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>Raised after every change of the current slot.</summary>
    public static event Action _OnCurrentSlotChanged
    {
        add => EventSlot.Add(ref _onCurrentSlotChanged, value);
        remove => EventSlot.Remove(ref _onCurrentSlotChanged, value);
    }

    /// <summary>The current slot's index; negative when there is none.</summary>
    public static int _pCurrentSlot => _currSlotIdx._pValue;

    /// <summary>Setting writes the index without saving and loading the store; see <see cref="SetCurrentSlot"/>.</summary>
    public static int _pCurrSlotIdx
    {
        get => _currSlotIdx._pValue;
        set => _currSlotIdx._pValue = value;
    }

    /// <summary>The current slot's group, made when needed; none without a current slot.</summary>
    public static ISaveDataGroup? _pCurrSlotData
    {
        get
        {
            int idx = _pCurrSlotIdx;
            return idx < 0 ? null : FindOrCreateSlotData(idx);
        }
    }

    public static string _pSlotIdxListAsStr
    {
        get => _slotIdxListAsStr._pValue ?? "";
        set => _slotIdxListAsStr._pValue = value ?? "";
    }

    public static IReadOnlyList<int> _pSlotIdxList => SlotIdxList;

    private static List<int> SlotIdxList => _slotIdxList ??= InitSlotIdxList();

    public static string SlotGroupId(int slotIdx) => SLOT_GROUP_PREFIX + SaveDataText.FromInt(slotIdx);

    public static void SetCurrentSlot(int newSlotIdx)
    {
        Log.Info(LOG_TAG + "SetCurrentSlot: " + newSlotIdx);
        int old = _pCurrSlotIdx;
        if (old == newSlotIdx) return;
        Log.Info(LOG_TAG + "SetCurrentSlot: Changing slot: " + old + " -> " + newSlotIdx);
        // Subscribers of the save still write into the old slot.
        if (old >= 0 || newSlotIdx >= 0) SaveDataFacade.Save();
        _pCurrSlotIdx = newSlotIdx;
        if (newSlotIdx >= 0) SaveDataFacade.Load();
        _onCurrentSlotChanged?.Invoke();
    }

    /// <summary>Whether the slot is known, also one made in an earlier run whose group was not touched yet.</summary>
    public static bool HasSlotData(int slotIdx) => SlotIdxList.Contains(slotIdx);

    /// <summary>Deletes the slot's values and forgets it; the current index stays as it is.</summary>
    public static void DeleteSlotData(int slotIdx)
    {
        Log.Info(LOG_TAG + "DeleteSlotData: " + slotIdx);
        SaveDataFacade.DeleteSaveDataGroup(SlotGroupId(slotIdx));
        ForgetSlotIdx(slotIdx);
    }

    public static ISaveDataGroup? FindSlotData(int slotIdx) => SaveDataFacade.FindSaveDataGroup(SlotGroupId(slotIdx));

    public static ISaveDataGroup? CreateSlotData(int slotIdx)
    {
        Log.Info(LOG_TAG + "CreateSlotData: " + slotIdx);
        ISaveDataGroup? group = SaveDataFacade.CreateSaveDataGroup(SlotGroupId(slotIdx), null);
        RememberSlotIdx(slotIdx);
        return group;
    }

    public static ISaveDataGroup? FindOrCreateSlotData(int slotIdx)
    {
        ISaveDataGroup? group = SaveDataFacade.FindOrCreateSaveDataGroup(SlotGroupId(slotIdx), null);
        if (group != null) RememberSlotIdx(slotIdx);
        return group;
    }

    public static void EnsureSlotData(int slotIdx) => FindOrCreateSlotData(slotIdx);

    // ---- the typed family, on the current slot ----------------------------------------------

    public static bool HasKey(string key) => _pCurrSlotData?.HasKey(key) ?? false;

    public static bool GetBool(string key, bool defaultValue) => _pCurrSlotData is { } g ? g.GetBool(key, defaultValue) : defaultValue;

    public static int GetInt(string key, int defaultValue) => _pCurrSlotData is { } g ? g.GetInt(key, defaultValue) : defaultValue;

    public static long GetLong(string key, long defaultValue) => _pCurrSlotData is { } g ? g.GetLong(key, defaultValue) : defaultValue;

    public static ulong GetULong(string key, ulong defaultValue) => _pCurrSlotData is { } g ? g.GetULong(key, defaultValue) : defaultValue;

    public static float GetFloat(string key, float defaultValue) => _pCurrSlotData is { } g ? g.GetFloat(key, defaultValue) : defaultValue;

    public static double GetDouble(string key, double defaultValue) => _pCurrSlotData is { } g ? g.GetDouble(key, defaultValue) : defaultValue;

    public static string? GetString(string key, string? defaultValue) => _pCurrSlotData is { } g ? g.GetString(key, defaultValue) : defaultValue;

    public static DateTime GetDateTime(string key, DateTime defaultValue) => _pCurrSlotData is { } g ? g.GetDateTime(key, defaultValue) : defaultValue;

    public static void SetBool(string key, bool value) => _pCurrSlotData?.SetBool(key, value);

    public static void SetInt(string key, int value) => _pCurrSlotData?.SetInt(key, value);

    public static void SetLong(string key, long value) => _pCurrSlotData?.SetLong(key, value);

    public static void SetULong(string key, ulong value) => _pCurrSlotData?.SetULong(key, value);

    public static void SetFloat(string key, float value) => _pCurrSlotData?.SetFloat(key, value);

    public static void SetDouble(string key, double value) => _pCurrSlotData?.SetDouble(key, value);

    public static void SetString(string key, string value) => _pCurrSlotData?.SetString(key, value);

    public static void SetDateTime(string key, DateTime value) => _pCurrSlotData?.SetDateTime(key, value);

    public static void DeleteAll() => _pCurrSlotData?.DeleteAll();

    public static void DeleteKey(string key) => _pCurrSlotData?.DeleteKey(key);

    // ---- the index list ---------------------------------------------------------------------

    private static List<int> InitSlotIdxList()
    {
        Log.Info(LOG_TAG + "InitSlotIdxList");
        var list = new List<int>();
        string text = _pSlotIdxListAsStr;
        if (text.Length == 0) return list;
        foreach (string part in text.Split(SLOT_LIST_SEPARATOR))
        {
            if (!SaveDataText.TryParseInt(part, out int idx))
            {
                Log.Error(LOG_TAG + "get__pSlotIdxList: Unexpected idxStr: " + part);
            }
            else if (idx < 0)
            {
                Log.Error(LOG_TAG + "get__pSlotIdxList: Unexpected idx: " + idx);
            }
            else
            {
                list.Add(idx);
            }
        }
        return list;
    }

    private static void SaveSlotIdxList()
    {
        Log.Info(LOG_TAG + "SaveSlotIdxList");
        List<int> list = SlotIdxList;
        var sb = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(SLOT_LIST_SEPARATOR);
            sb.Append(SaveDataText.FromInt(list[i]));
        }
        _pSlotIdxListAsStr = sb.ToString();
    }

    private static void RememberSlotIdx(int slotIdx)
    {
        if (SlotIdxList.Contains(slotIdx)) return;
        Log.Info(LOG_TAG + "RememberSlotIdx: " + slotIdx);
        SlotIdxList.Add(slotIdx);
        SaveSlotIdxList();
    }

    private static void ForgetSlotIdx(int slotIdx)
    {
        if (!SlotIdxList.Contains(slotIdx)) return;
        Log.Info(LOG_TAG + "ForgetSlotIdx: " + slotIdx);
        SlotIdxList.Remove(slotIdx);
        SaveSlotIdxList();
    }

    private static DevicePrefsValue<int> NewCurrSlotIdx() =>
        new(CURRENT_SLOT_KEY, static (k, d) => DevicePreferences._pInstance.GetInt(k, d), static (k, v) => DevicePreferences._pInstance.SetInt(k, v), -1, true);

    private static DevicePrefsValue<string> NewSlotIdxListAsStr() =>
        new(SLOT_LIST_KEY, static (k, d) => DevicePreferences._pInstance.GetString(k, d), static (k, v) => DevicePreferences._pInstance.SetString(k, v), "", true);

    private static void ResetStatics()
    {
        _currSlotIdx = NewCurrSlotIdx();
        _slotIdxListAsStr = NewSlotIdxListAsStr();
        _slotIdxList = null;
        _onCurrentSlotChanged = null;
    }
}
