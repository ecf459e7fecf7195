using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// One stable user identifier for analytics, and the player's answer to the data-protection consent
/// question. The identifier is, in order of preference, the device's unique identifier or a random GUID
/// made on the device, unless the app sets one of its own; its kind ("UTF_UIDT") and text ("UTF_UIDC")
/// persist in the device preferences, as does the consent ("UTF_UCS"). Writes are not flushed by
/// themselves: the next flush of the preferences makes them permanent. The analytics sink writes only
/// while consent is given once <see cref="ConnectAnalyticsSink"/> has run. Main thread, except that
/// subscribing to <see cref="_OnUserConsentStateChanged"/> is safe from any thread.
/// </summary>
public static class UserTrackingFacade
{
    public const string LOG_TAG = "[UserTrackingFacade] ";
    public const string USER_ID_TYPE_KEY = "UTF_UIDT";
    public const string CACHED_USER_ID_KEY = "UTF_UIDC";
    public const string USER_CONSENT_STATE_KEY = "UTF_UCS";

    public enum EUserIDType
    {
        NULL = 0,
        APP_SPECIFIC = 1,
        PONDRA_GUID = 2,
        ENGINE_DEVICE_UID = 3,
        IOS_IDFA = 4,
    }

    public enum EUserConsentState
    {
        NOT_DETERMINED = 0,
        CONSENT_GIVEN = 1,
        CONSENT_DENIED = 2,
    }

    public enum EDataProtectionLaw
    {
        NULL = 0,
        GDPR = 1,
        CCPA = 2,
    }

    private static DevicePrefsValue<int> _userIDType = NewUserIDType();
    private static DevicePrefsValue<string?> _cachedUserID = NewCachedUserID();
    private static DevicePrefsValue<int> _userConsentState = NewUserConsentState();
    private static Action? _onUserConsentStateChanged;

    static UserTrackingFacade()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>Raised after every change of the consent state.</summary>
    public static event Action _OnUserConsentStateChanged
    {
        add => EventSlot.Add(ref _onUserConsentStateChanged, value);
        remove => EventSlot.Remove(ref _onUserConsentStateChanged, value);
    }

    // ---- identifier ------------------------------------------------------------------------------

    /// <summary>The identifier, chosen and stored on first read; none when none can be had. Setting it sets an app-specific one.</summary>
    public static string? _pUserID
    {
        get => TryGetUserID(out string? id) ? id : null;
        set => SetAppSpecificUserID(value);
    }

    public static EUserIDType _pUserIDType
    {
        get => (EUserIDType)_userIDType._pValue;
        set => _userIDType._pValue = (int)value;
    }

    public static string? _pCachedUserID
    {
        get => _cachedUserID._pValue;
        set => _cachedUserID._pValue = value;
    }

    public static bool TryGetUserID(out string? userID)
    {
        EUserIDType type = _pUserIDType;
        switch (type)
        {
            case EUserIDType.NULL:
                return TryInitializeUserID(out userID);
            case EUserIDType.APP_SPECIFIC:
                userID = _pCachedUserID;
                if (!string.IsNullOrEmpty(userID)) return true;
                userID = null;
                return false;
            case EUserIDType.PONDRA_GUID:
                return TryGetPondraGuidUserID(out userID);
            case EUserIDType.ENGINE_DEVICE_UID:
                return TryGetEngineDeviceUniqueIDUserID(out userID);
            case EUserIDType.IOS_IDFA:
                return TryGetiOSIDFAUserID(out userID);
            default:
                Log.Error(LOG_TAG + "TryGetUserID: Unexpected user ID type: " + (int)type);
                userID = null;
                return false;
        }
    }

    public static bool TryInitializeUserID(out string? userID)
    {
        Log.Info(LOG_TAG + "TryInitializeUserID");
        if (TryGetEngineDeviceUniqueIDUserID(out userID))
        {
            Log.Info(LOG_TAG + "TryInitializeUserID: Using Engine device unique ID: " + userID);
            _pUserIDType = EUserIDType.ENGINE_DEVICE_UID;
            return true;
        }
        if (TryGetPondraGuidUserID(out userID))
        {
            Log.Info(LOG_TAG + "TryInitializeUserID: Using Pondra GUID: " + userID);
            _pUserIDType = EUserIDType.PONDRA_GUID;
            return true;
        }
        Log.Error(LOG_TAG + "TryInitializeUserID: Failed to initialize user ID");
        _pUserIDType = EUserIDType.NULL;
        userID = null;
        return false;
    }

    public static bool TryGetEngineDeviceUniqueIDUserID(out string? userID)
    {
        if (string.IsNullOrEmpty(_pCachedUserID))
        {
            string deviceId = DeviceIdentity._pDeviceUniqueIdentifier;
            // An empty answer is not stored, so the GUID that falls back for it is.
            if (!string.IsNullOrEmpty(deviceId)) _pCachedUserID = deviceId;
        }
        userID = _pCachedUserID;
        if (!string.IsNullOrEmpty(userID)) return true;
        Log.Error(LOG_TAG + "TryGetEngineDeviceUniqueIDUserID: Unable to get device unique ID");
        userID = null;
        return false;
    }

    public static bool TryGetPondraGuidUserID(out string? userID)
    {
        if (string.IsNullOrEmpty(_pCachedUserID)) _pCachedUserID = Guids.NewGuidString();
        userID = _pCachedUserID;
        if (!string.IsNullOrEmpty(userID)) return true;
        Log.Error(LOG_TAG + "TryGetPondraGuidUserID: Failed to create GUID user ID");
        userID = null;
        return false;
    }

    public static bool TryGetiOSIDFAUserID(out string? userID)
    {
        Log.Error(LOG_TAG + "TryGetiOSIDFAUserID: Can't use IDFA on this platform");
        userID = null;
        return false;
    }

    public static void SetAppSpecificUserID(string? userID)
    {
        Log.Info(LOG_TAG + "SetAppSpecificUserID: " + userID);
        if (string.IsNullOrEmpty(userID))
        {
            Log.Error(LOG_TAG + "SetAppSpecificUserID: Null or empty user ID");
            return;
        }
        EUserIDType type = _pUserIDType;
        if (type != EUserIDType.NULL && type != EUserIDType.APP_SPECIFIC) Log.Error(LOG_TAG + "SetAppSpecificUserID: User ID type already set: " + type);
        _pCachedUserID = userID;
        _pUserIDType = EUserIDType.APP_SPECIFIC;
    }

    // ---- consent ---------------------------------------------------------------------------------

    /// <summary>
    /// The stored answer. A stored number that is no answer (a damaged preference) reads as not determined,
    /// so the question is asked again rather than taken as answered either way.
    /// </summary>
    public static EUserConsentState _pUserConsent
    {
        get
        {
            int stored = _userConsentState._pValue;
            return stored is (int)EUserConsentState.CONSENT_GIVEN or (int)EUserConsentState.CONSENT_DENIED ? (EUserConsentState)stored : EUserConsentState.NOT_DETERMINED;
        }
        set
        {
            if (_userConsentState._pValue == (int)value) return;
            _userConsentState._pValue = (int)value;
            OnUserConsentChanged();
        }
    }

    public static bool _pIsUserConsentDetermined => _pUserConsent.IsConsentDetermined();

    public static bool _pIsUserConsentGiven => _pUserConsent.IsConsentGiven();

    public static bool _pIsUserConsentDenied => _pUserConsent.IsConsentDenied();

    public static void SetUserConsentGiven()
    {
        Log.Info(LOG_TAG + "SetUserConsentGiven");
        _pUserConsent = EUserConsentState.CONSENT_GIVEN;
    }

    public static void SetUserConsentDenied()
    {
        Log.Info(LOG_TAG + "SetUserConsentDenied");
        _pUserConsent = EUserConsentState.CONSENT_DENIED;
    }

    public static bool IsUserSubjectToDataProtectionLaw(EDataProtectionLaw law) => law == EDataProtectionLaw.GDPR;

    /// <summary>From now on the analytics sink records an event only while consent is given.</summary>
    public static void ConnectAnalyticsSink() => AnalyticsSink._pConsent = static () => _pIsUserConsentGiven;

    private static void OnUserConsentChanged()
    {
        Log.Info(LOG_TAG + "OnUserConsentChanged: " + _pUserConsent);
        EventSlot.RaiseEach(_onUserConsentStateChanged, LOG_TAG, "_OnUserConsentStateChanged");
    }

    private static DevicePrefsValue<int> NewUserIDType() => new(USER_ID_TYPE_KEY, GetInt, SetInt, (int)EUserIDType.NULL, false);

    private static DevicePrefsValue<string?> NewCachedUserID() => new(CACHED_USER_ID_KEY, GetString, SetString, (string?)null, false);

    private static DevicePrefsValue<int> NewUserConsentState() => new(USER_CONSENT_STATE_KEY, GetInt, SetInt, (int)EUserConsentState.NOT_DETERMINED, false);

    private static int GetInt(string key, int defaultValue) => DevicePreferences._pInstance.GetInt(key, defaultValue);

    private static void SetInt(string key, int value) => DevicePreferences._pInstance.SetInt(key, value);

    private static string? GetString(string key, string? defaultValue) => DevicePreferences._pInstance.TryGetString(key, out string text) ? text : defaultValue;

    private static void SetString(string key, string? value)
    {
        if (value == null) DevicePreferences._pInstance.DeleteKey(key);
        else DevicePreferences._pInstance.SetString(key, value);
    }

    private static void ResetStatics()
    {
        _userIDType = NewUserIDType();
        _cachedUserID = NewCachedUserID();
        _userConsentState = NewUserConsentState();
        _onUserConsentStateChanged = null;
    }
}

/// <summary>Small tests on a consent state.</summary>
public static class UserConsentStateExtensions
{
    public static bool IsConsentDetermined(this UserTrackingFacade.EUserConsentState state) => state != UserTrackingFacade.EUserConsentState.NOT_DETERMINED;

    public static bool IsConsentGiven(this UserTrackingFacade.EUserConsentState state) => state == UserTrackingFacade.EUserConsentState.CONSENT_GIVEN;

    public static bool IsConsentDenied(this UserTrackingFacade.EUserConsentState state) => state == UserTrackingFacade.EUserConsentState.CONSENT_DENIED;

    /// <summary>True for given, false for denied, none for not determined or any other value.</summary>
    public static bool? ToBool(this UserTrackingFacade.EUserConsentState state) => state switch
    {
        UserTrackingFacade.EUserConsentState.CONSENT_GIVEN => true,
        UserTrackingFacade.EUserConsentState.CONSENT_DENIED => false,
        _ => null,
    };
}
