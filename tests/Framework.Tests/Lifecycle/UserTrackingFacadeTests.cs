/*
 * Checks where the user identifier comes from, how consent is kept, and how consent controls the
 * analytics sink. Reading _pUserID settles on a source and caches the text and its kind in the
 * preferences, from which later runs answer. The tests change the source between runs to show that
 * the cache is what is read. Each restart must hook up saving again, or the next quit would not
 * flush what the test has set.
 */
using PondraEngine;
using Tilezoo.Platform;
using static PondraEngine.UserTrackingFacade;

namespace Tilezoo.Framework.Tests.Lifecycle;

public sealed class UserTrackingFacadeTests : LifecycleTest
{
    private void RestartSaving()
    {
        Restart();
        AppOpenCloseEvents.InitSaveDataOnLoad();
    }

    public UserTrackingFacadeTests()
    {
        // The quit at each restart saves, and the save flushes the preferences.
        AppOpenCloseEvents.InitSaveDataOnLoad();
    }

    [Fact]
    public void A_device_with_an_identifier_gives_it_and_later_runs_read_the_same_text_from_the_cache()
    {
        string device = DeviceIdentity._pDeviceUniqueIdentifier;
        Assert.Equal(32, device.Length);
        // This first read picks the source and fills the cache; the kind and the log line checked
        // below follow from it.
        Assert.Equal(device, _pUserID);
        Assert.Equal(EUserIDType.ENGINE_DEVICE_UID, _pUserIDType);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[UserTrackingFacade] TryInitializeUserID: Using Engine device unique ID: " + device));

        // The device's own record goes: the identifier stays what it was.
        RestartSaving();
        File.Delete(Path.Combine(Folder, DeviceIdentity.FILE_NAME));
        // With its record gone the device gives a new identifier, so the unchanged user ID below
        // can only come from the cache.
        Assert.NotEqual(device, DeviceIdentity._pDeviceUniqueIdentifier);
        Assert.Equal(device, _pUserID);
        Assert.Equal(EUserIDType.ENGINE_DEVICE_UID, _pUserIDType);
        Assert.Equal(device, DevicePreferences._pInstance.GetString(CACHED_USER_ID_KEY));
        // The kind is stored as a number, so renumbering the enum would change the meaning of
        // values already saved.
        Assert.Equal(3, DevicePreferences._pInstance.GetInt(USER_ID_TYPE_KEY));
    }

    [Fact]
    public void Without_a_device_identifier_a_guid_is_made_and_kept_and_an_app_identifier_replaces_it_with_an_error()
    {
        ExpectErrors("Unable to get device unique ID", "[DeviceIdentity]");
        // A folder where the device's record should be: the device can give no identifier.
        Directory.CreateDirectory(Path.Combine(Folder, DeviceIdentity.FILE_NAME));
        Guids.SetGenerator(() => new Guid("0A1B2C3D-4E5F-4061-8293-A4B5C6D7E8F9"));

        // The text is the GUID in lower case with hyphens, whatever the case it was built from.
        Assert.Equal("0a1b2c3d-4e5f-4061-8293-a4b5c6d7e8f9", _pUserID);
        Assert.Equal(EUserIDType.PONDRA_GUID, _pUserIDType);
        RestartSaving();
        // A generator with another result shows that the identifier is read back and not made
        // again.
        Guids.SetGenerator(() => Guid.Empty);
        Assert.Equal("0a1b2c3d-4e5f-4061-8293-a4b5c6d7e8f9", _pUserID);

        SetAppSpecificUserID("");
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[UserTrackingFacade] SetAppSpecificUserID: Null or empty user ID"));
        // A refused identifier leaves the earlier kind in place.
        Assert.Equal(EUserIDType.PONDRA_GUID, _pUserIDType);

        // Assigning the property goes through SetAppSpecificUserID. Replacing a kind that is
        // already set logs an error, yet the new identifier takes effect.
        _pUserID = "abc";
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[UserTrackingFacade] SetAppSpecificUserID: User ID type already set: PONDRA_GUID"));
        Assert.Equal("abc", _pUserID);
        Assert.Equal(EUserIDType.APP_SPECIFIC, _pUserIDType);
    }

    [Theory]
    [InlineData(4, "[UserTrackingFacade] TryGetiOSIDFAUserID: Can't use IDFA on this platform")]
    [InlineData(9, "[UserTrackingFacade] TryGetUserID: Unexpected user ID type: 9")]
    public void A_stored_kind_that_cannot_give_an_identifier_gives_none(int stored, string error)
    {
        // Only the kind is stored, with no cached text. 4 leads to the IDFA branch, which this
        // platform refuses, and 9 matches no known kind; both give null and an error instead of an
        // exception.
        DevicePreferences._pInstance.SetInt(USER_ID_TYPE_KEY, stored);
        Assert.Null(_pUserID);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, error));
    }

    [Fact]
    public void Consent_changes_raise_the_event_once_persist_and_read_a_damaged_value_as_not_asked()
    {
        int raised = 0;
        _OnUserConsentStateChanged += () => raised++;
        Assert.False(_pIsUserConsentDetermined);

        SetUserConsentGiven();
        // Setting the same state again is no change, so the event isn't raised a second time.
        SetUserConsentGiven();
        Assert.Equal(1, raised);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[UserTrackingFacade] OnUserConsentChanged: CONSENT_GIVEN"));
        Assert.True(_pIsUserConsentGiven);

        RestartSaving();
        Assert.Equal(EUserConsentState.CONSENT_GIVEN, _pUserConsent);
        SetUserConsentDenied();
        Assert.True(_pIsUserConsentDenied);
        Assert.Equal(2, DevicePreferences._pInstance.GetInt(USER_CONSENT_STATE_KEY));

        RestartSaving();
        DevicePreferences._pInstance.SetInt(USER_CONSENT_STATE_KEY, 7);
        // The stored 7 matches no consent state, so it reads as not asked and not as an answer.
        Assert.Equal(EUserConsentState.NOT_DETERMINED, _pUserConsent);
        Assert.False(_pIsUserConsentDetermined);
    }

    /// <summary>
    /// The last row is an undefined state: it counts as determined because it differs from
    /// NOT_DETERMINED, yet it is neither given nor denied.
    /// </summary>
    [Theory]
    [InlineData(EUserConsentState.NOT_DETERMINED, null, false)]
    [InlineData(EUserConsentState.CONSENT_GIVEN, true, true)]
    [InlineData(EUserConsentState.CONSENT_DENIED, false, true)]
    [InlineData((EUserConsentState)5, null, true)]
    public void Consent_states_read_as_an_optional_bool(EUserConsentState state, bool? asBool, bool determined)
    {
        Assert.Equal(asBool, state.ToBool());
        Assert.Equal(determined, state.IsConsentDetermined());
        // Comparing a null bool with true or false gives false, so the rows without an answer
        // expect false from both checks.
        Assert.Equal(asBool == true, state.IsConsentGiven());
        Assert.Equal(asBool == false, state.IsConsentDenied());
    }

    [Fact]
    public void Only_the_general_data_protection_law_applies()
    {
        Assert.True(IsUserSubjectToDataProtectionLaw(EDataProtectionLaw.GDPR));
        Assert.False(IsUserSubjectToDataProtectionLaw(EDataProtectionLaw.CCPA));
        Assert.False(IsUserSubjectToDataProtectionLaw(EDataProtectionLaw.NULL));
    }

    [Fact]
    public void The_analytics_sink_records_only_while_consent_is_given()
    {
        ConnectAnalyticsSink();
        AnalyticsSink.Initialize();
        // One event is sent in each consent state, and only the middle one may reach the file.
        AnalyticsSink.NewDesignEvent("before");
        SetUserConsentGiven();
        AnalyticsSink.NewDesignEvent("given");
        SetUserConsentDenied();
        AnalyticsSink.NewDesignEvent("denied");

        string[] lines = File.ReadAllLines(AnalyticsSink._pFilePath);
        // A single line also shows that the event sent before consent was dropped, not held back
        // and written later.
        Assert.Single(lines);
        // Only the end of the tab-separated line is checked, so whatever precedes it is left open.
        Assert.EndsWith("\tdesign\tgiven", lines[0]);
    }
}
