/*
 * Checks typed access to the device preferences at three levels: the helper methods that store
 * extra types as ints or text, the save data backend on top of the same store, and
 * DevicePrefsValue, which caches one key. Reads fall back to the caller's default when the key is
 * missing, has another type or holds text that cannot be parsed. Restart drops writes that were
 * not saved, which the last test uses to find out when a flush happened.
 */
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.SaveData;

public sealed class DevicePrefsTests : SaveDataTest
{
    private static DevicePreferences Prefs => DevicePreferences._pInstance;

    [Fact]
    public void BoolsAreInts()
    {
        Assert.True(DevicePrefsUtils.GetBool("b", true));
        Prefs.SetInt("b", 5);
        // The stored 5 reads as true, so the value need not be exactly 1.
        Assert.True(DevicePrefsUtils.GetBool("b", false));
        DevicePrefsUtils.SetBool("b", false);
        Assert.Equal(0, Prefs.GetInt("b", -1));
        Assert.False(DevicePrefsUtils.GetBool("b", true));
    }

    [Fact]
    public void LongsUnsignedAndDoublesAreTextAndBadTextGivesTheDefault()
    {
        DevicePrefsUtils.SetLong("l", -5);
        Assert.Equal("-5", Prefs.GetString("l"));
        Assert.Equal(-5, DevicePrefsUtils.GetLong("l", 0));
        // The text "-5" is no valid unsigned number, so the default 7 comes back.
        Assert.Equal(7UL, DevicePrefsUtils.GetULong("l", 7));

        Prefs.SetString("abc", "abc");
        Assert.Equal(3, DevicePrefsUtils.GetLong("abc", 3));
        Prefs.SetInt("int", 4);
        // Longs are read from text, so a key stored as an int gives the default and not 4.
        Assert.Equal(3, DevicePrefsUtils.GetLong("int", 3));

        DevicePrefsUtils.SetDouble("d", 0.1);
        Assert.Equal(0.1, DevicePrefsUtils.GetDouble("d", 0));
        // The sum is 0.30000000000000004 as a double, but the stored text is "0.3", so the last
        // digits are lost.
        DevicePrefsUtils.SetDouble("sum", 0.1 + 0.2);
        Assert.Equal("0.3", Prefs.GetString("sum"));
        Assert.Equal(0.3, DevicePrefsUtils.GetDouble("sum", 0));
    }

    [Fact]
    public void DateTimesKeepWholeSecondsAndEmptyTextGivesTheDefault()
    {
        var fallback = new DateTime(2000, 1, 1);
        Prefs.SetString("empty", "");
        Assert.Equal(fallback, DevicePrefsUtils.GetDateTime("empty", fallback));
        Prefs.SetString("bad", "not a date");
        Assert.Equal(fallback, DevicePrefsUtils.GetDateTime("bad", fallback));

        // The added ticks are 0.1234567 seconds, which the stored text does not keep.
        var t = new DateTime(2026, 12, 23, 8, 9, 10).AddTicks(1234567);
        DevicePrefsUtils.SetDateTime("t", t);
        Assert.Equal(new DateTime(2026, 12, 23, 8, 9, 10), DevicePrefsUtils.GetDateTime("t", fallback));
        DevicePrefsUtils.SetDate("day", t);
        Assert.Equal(t.Date, DevicePrefsUtils.GetDateTime("day", fallback));
    }

    [Fact]
    public void TheBackendReadsAKeyOfAnotherTypeAsTheDefault()
    {
        var backend = new SaveDataBackend_DevicePrefs();
        backend.SetInt("i", 1);
        Assert.Null(backend.GetString("i", null));
        Assert.Equal(2f, backend.GetFloat("i", 2f));
        backend.SetString("s", "");
        // A stored empty string is returned as it is and counts as present; only a missing or
        // differently typed key gives the default.
        Assert.Equal("", backend.GetString("s", null));
        Assert.True(backend.HasKey("s"));
        backend.DeleteKey("s");
        Assert.False(backend.HasKey("s"));
    }

    [Fact]
    public void AValueCachesItsDefaultAndWritesOnlyChanges()
    {
        var value = new DevicePrefsValue<int>("v", (k, d) => Prefs.GetInt(k, d), (k, v) => Prefs.SetInt(k, v), 3, false);
        Assert.Equal(3, value._pValue);
        // Equal to the cached default, so nothing is written and the key stays absent.
        value._pValue = 3;
        Assert.False(Prefs.HasKey("v"));

        Prefs.SetInt("v", 10);
        // The cache hides the 10 written behind its back. Setting 4 then differs from the cached 3
        // and overwrites it.
        Assert.Equal(3, value._pValue);
        value._pValue = 4;
        Assert.Equal(4, Prefs.GetInt("v"));

        int calls = 0;
        var computed = new DevicePrefsValue<string>("c", (k, d) => Prefs.GetString(k, d), (k, v) => Prefs.SetString(k, v), () => "computed " + ++calls, false);
        Assert.Equal("computed 1", computed._pValue);
        // Still "computed 1": the default is computed once and cached, otherwise the counter would
        // show 2.
        Assert.Equal("computed 1", computed._pValue);
    }

    [Fact]
    public void AValueThatSavesOnSetFlushesChangingWritesAndDeletesOnly()
    {
        var value = new DevicePrefsValue<int>("v", (k, d) => Prefs.GetInt(k, d), (k, v) => Prefs.SetInt(k, v), 0, true);
        value._pValue = 1;
        Prefs.SetInt("bystander", 1);
        // Setting the same value neither writes nor flushes. A flush here would have saved the
        // bystander, which is gone after the restart.
        value._pValue = 1;
        Restart();
        Assert.Equal(1, Prefs.GetInt("v"));
        Assert.False(Prefs.HasKey("bystander"));

        value = new DevicePrefsValue<int>("v", (k, d) => Prefs.GetInt(k, d), (k, v) => Prefs.SetInt(k, v), 0, true);
        Prefs.SetInt("bystander", 2);
        // Deleting saves the whole store, so the unsaved bystander value 2 survives the restart
        // along with it.
        value.Delete();
        Restart();
        Assert.False(Prefs.HasKey("v"));
        Assert.Equal(2, Prefs.GetInt("bystander"));
    }
}
